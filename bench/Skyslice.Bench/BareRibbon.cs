/*
 * Turns a captured ribbon into a flat, ground-parallel strip with two vertices for each point.
 * Build fills the mesh's own vertex and colour arrays and sends the used part to the GPU, calling
 * Reserve first so that the arrays are large enough; Draw then shows as many triangles as the last
 * Build left in _count. An open window is needed throughout, since Reserve uploads and Dispose
 * unloads GPU buffers.
 */
using System.Numerics;
using Raylib_cs;

namespace Skyslice.Bench;

/// <summary>
/// The bare program's strip through a ribbon's points, made as the game's ribbons are: one dynamic mesh
/// refreshed in place with UpdateMeshBuffer, drawn as far as the points go, growing by doubling.
/// </summary>
internal sealed unsafe class BareRibbon : IDisposable
{
    private Mesh _mesh;
    private int _capacity;
    private int _count;

    public void Build(FrameSnapshot.RibbonDraw r)
    {
        int n = r.HalfWidths.Length;
        // A strip needs two points; with fewer, the zero count makes Draw do nothing and the mesh
        // stays as it was.
        _count = n < 2 ? 0 : n;
        if (_count == 0)
        {
            return;
        }
        Reserve(n);
        // Taken after Reserve, which may free the old arrays and allocate new ones.
        float* v = _mesh.Vertices;
        byte* c = _mesh.Colors;
        Vector3 side = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            // The direction runs from the previous point to the next, clamped at both ends.
            // Flattened, it gives a level side vector: travel along +Z gives side (1, 0, 0). Where
            // the points coincide or rise straight up, the last side is kept.
            Vector3 t = P(r.Points, System.Math.Min(i + 1, n - 1)) - P(r.Points, System.Math.Max(i - 1, 0));
            t.Y = 0;
            if (t.LengthSquared() > 1e-12f)
            {
                side = Vector3.Normalize(new Vector3(t.Z, 0, -t.X));
            }
            Vector3 p = P(r.Points, i);
            Vector3 a = p + side * r.HalfWidths[i], b = p - side * r.HalfWidths[i];
            int k = i * 6;
            v[k] = a.X; v[k + 1] = a.Y; v[k + 2] = a.Z;
            v[k + 3] = b.X; v[k + 4] = b.Y; v[k + 5] = b.Z;
            for (int ch = 0; ch < 4; ch++)
            {
                c[i * 8 + ch] = c[i * 8 + 4 + ch] = (byte)r.Colors[i * 4 + ch];
            }
        }
        Raylib.UpdateMeshBuffer(_mesh, 0, v, n * 2 * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, c, n * 2 * 4, 0);
    }

    public void Draw(Material material)
    {
        if (_count < 2)
        {
            return;
        }
        Mesh view = _mesh;
        // Only this copy's triangle count is lowered: 10 points draw 18 triangles of a mesh that
        // holds at least 126.
        view.TriangleCount = (_count - 1) * 2;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(view, material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    private void Reserve(int points)
    {
        if (points <= _capacity)
        {
            return;
        }
        // A first ribbon of 10 points reserves 64; one of 65 then reserves 128.
        int capacity = System.Math.Max(64, System.Math.Max(points, _capacity * 2));
        Dispose();
        int verts = capacity * 2;
        var mesh = new Mesh(verts, (capacity - 1) * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<float> normals = mesh.NormalsAs<float>();
        for (int i = 0; i < verts; i++)
        {
            normals[i * 3 + 1] = 1;
        }
        Span<ushort> ix = mesh.IndicesAs<ushort>();
        for (int q = 0; q < capacity - 1; q++)
        {
            // Indices are 16-bit, so the highest vertex they can name is 65535, the last one at a
            // capacity of 32,768 points.
            ushort a = (ushort)(q * 2), b = (ushort)(q * 2 + 1), c = (ushort)(q * 2 + 2), d = (ushort)(q * 2 + 3);
            (ix[q * 6], ix[q * 6 + 1], ix[q * 6 + 2], ix[q * 6 + 3], ix[q * 6 + 4], ix[q * 6 + 5]) = (a, b, c, b, d, c);
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _capacity = capacity;
    }

    private static Vector3 P(float[] points, int i) => new(points[i * 3], points[i * 3 + 1], points[i * 3 + 2]);

    public void Dispose()
    {
        if (_capacity > 0)
        {
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
            _capacity = 0;
        }
    }
}
