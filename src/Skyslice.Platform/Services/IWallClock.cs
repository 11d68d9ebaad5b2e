namespace Skyslice.Platform.Services;

/// <summary>The real date and time, for values kept across runs; game logic uses the runtime's clock instead.</summary>
public interface IWallClock
{
    DateTimeOffset UtcNow { get; }

    /// <summary>The local time zone's offset of <paramref name="utc"/>.</summary>
    DateTimeOffset ToLocal(DateTimeOffset utc);
}
