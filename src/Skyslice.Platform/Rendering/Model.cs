using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// A model asset: coloured primitive parts placed relative to the model's origin, or a model file (glTF, GLB or
/// OBJ, in the model's own units, y up) read whole at load, drawn with its materials' colours.
/// </summary>
public sealed class Model
{
    /// <summary>The content path the model was read from, or a built-in name such as "primitive:sphere".</summary>
    public string Path { get; init; } = "";

    public List<ModelPart> Parts { get; init; } = new();

    /// <summary>A glTF, GLB or OBJ file inside content/ drawn instead of <see cref="Parts"/> (tinted by the renderer's colour).</summary>
    public string? File { get; init; }

    /// <summary>The model file's meshes, read and checked at load; empty for parts.</summary>
    public IReadOnlyList<ModelMesh> Meshes { get; internal set; } = [];

    /// <summary>The corner of the model file's bounds with the smallest x, y and z (read at load); zero for parts.</summary>
    public Vector3 BoundsMin { get; internal set; }

    /// <summary>The corner of the model file's bounds with the largest x, y and z (read at load); zero for parts.</summary>
    public Vector3 BoundsMax { get; internal set; }

    /// <summary>A one-part model of a primitive, unit size, white (tinted by the renderer's colour).</summary>
    public static Model Of(Primitive primitive) => new()
    {
        Path = "primitive:" + primitive.ToString().ToLowerInvariant(),
        Parts = { new ModelPart { Shape = primitive } },
    };
}
