using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>A model asset: coloured primitive parts placed relative to the model's origin.</summary>
public sealed class Model
{
    /// <summary>The content path the model was read from, or a built-in name such as "primitive:sphere".</summary>
    public string Path { get; init; } = "";

    public List<ModelPart> Parts { get; init; } = new();

    /// <summary>A one-part model of a primitive, unit size, white (tinted by the renderer's colour).</summary>
    public static Model Of(Primitive primitive) => new()
    {
        Path = "primitive:" + primitive.ToString().ToLowerInvariant(),
        Parts = { new ModelPart { Shape = primitive } },
    };
}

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
