using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>One primitive of a model, with its pose (Euler degrees) and colour.</summary>
public sealed class ModelPart
{
    public Primitive Shape { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public Color Color { get; init; } = Color.White;

    /// <summary>True for parts that ignore the light (glows, eyes, stripes).</summary>
    public bool Unlit { get; init; }
}
