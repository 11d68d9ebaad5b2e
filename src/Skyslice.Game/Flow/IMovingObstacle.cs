namespace Skyslice.Game.Flow;

/// <summary>
/// Marks a component that moves its obstacle while a level is played (a slider, a rotor): the level
/// measures (<c>skyslice levels</c>) count an obstacle as moving when one of its components carries this.
/// </summary>
public interface IMovingObstacle;
