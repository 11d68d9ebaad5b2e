using System.Numerics;
using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The volume a 3D pass can show, as six planes, for skipping parts that lie wholly outside it. A software
/// renderer shades and clips every corner it is handed, seen or not, so the scenery beyond a portrait
/// window's sides would cost nearly as much as the play field.
/// </summary>
internal sealed class ViewFrustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>False until <see cref="Set"/>: everything may be seen.</summary>
    public bool IsSet { get; private set; }

    /// <summary>
    /// Takes the view's planes, as Raylib's 3D mode builds it: a look-at view and a perspective of the
    /// view's vertical field of view for the picture's <paramref name="aspect"/>. The game's mirrored x
    /// leaves the volume as it is (it is symmetric about the line of sight).
    /// </summary>
    public void Set(Camera3D view, float aspect, float near, float far, float pixelHeight = 0f)
    {
        (near, far) = ViewSetup.ClipPlanes(near, far);
        float fov = System.Math.Clamp(view.FovY, 0.01f, 179f) * MathF.PI / 180f;
        _eye = view.Position;
        _pixelsAtUnitDistance = pixelHeight / 2f / MathF.Tan(fov / 2f);
        Matrix4x4 m = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up) *
                      Matrix4x4.CreatePerspectiveFieldOfView(fov, MathF.Max(aspect, 1e-4f), near, far);
        // Row vectors: clip = (x, y, z, 1) × m; a point is inside where -w ≤ x, y ≤ w and 0 ≤ z ≤ w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalise(w + x);
        _planes[1] = Normalise(w - x);
        _planes[2] = Normalise(w + y);
        _planes[3] = Normalise(w - y);
        _planes[4] = Normalise(z);
        _planes[5] = Normalise(w - z);
        IsSet = true;
    }

    private Vector3 _eye;
    private float _pixelsAtUnitDistance;

    /// <summary>
    /// How many pixels across a length of one unit at <paramref name="at"/> covers, face on; infinite when
    /// the picture's size was not given or the point is at the eye (then the finest detail is drawn).
    /// </summary>
    public float PixelsPerUnit(Vector3 at)
    {
        float d = Vector3.Distance(at, _eye);
        return IsSet && _pixelsAtUnitDistance > 0f && d > 1e-4f ? _pixelsAtUnitDistance / d : float.PositiveInfinity;
    }

    /// <summary>Forgets the planes: everything may be seen again (pictures drawn off screen).</summary>
    public void Clear() => IsSet = false;

    /// <summary>
    /// False only when the box of half size <paramref name="localHalf"/> round the origin, placed by the
    /// row-vector matrix <paramref name="m"/>, lies wholly outside the view.
    /// </summary>
    public bool MaySee(in Matrix4x4 m, Vector3 localHalf) =>
        MaySee(Vector3.Transform(Vector3.Zero, m), localHalf, m);

    /// <summary>As <see cref="MaySee(in Matrix4x4, Vector3)"/> for a box centred at <paramref name="localCentre"/>.</summary>
    public bool MaySee(in Matrix4x4 m, Vector3 localCentre, Vector3 localHalf) =>
        MaySee(Vector3.Transform(localCentre, m), localHalf, m);

    /// <summary>
    /// As <see cref="MaySee(in Matrix4x4, Vector3, Vector3)"/> for a model file's bounds, placed by
    /// <paramref name="world"/>; true where the bounds are not known.
    /// </summary>
    public bool MaySee(in Matrix4x4 world, Skyslice.Platform.Rendering.Model file)
    {
        Vector3 half = (file.BoundsMax - file.BoundsMin) * 0.5f;
        return half == Vector3.Zero || MaySee(world, file.BoundsMin + half, half);
    }

    private bool MaySee(Vector3 centre, Vector3 h, in Matrix4x4 m)
    {
        if (!IsSet)
        {
            return true;
        }
        // The world box round the placed box: each world axis gathers every local axis's reach.
        var half = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        for (int i = 0; i < _planes.Length; i++)
        {
            Vector4 p = _planes[i];
            float reach = MathF.Abs(p.X) * half.X + MathF.Abs(p.Y) * half.Y + MathF.Abs(p.Z) * half.Z;
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -reach)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector4 Normalise(Vector4 p)
    {
        float length = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return length > 0f ? p / length : new Vector4(0, 0, 0, 1);
    }
}
