using System.Numerics;
using Raylib_cs;
using PColor = Skyslice.Platform.Rendering.Color;
using RMaterial = Raylib_cs.Material;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// A flat strip facing up (+y) through a run of points: one dynamic mesh of two vertices per point,
/// refreshed in place with UpdateMeshBuffer and drawn only as far as the points go. It grows by doubling.
/// </summary>
internal sealed unsafe class RibbonMesh : IDisposable
{
    // Two vertices per point and 16-bit indices.
    public const int MaxPoints = 32767;

    private Mesh _mesh;
    private int _capacity;
    private int _count;

    public int Count => _count;

    /// <summary>Empties the strip: nothing is drawn until the next build.</summary>
    public void Clear() => _count = 0;

    /// <summary>
    /// Builds the strip: point i sits at <paramref name="points"/>[i] with its own half width and colour. The
    /// style is a struct so a rebuild each frame allocates nothing.
    /// </summary>
    public void Build<TStyle>(ReadOnlySpan<Vector3> points, TStyle style) where TStyle : struct, IRibbonStyle
    {
        int n = System.Math.Min(points.Length, MaxPoints);
        _count = n < 2 ? 0 : n;
        if (_count == 0)
        {
            return;
        }
        EnsureCapacity(n);
        float* v = _mesh.Vertices;
        byte* c = _mesh.Colors;
        Vector3 side = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            Vector3 t = points[System.Math.Min(i + 1, n - 1)] - points[System.Math.Max(i - 1, 0)];
            t.Y = 0;
            if (t.LengthSquared() > 1e-12f)
            {
                // Perpendicular within the ground plane: up × tangent.
                side = Vector3.Normalize(new Vector3(t.Z, 0, -t.X));
            }
            (float half, PColor color) = style.At(i);
            Vector3 a = points[i] + side * half;
            Vector3 b = points[i] - side * half;
            int k = i * 6;
            v[k] = a.X; v[k + 1] = a.Y; v[k + 2] = a.Z;
            v[k + 3] = b.X; v[k + 4] = b.Y; v[k + 5] = b.Z;
            Raylib_cs.Color rc = RaylibConvert.ToRaylib(color);
            int q = i * 8;
            c[q] = rc.R; c[q + 1] = rc.G; c[q + 2] = rc.B; c[q + 3] = rc.A;
            c[q + 4] = rc.R; c[q + 5] = rc.G; c[q + 6] = rc.B; c[q + 7] = rc.A;
        }
        Raylib.UpdateMeshBuffer(_mesh, 0, v, n * 2 * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, c, n * 2 * 4, 0);
    }

    /// <summary>Draws the built strip with back faces shown (it is seen from either side).</summary>
    public void Draw(RMaterial material)
    {
        if (_count < 2)
        {
            return;
        }
        Mesh view = _mesh;
        view.TriangleCount = (_count - 1) * 2;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(view, material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    private void EnsureCapacity(int points)
    {
        if (points <= _capacity)
        {
            return;
        }
        int capacity = System.Math.Min(MaxPoints, System.Math.Max(64, System.Math.Max(points, _capacity * 2)));
        Release();
        int verts = capacity * 2;
        var mesh = new Mesh
        {
            VertexCount = verts,
            TriangleCount = (capacity - 1) * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)((capacity - 1) * 6 * sizeof(ushort))),
        };
        for (int i = 0; i < verts; i++)
        {
            mesh.Normals[i * 3] = 0;
            mesh.Normals[i * 3 + 1] = 1;
            mesh.Normals[i * 3 + 2] = 0;
            mesh.TexCoords[i * 2] = 0;
            mesh.TexCoords[i * 2 + 1] = 0;
        }
        new Span<byte>(mesh.Vertices, verts * 3 * sizeof(float)).Clear();
        new Span<byte>(mesh.Colors, verts * 4).Clear();
        for (int s = 0; s < capacity - 1; s++)
        {
            ushort a = (ushort)(s * 2), b = (ushort)(s * 2 + 1), c = (ushort)(s * 2 + 2), d = (ushort)(s * 2 + 3);
            ushort* ix = mesh.Indices + s * 6;
            ix[0] = a; ix[1] = b; ix[2] = c;
            ix[3] = b; ix[4] = d; ix[5] = c;
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _capacity = capacity;
    }

    private void Release()
    {
        if (_capacity > 0)
        {
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
            _capacity = 0;
        }
    }

    public void Dispose() => Release();
}

/// <summary>The half width and colour of a ribbon at each of its points.</summary>
internal interface IRibbonStyle
{
    (float HalfWidth, PColor Color) At(int i);
}
