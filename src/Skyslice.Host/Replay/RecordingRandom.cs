/*
 * Passes each draw to the wrapped source and logs ints and floats alike as "random" steps, which
 * ReplayRandom hands back by position.
 */
using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>The run's random source, each draw written into the recording.</summary>
internal sealed class RecordingRandom(IRandom inner, RunRecording recording) : IRandom
{
    public int Range(int minInclusive, int maxExclusive)
    {
        int v = inner.Range(minInclusive, maxExclusive);
        // Only the result is logged, not the bounds; ReplayRandom clamps it into the range asked
        // for.
        recording.RandomInt(v);
        return v;
    }

    public float Range(float min, float max)
    {
        float v = inner.Range(min, max);
        recording.RandomFloat(v);
        return v;
    }

    public float Value
    {
        get
        {
            float v = inner.Value;
            recording.RandomFloat(v);
            return v;
        }
    }
}
