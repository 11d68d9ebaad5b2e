namespace Skyslice.Game.Tests.Flow;

/// <summary>The three ways a level is lost, as the flow tests play them.</summary>
public enum Loss
{
    WrongFruit,
    EndOfPath,
    Obstacle,
}
