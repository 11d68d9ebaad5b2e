/*
 * Draws repeatable numbers from one seeded generator, so the order of calls decides each result.
 */
namespace Skyslice.Platform.Services;

public sealed class SeededRandom(int seed) : IRandom
{
    private readonly Random _random = new(seed);

    /// <summary>
    /// An empty or reversed range gives minInclusive without drawing: (5, 5) returns 5 and leaves
    /// later numbers unchanged.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * Value;

    public float Value => (float)_random.NextDouble();
}
