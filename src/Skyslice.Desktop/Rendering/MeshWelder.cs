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
        if (source.Indices != null || source.Vertices == null || source.VertexCount == 0)
        {
            return source;
        }
        int n = source.VertexCount;
        var first = new Dictionary<Corner, int>(n);
        var order = new List<int>(n);
        var indices = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            Corner c = CornerOf(source, i);
            if (!first.TryGetValue(c, out int index))
            {
                index = order.Count;
                if (index > ushort.MaxValue)
                {
                    return source;
                }
                first[c] = index;
                order.Add(i);
            }
            indices[i] = (ushort)index;
        }
        var welded = new Mesh(order.Count, n / 3);
        welded.AllocVertices();
        if (source.Normals != null)
        {
            welded.AllocNormals();
        }
        if (source.TexCoords != null)
        {
            welded.AllocTexCoords();
        }
        welded.AllocIndices();
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            for (int a = 0; a < 3; a++)
            {
                welded.Vertices[k * 3 + a] = source.Vertices[i * 3 + a];
                if (source.Normals != null)
                {
                    welded.Normals[k * 3 + a] = source.Normals[i * 3 + a];
                }
            }
            if (source.TexCoords != null)
            {
                welded.TexCoords[k * 2] = source.TexCoords[i * 2];
                welded.TexCoords[k * 2 + 1] = source.TexCoords[i * 2 + 1];
            }
        }
        for (int i = 0; i < n; i++)
        {
            welded.Indices[i] = indices[i];
        }
        Raylib.UnloadMesh(source);
        Raylib.UploadMesh(ref welded, false);
        return welded;
    }

    private static Corner CornerOf(Mesh m, int i)
    {
        var p = new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
        Vector3 normal = m.Normals == null ? default : new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
        Vector2 uv = m.TexCoords == null ? default : new Vector2(m.TexCoords[i * 2], m.TexCoords[i * 2 + 1]);
        return new Corner(p, normal, uv);
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);
}
