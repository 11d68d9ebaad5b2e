namespace Skyslice.Platform.Services;

/// <summary>The machine's clock and time zone: the clock a game in a window runs with.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the one place the real time enters the game
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    public DateTimeOffset ToLocal(DateTimeOffset utc) => utc.ToLocalTime();
}
