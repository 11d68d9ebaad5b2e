/*
 * Passes readings through and logs them, UtcNow and ToLocal as separate step kinds that
 * ReplayWallClock steps through independently.
 */
using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>The real clock, each reading written into the recording.</summary>
internal sealed class RecordingWallClock(IWallClock inner, RunRecording recording) : IWallClock
{
    public DateTimeOffset UtcNow
    {
        get
        {
            DateTimeOffset now = inner.UtcNow;
            recording.Clock(now);
            return now;
        }
    }

    public DateTimeOffset ToLocal(DateTimeOffset utc)
    {
        DateTimeOffset local = inner.ToLocal(utc);
        // The argument is not logged: replay answers by call order, using utc only when no local
        // times exist.
        recording.LocalTime(local);
        return local;
    }
}
