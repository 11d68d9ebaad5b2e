using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyslice.Platform.Math;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using PColor = Skyslice.Platform.Rendering.Color;
using PModel = Skyslice.Platform.Rendering.Model;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Draws the world inside a 3D pass: models (opaque parts first, gathered into one instanced draw per mesh
/// and look, round parts as coarse as their size on screen allows; then the soft shadows on the ground,
/// then see-through parts one by one in order), line and trail
/// ribbons, then particles as camera-facing soft dots. Ribbons are cached per renderer and rebuilt only
/// when their line changed (trails age, so they rebuild once per frame). A frame allocates nothing: lists
/// are walked by index (an interface's enumerator would be boxed) and rebuilds reuse their buffers.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private readonly PrimitiveMeshes _meshes;
    private readonly SceneMaterials _materials;
    private readonly FileModels _files;
    private readonly Texture2D _dot;
    private readonly ShadowPainter _shadows = new();
    private readonly ViewFrustum _frustum = new();
    private readonly MeshBatches _batches = new();
    // True while a window or camera pass gathers its opaque meshes into batches (pictures draw directly).
    private bool _batching;
    private readonly Dictionary<LineRenderer, LineEntry> _lines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TrailRenderer, LineEntry> _trails = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ModelPart, Matrix4x4> _partPoses = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineRenderer> _staleLines = new();
    private readonly List<TrailRenderer> _staleTrails = new();
    // Ribbons of lines and trails gone, kept for the next ones: a path or trail that comes back costs no allocation.
    private readonly Stack<RibbonMesh> _spareRibbons = new();
    // A trail's points and ages, reused by every rebuild.
    private Vector3[] _trailPoints = new Vector3[64];
    private float[] _trailAges = new float[64];
    private int _frame;

    public SceneDrawer(string? contentRoot = null)
    {
        _files = new FileModels(contentRoot);
        _meshes = new PrimitiveMeshes();
        _materials = new SceneMaterials();
        _dot = MakeDot(64);
    }

    public bool IsLitShaderValid => _materials.IsLitShaderValid;

    /// <summary>Brings the ribbons and shadows up to date with the renderers of this frame; runs once per frame before any pass.</summary>
    public void Refresh(RenderRegistry registry, PhysicsWorld physics)
    {
        _frame++;
        _shadows.Refresh(registry, physics);
        IReadOnlyList<LineRenderer> lines = registry.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer line = lines[i];
            ref LineEntry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_lines, line, out bool known);
            if (!known)
            {
                e = new LineEntry(TakeRibbon()) { Version = line.Version - 1 };
            }
            e.Seen = _frame;
            if (e.Version != line.Version)
            {
                e.Version = line.Version;
                e.Ribbon.Build(line.Positions, new LineStyle(line.width / 2f, line.color, line.endColor, line.positionCount));
            }
        }
        double now = registry.Now;
        IReadOnlyList<TrailRenderer> trails = registry.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            TrailRenderer trail = trails[i];
            ref LineEntry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_trails, trail, out bool known);
            if (!known)
            {
                e = new LineEntry(TakeRibbon());
            }
            e.Seen = _frame;
            BuildTrail(trail, e.Ribbon, now);
        }
        Sweep(_lines, _staleLines);
        Sweep(_trails, _staleTrails);
    }

    private void Sweep<T>(Dictionary<T, LineEntry> entries, List<T> stale) where T : notnull
    {
        foreach ((T key, LineEntry e) in entries)
        {
            if (e.Seen != _frame)
            {
                stale.Add(key);
            }
        }
        foreach (T key in stale)
        {
            if (entries.Remove(key, out LineEntry gone))
            {
                gone.Ribbon.Clear();
                _spareRibbons.Push(gone.Ribbon);
            }
        }
        stale.Clear();
    }

    private RibbonMesh TakeRibbon() => _spareRibbons.TryPop(out RibbonMesh? ribbon) ? ribbon : new RibbonMesh();

    private void BuildTrail(TrailRenderer trail, RibbonMesh ribbon, double now)
    {
        int n = trail.PointCount;
        if (n < 2)
        {
            ribbon.Clear();
            return;
        }
        if (_trailPoints.Length < n)
        {
            int size = System.Math.Max(n, _trailPoints.Length * 2);
            _trailPoints = new Vector3[size];
            _trailAges = new float[size];
        }
        for (int i = 0; i < n; i++)
        {
            (_trailPoints[i], _trailAges[i]) = trail.GetPoint(i, now);
        }
        ribbon.Build(_trailPoints.AsSpan(0, n), new TrailStyle(trail.width / 2f, MathF.Max(trail.time, 1e-4f), trail.color, trail.endColor, _trailAges));
    }

    /// <summary>A line's colour runs from its start colour to its end colour along its points.</summary>
    private readonly struct LineStyle(float half, PColor from, PColor to, int count) : IRibbonStyle
    {
        public (float HalfWidth, PColor Color) At(int i) => (half, PColor.Lerp(from, to, count > 1 ? i / (float)(count - 1) : 0f));
    }

    /// <summary>A trail's colour fades from young to old with each point's age.</summary>
    private readonly struct TrailStyle(float half, float life, PColor young, PColor old, float[] ages) : IRibbonStyle
    {
        public (float HalfWidth, PColor Color) At(int i) => (half, PColor.Lerp(young, old, System.Math.Clamp(ages[i] / life, 0f, 1f)));
    }

    /// <summary>
    /// Everything the registry holds, seen through <paramref name="view"/> (inside BeginMode3D, on a picture of
    /// <paramref name="aspect"/> width per height); parts wholly out of sight are not handed to the driver.
    /// </summary>
    public void DrawWorld(RenderRegistry registry, Camera3D view, float aspect, float near, float far, float pixelHeight = 0f)
    {
        _frustum.Set(view, aspect, near, far, pixelHeight);
        IReadOnlyList<MeshRenderer> meshes = registry.Meshes;
        _batching = _batches.IsValid && Batching;
        for (int i = 0; i < meshes.Count; i++)
        {
            DrawRenderer(meshes[i], translucent: false);
        }
        _batches.Flush();
        _batching = false;
        _shadows.Draw();
        Raylib_cs.Material flat = _materials.Unlit(PColor.White);
        IReadOnlyList<LineRenderer> lines = registry.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            if (_lines.TryGetValue(lines[i], out LineEntry e))
            {
                e.Ribbon.Draw(flat);
            }
        }
        IReadOnlyList<TrailRenderer> trails = registry.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            if (_trails.TryGetValue(trails[i], out LineEntry e))
            {
                e.Ribbon.Draw(flat);
            }
        }
        for (int i = 0; i < meshes.Count; i++)
        {
            DrawRenderer(meshes[i], translucent: true);
        }
        DrawParticles(registry.ParticleSystems, view);
        _frustum.Clear();
    }

    /// <summary>
    /// Off, every opaque part is its own draw call at full detail, as before batching (for comparing
    /// pictures); on by default.
    /// </summary>
    internal static bool Batching { get; set; } = true;

    /// <summary>Draws one renderer's parts of the given kind (opaque or see-through).</summary>
    public void DrawRenderer(MeshRenderer renderer, bool translucent)
    {
        if (renderer.model is { } model)
        {
            DrawModel(model, renderer.Transform.LocalToWorld, renderer.EffectiveTint, translucent, renderer.material?.Unlit ?? false);
        }
    }

    public void DrawModel(PModel model, in Matrix4x4 world, PColor tint, bool translucent, bool forceUnlit = false)
    {
        if (model.File is not null)
        {
            if (_frustum.MaySee(world, model))
            {
                _files.Draw(model, world, tint, translucent, forceUnlit, _materials, _batching && !translucent ? _batches : null, _frustum);
            }
            return;
        }
        List<ModelPart> parts = model.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            ModelPart part = parts[i];
            PColor c = part.Color * tint;
            if (c.a <= 0.002f || (c.a < 0.998f) != translucent)
            {
                continue;
            }
            Matrix4x4 placed = PartPose(part) * world;
            if (!_frustum.MaySee(placed, PrimitiveMeshes.HalfExtent(part.Shape)))
            {
                continue;
            }
            bool lit = !(part.Unlit || forceUnlit) && _materials.IsLitShaderValid;
            if (_batching && !translucent)
            {
                _meshes.Add(_batches, _frustum, part.Shape, placed, RaylibConvert.ToRaylib(c), lit);
                continue;
            }
            Raylib_cs.Material m = lit ? _materials.Lit(c) : _materials.Unlit(c);
            _meshes.Draw(part.Shape, placed, m);
        }
    }

    private Matrix4x4 PartPose(ModelPart part)
    {
        if (!_partPoses.TryGetValue(part, out Matrix4x4 pose))
        {
            // Parts are immutable assets: their pose is computed once.
            pose = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(VecMath.Euler(part.Rotation)) *
                   Matrix4x4.CreateTranslation(part.Position);
            _partPoses[part] = pose;
        }
        return pose;
    }

    private void DrawParticles(IReadOnlyList<ParticleSystem> systems, Camera3D view)
    {
        if (systems.Count == 0)
        {
            return;
        }
        // Soft dots must not hide each other through the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem ps = systems[i];
            if (ps.setup is not { } setup || ps.particleCount == 0)
            {
                continue;
            }
            if (setup.Additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            foreach (ref readonly Particle p in ps.Particles)
            {
                float t = System.Math.Clamp(p.Life01, 0f, 1f);
                float size = p.StartSize * (1f + (setup.EndSize - 1f) * t);
                float alpha = p.StartColor.a + (setup.EndAlpha - p.StartColor.a) * t;
                if (size <= 0f || alpha <= 0.004f)
                {
                    continue;
                }
                Raylib.DrawBillboard(view, _dot, p.Position, size, RaylibConvert.ToRaylib(p.StartColor.WithAlpha(alpha)));
            }
            if (setup.Additive)
            {
                Raylib.EndBlendMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A white disc with a soft rim, for particles.</summary>
    private static Texture2D MakeDot(int size) => RoundTexture.Make(size, static d =>
    {
        float a = System.Math.Clamp((1f - d) / 0.25f, 0f, 1f);
        return a * a * (3 - 2 * a);
    });

    public void Dispose()
    {
        foreach (LineEntry e in _lines.Values)
        {
            e.Ribbon.Dispose();
        }
        foreach (LineEntry e in _trails.Values)
        {
            e.Ribbon.Dispose();
        }
        foreach (RibbonMesh r in _spareRibbons)
        {
            r.Dispose();
        }
        _lines.Clear();
        _trails.Clear();
        _spareRibbons.Clear();
        _files.Dispose();
        Raylib.UnloadTexture(_dot);
        _shadows.Dispose();
        _batches.Dispose();
        _materials.Dispose();
        _meshes.Dispose();
    }

    private struct LineEntry(RibbonMesh ribbon)
    {
        public readonly RibbonMesh Ribbon = ribbon;
        public int Version;
        public int Seen;
    }
}
