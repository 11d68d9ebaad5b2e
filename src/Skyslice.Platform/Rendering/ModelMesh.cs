using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// One mesh of a model file, read and checked whole by the content library: positions placed by their
/// node, unit normals, triangles whose indices all lie below the vertex count, and the colour of its material.
/// The window uploads these as they are; it never hands a model file to native code.
/// </summary>
public sealed class ModelMesh
{
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    /// <summary>Three indices a triangle, counter-clockwise seen from its front.</summary>
    public required int[] Indices { get; init; }

    public Color Color { get; init; } = Color.White;
}
