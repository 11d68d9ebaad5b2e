using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Ray = Skyslice.Platform.Math.Ray;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Soft round shadows straight below the renderers that ask for one (<see cref="MeshRenderer.shadowRadius"/>):
/// one dark blurred disc each on the ground under the object, fainter and wider the higher the object floats.
/// The ground is found with a ray cast down, again only when the object has moved; all the discs go to the
/// driver in one batch. A frame allocates nothing.
/// </summary>
internal sealed unsafe class ShadowPainter : IDisposable
{
    // The ground layer (0) is what shadows fall on.
    private const int GroundMask = 1 << 0;
    private const float Strength = 0.42f;
    // The lit shader's sun, per unit of height: shadows fall a little toward the camera and to the side.
    private static readonly Vector2 SunSlant = new(-0.35f, -0.45f);
    // Above the ground's own surface and the path strip laid on it (0.02 higher).
    private const float Lift = 0.035f;
    private const float FadeHeight = 6f;

    private readonly Dictionary<MeshRenderer, Spot> _spots = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _stale = new();
    private Shadow[] _shadows = new Shadow[64];
    private int _count;
    private int _frame;
    private readonly Texture2D _disc = MakeDisc(64);

    /// <summary>Finds where this frame's shadows fall; runs once per frame before any pass.</summary>
    public void Refresh(RenderRegistry registry, PhysicsWorld physics)
    {
        _frame++;
        _count = 0;
        IReadOnlyList<MeshRenderer> meshes = registry.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer m = meshes[i];
            if (m.shadowRadius <= 0f)
            {
                continue;
            }
            Vector3 at = m.Transform.Position;
            // Spots are kept in the table itself: a new object under a shadow (a sliced fruit's half) costs no allocation.
            ref Spot spot = ref CollectionsMarshal.GetValueRefOrAddDefault(_spots, m, out bool known);
            if (!known)
            {
                spot.From = new Vector3(float.NaN);
            }
            spot.Seen = _frame;
            if (!(Vector3.DistanceSquared(at, spot.From) < 1e-6f))
            {
                spot.From = at;
                spot.Found = physics.Raycast(new Ray(at + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY), 50f, GroundMask, out RaycastHit hit);
                spot.GroundY = hit.point.Y;
            }
            if (!spot.Found)
            {
                continue;
            }
            float height = MathF.Max(0f, at.Y - spot.GroundY);
            float fade = System.Math.Clamp(1f - height / FadeHeight, 0.25f, 1f);
            float radius = m.shadowRadius * MathF.Abs(m.Transform.LossyScale.X) * (1f + 0.12f * height);
            if (_count == _shadows.Length)
            {
                Array.Resize(ref _shadows, _count * 2);
            }
            Vector2 slant = SunSlant * MathF.Min(height, 2.5f);
            _shadows[_count++] = new Shadow(new Vector3(at.X + slant.X, spot.GroundY + Lift, at.Z + slant.Y), radius, (byte)(255 * Strength * fade));
        }
        if (_frame % 120 == 0)
        {
            Sweep();
        }
    }

    private void Sweep()
    {
        foreach ((MeshRenderer key, Spot spot) in _spots)
        {
            if (spot.Seen != _frame)
            {
                _stale.Add(key);
            }
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            _spots.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    /// <summary>Draws the shadows found by <see cref="Refresh"/>, inside a 3D pass, after the opaque models.</summary>
    public void Draw()
    {
        DrawTap.Mark("shadows");
        if (_count == 0)
        {
            return;
        }
        DrawTap.DrawRenderBatchActive();
        // Shadows tint what lies under them and never hide each other or the models standing in them.
        DrawTap.DisableDepthMask();
        DrawTap.DisableBackfaceCulling();
        DrawTap.SetTexture(_disc);
        DrawTap.Begin(DrawMode.Quads);
        for (int i = 0; i < _count; i++)
        {
            ref readonly Shadow s = ref _shadows[i];
            Vector3 c = s.Centre;
            float r = s.Radius;
            DrawTap.Color4ub(20, 40, 20, s.Alpha);
            DrawTap.TexCoord2f(0f, 0f);
            DrawTap.Vertex3f(c.X - r, c.Y, c.Z - r);
            DrawTap.TexCoord2f(0f, 1f);
            DrawTap.Vertex3f(c.X - r, c.Y, c.Z + r);
            DrawTap.TexCoord2f(1f, 1f);
            DrawTap.Vertex3f(c.X + r, c.Y, c.Z + r);
            DrawTap.TexCoord2f(1f, 0f);
            DrawTap.Vertex3f(c.X + r, c.Y, c.Z - r);
        }
        DrawTap.End();
        DrawTap.SetTexture(0);
        DrawTap.DrawRenderBatchActive();
        DrawTap.EnableBackfaceCulling();
        DrawTap.EnableDepthMask();
    }

    /// <summary>A white disc whose opacity falls smoothly from the middle to nothing at the rim.</summary>
    private static Texture2D MakeDisc(int size) => RoundTexture.Make(size, static d =>
    {
        float a = System.Math.Clamp(1f - d * d, 0f, 1f);
        return a * MathF.Sqrt(a);
    });

    public void Dispose()
    {
        Raylib.UnloadTexture(_disc);
        _spots.Clear();
    }

    private readonly record struct Shadow(Vector3 Centre, float Radius, byte Alpha);

    private struct Spot
    {
        public Vector3 From;
        public float GroundY;
        public bool Found;
        public int Seen;
    }
}
