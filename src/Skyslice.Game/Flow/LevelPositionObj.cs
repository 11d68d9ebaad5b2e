using System.Numerics;

namespace Skyslice.Game.Flow;

/// <summary>A record shape of level data: a start, a start angle and a destination. Nothing reads it.</summary>
[Serializable]
public sealed class LevelPositionObj
{
    public Vector3 startPosition;
    public float StartObjAngleZ;
    public Vector3 destination;
}
