/*
 * Holds the per-particle state that ParticleSystem fills at spawn and advances each frame.
 */
using System.Numerics;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>
    /// A lifetime of zero or less counts as finished, avoiding a division by zero.
    /// </summary>
    public readonly float Life01 => Lifetime <= 0 ? 1 : Age / Lifetime;
}
