using System.Numerics;
using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Turns Raylib's generated meshes, which repeat every corner once per triangle, into indexed meshes that
/// keep each corner once. A software renderer shades a vertex each time it is submitted, so a 16 × 16 sphere
/// costs 289 vertex shadings instead of 1,536; the picture is the same.
/// </summary>
internal static unsafe class MeshWelder
{
    /// <summary>
    /// The welded copy of <paramref name="source"/>, uploaded; the source is unloaded. A mesh that already
    /// has indices, or too many corners for 16-bit indices, is returned as it is.
    /// </summary>
    public static Mesh Weld(Mesh source)
    {
        if (source.Indices != null || source.Vertices == null || source.Normals == null || source.VertexCount == 0)
        {
            return source;
        }
        var welded = new IndexedMeshBuilder();
        var first = new Dictionary<Corner, int>(source.VertexCount);
        Span<int> triangle = stackalloc int[3];
        for (int i = 0; i < source.VertexCount; i++)
        {
            Corner c = CornerOf(source, i);
            if (!first.TryGetValue(c, out int index))
            {
                if (welded.Count == IndexedMeshBuilder.MaxCorners)
                {
                    return source;
                }
                index = source.TexCoords == null ? welded.Add(c.Position, c.Normal) : welded.Add(c.Position, c.Normal, c.Uv);
                first[c] = index;
            }
            triangle[i % 3] = index;
            if (i % 3 == 2)
            {
                welded.Triangle(triangle[0], triangle[1], triangle[2]);
            }
        }
        Raylib.UnloadMesh(source);
        return welded.Upload();
    }

    private static Corner CornerOf(Mesh m, int i)
    {
        var p = new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
        var normal = new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
        Vector2 uv = m.TexCoords == null ? default : new Vector2(m.TexCoords[i * 2], m.TexCoords[i * 2 + 1]);
        return new Corner(p, normal, uv);
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);
}
