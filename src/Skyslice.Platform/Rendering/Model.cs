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
