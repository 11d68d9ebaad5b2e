using System.Numerics;

namespace Skyslice.Game.Flow;

/// <summary>
/// An accepted loss: why, and where in the world it happened (the wrong fruit, or the flyer).
/// <paramref name="Slot"/> is the objective slot that was due (the wrong fruit's), −1 when none was.
/// </summary>
public readonly record struct LevelFailure(LossReason Reason, Vector3 Position, int Slot);
