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
        var b = new IndexedMeshBuilder();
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
        var b = new IndexedMeshBuilder();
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

    private static void Cap(IndexedMeshBuilder b, int slices, float y, Vector3 normal)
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
}
