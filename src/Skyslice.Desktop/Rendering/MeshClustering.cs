using System.Numerics;
using Skyslice.Platform.Rendering;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Coarser copies of a model file's mesh by vertex clustering: the mesh's box is cut into cubes of one size,
/// the corners in a cube that face the same way become one corner at their mean, and triangles whose corners
/// fall together vanish. Made once when the model is first drawn; drawn where the model is small on screen.
/// </summary>
internal static class MeshClustering
{
    /// <summary>
    /// <paramref name="mesh"/> with corners merged within cubes of side <paramref name="cell"/> (in the mesh's
    /// units), or null where that saves less than a third of its corners.
    /// </summary>
    public static ModelMesh? Cluster(ModelMesh mesh, float cell)
    {
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        if (positions.Length == 0 || cell <= 0f)
        {
            return null;
        }
        Vector3 min = positions[0];
        foreach (Vector3 p in positions)
        {
            min = Vector3.Min(min, p);
        }
        var clusters = new Dictionary<(int X, int Y, int Z, int Facing), int>();
        var sums = new List<(Vector3 At, Vector3 Normal, int Count)>();
        var of = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 g = (positions[i] - min) / cell;
            // Corners that face apart (the two sides of a crease, a thin leaf's faces) stay apart.
            var key = ((int)g.X, (int)g.Y, (int)g.Z, Facing(normals[i]));
            if (!clusters.TryGetValue(key, out int c))
            {
                c = sums.Count;
                clusters[key] = c;
                sums.Add(default);
            }
            (Vector3 at, Vector3 n, int count) = sums[c];
            sums[c] = (at + positions[i], n + normals[i], count + 1);
            of[i] = c;
        }
        if (sums.Count > positions.Length * 2 / 3)
        {
            return null;
        }
        var indices = new List<int>(mesh.Indices.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        int[] source = mesh.Indices;
        for (int t = 0; t + 2 < source.Length; t += 3)
        {
            int a = of[source[t]], b = of[source[t + 1]], c = of[source[t + 2]];
            if (a == b || b == c || a == c || !seen.Add(Sorted(a, b, c)))
            {
                continue;
            }
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
        var at2 = new Vector3[sums.Count];
        var n2 = new Vector3[sums.Count];
        for (int i = 0; i < sums.Count; i++)
        {
            (Vector3 at, Vector3 n, int count) = sums[i];
            at2[i] = at / count;
            n2[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[Array.IndexOf(of, i)];
        }
        return new ModelMesh { Positions = at2, Normals = n2, Indices = indices.ToArray(), Color = mesh.Color };
    }

    // The axis and side a normal leans to most: six ways.
    private static int Facing(Vector3 n)
    {
        Vector3 a = Vector3.Abs(n);
        return a.X >= a.Y && a.X >= a.Z ? (n.X >= 0 ? 0 : 1) : a.Y >= a.Z ? (n.Y >= 0 ? 2 : 3) : (n.Z >= 0 ? 4 : 5);
    }

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b)
        {
            (a, b) = (b, a);
        }
        if (b > c)
        {
            (b, c) = (c, b);
        }
        if (a > b)
        {
            (a, b) = (b, a);
        }
        return (a, b, c);
    }
}
