using System.Numerics;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Particles;

/// <summary>How a particle system looks and moves: an authored asset shared by the systems that use it.</summary>
public sealed class ParticleSetup
{
    public string Path { get; init; } = "";

    /// <summary>Seconds one play lasts (bursts are timed within it).</summary>
    public float Duration { get; init; } = 1f;

    public bool Looping { get; init; }

    public float LifetimeMin { get; init; } = 0.6f;

    public float LifetimeMax { get; init; } = 1f;

    public float SpeedMin { get; init; } = 2f;

    public float SpeedMax { get; init; } = 4f;

    public float SizeMin { get; init; } = 0.15f;

    public float SizeMax { get; init; } = 0.3f;

    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float EndSize { get; init; } = 0.2f;

    public Color ColorA { get; init; } = Color.White;

    public Color ColorB { get; init; } = Color.White;

    /// <summary>Alpha at the end of life (particles fade toward it).</summary>
    public float EndAlpha { get; init; }

    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float Gravity { get; init; }

    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag { get; init; }

    /// <summary>Particles start within this radius of the emitter (a sphere shape) and fly outward.</summary>
    public float ShapeRadius { get; init; } = 0.2f;

    /// <summary>Outward directions are squashed toward the horizontal plane by this factor of their height (1 keeps a sphere).</summary>
    public float VerticalSpread { get; init; } = 1f;

    /// <summary>Extra upward start speed.</summary>
    public float UpwardSpeed { get; init; }

    /// <summary>Continuous emission, particles per second, while playing.</summary>
    public float RateOverTime { get; init; }

    public List<ParticleBurst> Bursts { get; init; } = new();

    public int MaxParticles { get; init; } = 256;

    /// <summary>Draw glowing (additive) rather than plain.</summary>
    public bool Additive { get; init; }

    public Vector3 ConstantVelocity { get; init; }
}
