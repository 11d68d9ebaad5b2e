using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Authoring;

/// <summary>A random source that answers integer draws from a script and notes every range asked for.</summary>
internal sealed class ScriptedRandom(params int[] answers) : IRandom
{
    private readonly Queue<int> _answers = new(answers);

    public List<(int Min, int Max)> Asked { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        int k = _answers.Dequeue();
        Assert.InRange(k, minInclusive, maxExclusive - 1);
        return k;
    }

    public float Range(float min, float max) => throw new NotSupportedException("Only integer draws are scripted.");

    public float Value => throw new NotSupportedException("Only integer draws are scripted.");
}
