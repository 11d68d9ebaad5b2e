/*
 * Collects corners and index triples in lists, then copies them into buffers Raylib allocates and
 * uploads them. Add returns a corner's index, which Triangle or Face then takes, so corners come
 * before the triangles that use them. MeshWelder watches Count to stay within MaxCorners.
 */
using System.Numerics;
using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>Corners and 16-bit-indexed triangles gathered on the processor, then uploaded as one Raylib mesh.</summary>
internal sealed unsafe class IndexedMeshBuilder
{
    /// <summary>The most corners 16-bit indices reach.</summary>
    public const int MaxCorners = ushort.MaxValue + 1;

    private readonly List<(Vector3 At, Vector3 Normal, Vector2 Uv)> _corners = new();
    private readonly List<ushort> _indices = new();
    /// <summary>
    /// Turns true once a corner comes with texture coordinates; corners added without them then
    /// upload as (0, 0).
    /// </summary>
    private bool _uvs;

    public int Count => _corners.Count;

    public int Add(Vector3 at, Vector3 normal) => Add(at, normal, default, uv: false);

    public int Add(Vector3 at, Vector3 normal, Vector2 uv) => Add(at, normal, uv, uv: true);

    private int Add(Vector3 at, Vector3 normal, Vector2 texCoord, bool uv)
    {
        _uvs |= uv;
        _corners.Add((at, normal, texCoord));
        return _corners.Count - 1;
    }

    /// <summary>
    /// Keeps the winding given. Indices must be below MaxCorners to fit the cast.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A triangle facing <paramref name="outward"/>: wound counter-clockwise seen from there, as OpenGL's front faces are.</summary>
    public void Face(int a, int b, int c, Vector3 outward)
    {
        Vector3 pa = _corners[a].At, pb = _corners[b].At, pc = _corners[c].At;
        // Corners (0,0,0), (1,0,0), (0,1,0) have normal (0,0,1); with outward (0,0,-1) the dot
        // product is -1, so b and c swap.
        if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) < 0f)
        {
            (b, c) = (c, b);
        }
        Triangle(a, b, c);
    }

    public Mesh Upload()
    {
        var mesh = new Mesh(_corners.Count, _indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        if (_uvs)
        {
            mesh.AllocTexCoords();
        }
        mesh.AllocIndices();
        for (int i = 0; i < _corners.Count; i++)
        {
            (Vector3 at, Vector3 n, Vector2 uv) = _corners[i];
            (mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]) = (at.X, at.Y, at.Z);
            (mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]) = (n.X, n.Y, n.Z);
            if (_uvs)
            {
                (mesh.TexCoords[i * 2], mesh.TexCoords[i * 2 + 1]) = (uv.X, uv.Y);
            }
        }
        for (int i = 0; i < _indices.Count; i++)
        {
            mesh.Indices[i] = _indices[i];
        }
        // Needs the window's GL context; false asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
