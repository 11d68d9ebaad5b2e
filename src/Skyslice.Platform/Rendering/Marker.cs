using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>The shapes the authoring view draws.</summary>
public enum MarkerShape
{
    /// <summary>A sphere drawn as rings of lines; <see cref="Marker.Size"/>.X is its radius.</summary>
    WireSphere,

    /// <summary>A filled box; <see cref="Marker.Size"/> is its extent along x, y and z.</summary>
    SolidBox,

    /// <summary>A straight line from <see cref="Marker.Centre"/> to <see cref="Marker.Size"/> (the far end, not an extent).</summary>
    Line,
}

/// <summary>One shape of the authoring view, in world coordinates.</summary>
public readonly record struct Marker(MarkerShape Shape, Vector3 Centre, Vector3 Size, Color Color)
{
    /// <summary>The radius of a wire sphere.</summary>
    public float Radius => Size.X;
}
