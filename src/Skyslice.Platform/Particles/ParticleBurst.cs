namespace Skyslice.Platform.Particles;

/// <summary>An emission burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into a play.</summary>
public sealed class ParticleBurst
{
    public float Time { get; init; }

    /// <summary>The burst's count; a fractional value is authored as such and read as a float.</summary>
    public float Count { get; init; } = 10f;
}
