using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>
/// One analytics report as the frame hands it over: its name, its arguments (texts the caller already
/// holds) and the real time it was made. Kept by value, so recording it allocates nothing; its JSON line is
/// written by whoever needs it (the writer thread for the files, a reader of the history).
/// </summary>
internal readonly struct AnalyticsLine(long utcTicks, string report, string? level, string? reason, double? score)
{
    public const string LogPrefix = "analytics: ";

    public long UtcTicks { get; } = utcTicks;

    public string Report { get; } = report;

    public string? Level { get; } = level;

    public string? Reason { get; } = reason;

    public double? Score { get; } = score;

    /// <summary>The arguments as the in-memory report lists them, in the order of the line.</summary>
    public Dictionary<string, object> Fields()
    {
        var fields = new Dictionary<string, object>(2);
        if (Level is not null)
        {
            fields["level"] = Level;
        }
        if (Score is { } score)
        {
            fields["score"] = score;
        }
        if (Reason is not null)
        {
            fields["reason"] = Reason;
        }
        return fields;
    }

    /// <summary>The line's JSON, as a string (for a reader of the history).</summary>
    public string ToJson()
    {
        var json = new AnalyticsJson();
        return Encoding.UTF8.GetString(json.Utf8(this));
    }

    /// <summary>Writes the line's one JSON object: the time, the report's name, then its arguments.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        Span<char> time = stackalloc char[40];
        new DateTimeOffset(UtcTicks, TimeSpan.Zero).TryFormat(time, out int n, "O", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time", time[..n]);
        w.WriteString("report", Report);
        if (Level is not null)
        {
            w.WriteString("level", Level);
        }
        if (Score is { } score)
        {
            w.WriteNumber("score", score);
        }
        if (Reason is not null)
        {
            w.WriteString("reason", Reason);
        }
        w.WriteEndObject();
    }
}
