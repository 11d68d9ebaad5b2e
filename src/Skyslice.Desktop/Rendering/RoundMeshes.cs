using System.Numerics;
using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Cylinders and cones as Raylib's generators shape them (radius 0.5, standing on y = 0, one unit tall, capped)
/// but with one band of side faces instead of eight: a straight side needs no more, and a software renderer
/// sets up every triangle it is handed. Indexed, smooth round the side, flat on the caps.
/// </summary>
internal static unsafe class RoundMeshes
{
    private const float Radius = 0.5f;

    public static Mesh Cylinder(int slices)
    {
        var b = new Builder();
        for (int i = 0; i < slices; i++)
        {
            (Vector3 n0, Vector3 n1) = (Round(i, slices), Round(i + 1, slices));
            int a = b.Add(n0 * Radius, n0), c = b.Add(n1 * Radius, n1);
            int a1 = b.Add(n0 * Radius + Vector3.UnitY, n0), c1 = b.Add(n1 * Radius + Vector3.UnitY, n1);
            b.Face(a, c, c1, Vector3.Normalize(n0 + n1));
            b.Face(a, c1, a1, Vector3.Normalize(n0 + n1));
        }
        Cap(b, slices, 0f, -Vector3.UnitY);
        Cap(b, slices, 1f, Vector3.UnitY);
        return b.Upload();
    }

    public static Mesh Cone(int slices)
    {
        var b = new Builder();
        // The side's normal leans up by the slope: rise of the radius over the height.
        for (int i = 0; i < slices; i++)
        {
            (Vector3 r0, Vector3 r1) = (Round(i, slices), Round(i + 1, slices));
            Vector3 n0 = Slant(r0), n1 = Slant(r1), mid = Slant(Vector3.Normalize(r0 + r1));
            int a = b.Add(r0 * Radius, n0), c = b.Add(r1 * Radius, n1), top = b.Add(Vector3.UnitY, mid);
            b.Face(a, c, top, mid);
        }
        Cap(b, slices, 0f, -Vector3.UnitY);
        return b.Upload();
    }

    private static Vector3 Slant(Vector3 round) => Vector3.Normalize(round + new Vector3(0f, Radius, 0f));

    private static Vector3 Round(int i, int slices)
    {
        float angle = i % slices * MathF.Tau / slices;
        return new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
    }

    private static void Cap(Builder b, int slices, float y, Vector3 normal)
    {
        int centre = b.Add(new Vector3(0f, y, 0f), normal);
        int first = b.Count;
        for (int i = 0; i < slices; i++)
        {
            b.Add(Round(i, slices) * Radius + new Vector3(0f, y, 0f), normal);
        }
        for (int i = 0; i < slices; i++)
        {
            b.Face(centre, first + i, first + (i + 1) % slices, normal);
        }
    }

    private sealed class Builder
    {
        private readonly List<(Vector3 At, Vector3 Normal)> _corners = new();
        private readonly List<ushort> _indices = new();

        public int Count => _corners.Count;

        public int Add(Vector3 at, Vector3 normal)
        {
            _corners.Add((at, normal));
            return _corners.Count - 1;
        }

        /// <summary>A triangle facing <paramref name="outward"/>: wound counter-clockwise seen from there, as OpenGL's front faces are.</summary>
        public void Face(int a, int b, int c, Vector3 outward)
        {
            Vector3 pa = _corners[a].At, pb = _corners[b].At, pc = _corners[c].At;
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) < 0f)
            {
                (b, c) = (c, b);
            }
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        public Mesh Upload()
        {
            var mesh = new Mesh(_corners.Count, _indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocIndices();
            for (int i = 0; i < _corners.Count; i++)
            {
                (Vector3 at, Vector3 n) = _corners[i];
                (mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]) = (at.X, at.Y, at.Z);
                (mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]) = (n.X, n.Y, n.Z);
            }
            for (int i = 0; i < _indices.Count; i++)
            {
                mesh.Indices[i] = _indices[i];
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
