using Skyslice.Platform.Particles;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Rendering;

/// <summary>The live cameras, renderers, particle systems and canvases of a runtime, for the host to draw.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private Camera[]? _cameraSnapshot;
    private readonly SlotList<MeshRenderer> _meshes = new();
    private readonly SlotList<LineRenderer> _lines = new();
    private readonly SlotList<TrailRenderer> _trails = new();
    private readonly SlotList<ParticleSystem> _particles = new();
    private readonly List<Canvas> _canvases = new();
    private double _now;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<MeshRenderer> Meshes => _meshes.Items;

    public IReadOnlyList<LineRenderer> Lines => _lines.Items;

    public IReadOnlyList<TrailRenderer> Trails => _trails.Items;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;

    /// <summary>Live canvases in ascending sort order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// The loaded pictures and materials the host makes its textures from (the content library); null makes
    /// only what images show. A new source (a reload) captures the level pictures again at the next frame.
    /// </summary>
    public IPictureAssets? Pictures
    {
        get;
        set
        {
            if (!ReferenceEquals(field, value))
            {
                field = value;
                Views.Restart();
            }
        }
    }

    /// <summary>The level pictures as the scene stood at start-up.</summary>
    public LevelViews Views { get; } = new();

    /// <summary>Game time of the last effect update, for trail ages.</summary>
    public double Now => _now;

    /// <summary>The live camera with the lowest depth that draws to the window.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in _cameras)
            {
                if (c.targetTexture is null && (best is null || c.depth < best.depth))
                {
                    best = c;
                }
            }
            return best ?? (_cameras.Count > 0 ? _cameras[0] : null);
        }
    }

    // The cameras as an array made again only when one joins or leaves: a frame walks it without copying, and
    // a camera callback that switches cameras on or off changes the next frame's array, not this one.
    internal Camera[] CamerasSnapshot() => _cameraSnapshot ??= _cameras.ToArray();

    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        _cameraSnapshot = null;
    }

    internal void Remove(Camera c)
    {
        if (_cameras.Remove(c))
        {
            _cameraSnapshot = null;
        }
    }

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: _meshes.Add(m); break;
            case LineRenderer l: _lines.Add(l); break;
            case TrailRenderer t: _trails.Add(t); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: _meshes.Remove(m); break;
            case LineRenderer l: _lines.Remove(l); break;
            case TrailRenderer t: _trails.Remove(t); break;
        }
    }

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(Canvas c)
    {
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void SortCanvases() => _canvases.Sort(static (a, b) => a.sortOrder != b.sortOrder
        ? a.sortOrder.CompareTo(b.sortOrder)
        : a.CreationOrder.CompareTo(b.CreationOrder));

    /// <summary>Advances particles and trails by one frame; runs after the updates and sequences.</summary>
    internal void AdvanceEffects(float dt, double now)
    {
        _now = now;
        // Closed up here too, at a fixed point of the frame: without a window nothing reads the meshes and
        // lines, and renderers switched on and off every round would leave their holes for ever.
        _ = _meshes.Items;
        _ = _lines.Items;
        List<ParticleSystem> particles = _particles.Items;
        for (int i = 0; i < particles.Count; i++)
        {
            particles[i]?.Simulate(dt);
        }
        List<TrailRenderer> trails = _trails.Items;
        for (int i = 0; i < trails.Count; i++)
        {
            trails[i]?.Advance(now);
        }
    }
}
