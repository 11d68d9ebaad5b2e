using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Effects;

/// <summary>A wall clock that stands still until moved, in a time zone of a fixed offset.</summary>
internal sealed class FakeWallClock(DateTimeOffset utcNow, TimeSpan offset) : IWallClock
{
    public DateTimeOffset UtcNow { get; set; } = utcNow;

    public TimeSpan Offset { get; set; } = offset;

    public DateTimeOffset ToLocal(DateTimeOffset utc) => utc.ToOffset(Offset);
}
