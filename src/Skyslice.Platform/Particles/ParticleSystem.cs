using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Particles;

/// <summary>
/// A particle system simulated by the runtime, drawn by the host as billboards. Particles live in
/// world space; emission places them at the object's position unless an override says otherwise.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _playTime;
    private int _nextBurst;
    private float _rateCarry;
    private Random? _random;

    public ParticleSetup? setup;

    public bool playOnAwake;

    /// <summary>True from <see cref="Play"/> until the play's duration has passed (for ever when looping).</summary>
    public bool isPlaying { get; private set; }

    public int particleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Total number of particles emitted since creation (for tests and the dump).</summary>
    public int EmittedTotal { get; private set; }

    /// <summary>The count of burst <paramref name="index"/>, as a constant value; 0 when there is no such burst.</summary>
    public float GetBurstCount(int index) =>
        setup is { } s && index >= 0 && index < s.Bursts.Count ? s.Bursts[index].Count : 0f;

    public int BurstCount => setup?.Bursts.Count ?? 0;

    // The buffer and the generator come with the first particle: most systems (a fruit's splash) wait a long time or never play.
    private int Capacity => System.Math.Max(1, setup?.MaxParticles ?? 64);

    private long CreationNumberSeed() => CreationNumber * 7919 + 17;

    protected internal override void OnEnable()
    {
        Runtime.Rendering.Add(this);
        if (playOnAwake && !isPlaying)
        {
            Play(withChildren: false);
        }
    }

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);

    /// <summary>Starts a play from its beginning: bursts at their times, continuous emission while it lasts.</summary>
    public void Play(bool withChildren = true)
    {
        isPlaying = true;
        _playTime = 0f;
        _nextBurst = 0;
        _rateCarry = 0f;
        if (withChildren)
        {
            IReadOnlyList<Transform> children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                PlayTree(children[i].Object);
            }
        }
        EmitDueBursts();
    }

    private static void PlayTree(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem ps)
            {
                ps.Play(withChildren: false);
            }
        }
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            PlayTree(children[i].Object);
        }
    }

    public void Stop() => isPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once from the system's own settings.</summary>
    public void Emit(int count) => Emit(default, count);

    /// <summary>Emits <paramref name="count"/> particles at once with the overrides of <paramref name="emit"/>.</summary>
    public void Emit(EmitParams emit, int count)
    {
        if (setup is null || count <= 0)
        {
            return;
        }
        Vector3 origin = emit.HasPosition ? emit.position : Transform.Position;
        bool shape = !emit.HasPosition || emit.applyShapeToPosition;
        for (int i = 0; i < count; i++)
        {
            Spawn(origin, shape);
        }
    }

    private void Spawn(Vector3 origin, bool applyShape)
    {
        ParticleSetup s = setup!;
        _random ??= new Random(unchecked((int)CreationNumberSeed()));
        if (_count == _particles.Length && _count < Capacity)
        {
            Array.Resize(ref _particles, System.Math.Min(Capacity, System.Math.Max(8, _count * 2)));
        }
        if (_count == _particles.Length)
        {
            // Full: the oldest particle makes room, so a burst is never lost.
            Array.Copy(_particles, 1, _particles, 0, _count - 1);
            _count--;
        }
        Vector3 dir = RandomDirection(s.VerticalSpread);
        Vector3 pos = applyShape ? origin + dir * (s.ShapeRadius * (float)_random.NextDouble()) : origin;
        float speed = Lerp(s.SpeedMin, s.SpeedMax);
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * speed + new Vector3(0, s.UpwardSpeed, 0) + s.ConstantVelocity,
            Age = 0,
            Lifetime = Lerp(s.LifetimeMin, s.LifetimeMax),
            StartSize = Lerp(s.SizeMin, s.SizeMax),
            StartColor = Rendering.Color.Lerp(s.ColorA, s.ColorB, (float)_random.NextDouble()),
        };
        EmittedTotal++;
    }

    private Vector3 RandomDirection(float verticalSpread)
    {
        // Uniform on the sphere, then flattened for splashes that spread along the ground.
        float z = (float)(_random!.NextDouble() * 2 - 1);
        float a = (float)(_random.NextDouble() * MathF.PI * 2);
        float r = MathF.Sqrt(1 - z * z);
        var v = new Vector3(r * MathF.Cos(a), z * verticalSpread, r * MathF.Sin(a));
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.UnitY;
    }

    private float Lerp(float min, float max) => min + (max - min) * (float)_random!.NextDouble();

    /// <summary>Advances the particles and the play by one frame; called by the runtime after the updates.</summary>
    internal void Simulate(float dt)
    {
        if (setup is not { } s)
        {
            return;
        }
        if (isPlaying)
        {
            _playTime += dt;
            EmitDueBursts();
            if (s.RateOverTime > 0)
            {
                _rateCarry += s.RateOverTime * dt;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                Emit(n);
            }
            if (_playTime >= s.Duration)
            {
                if (s.Looping)
                {
                    _playTime -= s.Duration;
                    _nextBurst = 0;
                }
                else
                {
                    isPlaying = false;
                }
            }
        }
        var gravity = new Vector3(0, -9.81f * s.Gravity, 0);
        float drag = System.Math.Clamp(1f - s.Drag * dt, 0f, 1f);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private void EmitDueBursts()
    {
        if (setup is not { } s)
        {
            return;
        }
        while (_nextBurst < s.Bursts.Count && s.Bursts[_nextBurst].Time <= _playTime)
        {
            Emit((int)s.Bursts[_nextBurst].Count);
            _nextBurst++;
        }
    }
}
