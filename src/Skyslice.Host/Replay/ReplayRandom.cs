using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>A recording's random draws, handed out in the order they were drawn; after them, the seeded source.</summary>
public sealed class ReplayRandom(IReadOnlyList<double> draws, int seed) : IRandom
{
    private readonly SeededRandom _after = new(seed);
    private int _next;

    public int Range(int minInclusive, int maxExclusive) =>
        _next < draws.Count
            ? System.Math.Clamp((int)draws[_next++], minInclusive, System.Math.Max(minInclusive, maxExclusive - 1))
            : _after.Range(minInclusive, maxExclusive);

    public float Range(float min, float max) => _next < draws.Count ? (float)draws[_next++] : _after.Range(min, max);

    public float Value => _next < draws.Count ? (float)draws[_next++] : _after.Value;
}
