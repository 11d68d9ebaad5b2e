using System.Globalization;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Ui;

/// <summary>
/// Refills a shared count while the game is away: every disable stores the wall-clock time under
/// "sysString"; the first frame adds one to the count for every whole 30 seconds since then, three at
/// most, never letting the count exceed 3.
/// </summary>
public sealed class RefillTimer : Component
{
    /// <summary>The key of the stored time in the key-value store.</summary>
    public const string StoreKey = "sysString";

    private const double SecondsPerRefill = 30;
    private const int MostAdded = 3;
    private const int Ceiling = 3;

    // The stored value: bit 63 marks a local time, bit 62 is clear, bits 0 to 61 count UTC ticks.
    private const long LocalFlag = long.MinValue;
    private const long Bit62 = 0x4000_0000_0000_0000;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>The count that is refilled.</summary>
    public IntRef stopCount = null!;

    private DateTimeOffset oldTime;
    private DateTimeOffset currenTime;

    /// <summary>First frame: measures the time since the stored one and refills the count. A missing or unreadable stored time adds nothing.</summary>
    protected override void OnStart()
    {
        IWallClock clock = Services.WallClock;
        currenTime = clock.ToLocal(clock.UtcNow);
        if (!TryDecode(Services.Store.GetString(StoreKey) ?? "", clock, out oldTime))
        {
            return;
        }
        TimeSpan difference = currenTime - oldTime;
        Log.Detail("Difference: " + difference.ToString("c", CultureInfo.InvariantCulture));
        if (difference.TotalSeconds > SecondsPerRefill)
        {
            // Truncated in floating point, so that very long absences cannot overflow the count.
            int n = (int)System.Math.Min(System.Math.Truncate(difference.TotalSeconds / SecondsPerRefill), MostAdded);
            Log.Detail(string.Format(CultureInfo.InvariantCulture, "add: {0}", n));
            stopCount.Value = System.Math.Min(stopCount.Value + n, Ceiling);
        }
    }

    /// <summary>Each time the component stops being live, including the end of the scene or of the program: stores the current time.</summary>
    protected override void OnDisable()
    {
        IWallClock clock = Services.WallClock;
        Services.Store.SetString(StoreKey, Encode(clock.ToLocal(clock.UtcNow)));
    }

    /// <summary>The decimal text of the 64-bit encoding of a local time.</summary>
    public static string Encode(DateTimeOffset local) =>
        (local.UtcTicks | LocalFlag).ToString(CultureInfo.InvariantCulture);

    /// <summary>Decodes a stored text into the local time of its instant; false when the text is no such encoding.</summary>
    public static bool TryDecode(string text, IWallClock clock, out DateTimeOffset local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)
            || (value & LocalFlag) == 0 || (value & Bit62) != 0)
        {
            return false;
        }
        long ticks = value & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }
        try
        {
            local = clock.ToLocal(new DateTimeOffset(ticks, TimeSpan.Zero));
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            // The local reading of an instant at the edge of the calendar does not exist.
            return false;
        }
    }
}
