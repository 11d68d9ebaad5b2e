using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>A recording's clock readings, handed out in the order they were taken; the last one repeats after them.</summary>
public sealed class ReplayWallClock(IReadOnlyList<DateTimeOffset> readings, IReadOnlyList<DateTimeOffset> localTimes) : IWallClock
{
    private int _next;
    private int _nextLocal;

    public DateTimeOffset UtcNow => Take(readings, ref _next) ?? DateTimeOffset.UnixEpoch;

    public DateTimeOffset ToLocal(DateTimeOffset utc) => Take(localTimes, ref _nextLocal) ?? utc;

    private static DateTimeOffset? Take(IReadOnlyList<DateTimeOffset> list, ref int next)
    {
        if (list.Count == 0)
        {
            return null;
        }
        DateTimeOffset v = list[System.Math.Min(next, list.Count - 1)];
        next++;
        return v;
    }
}
