namespace Skyslice.Game.Flow;

/// <summary>Why a level was lost.</summary>
public enum LossReason
{
    /// <summary>A fruit out of the objective order was taken.</summary>
    WrongFruit,

    /// <summary>The flyer touched an obstacle.</summary>
    Obstacle,

    /// <summary>The flyer reached the end of its path before the last objective.</summary>
    OutOfPath,
}
