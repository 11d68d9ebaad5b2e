using System.Globalization;
using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>Appends one JSON line per report to analytics.jsonl in the data folder, mirrors it to the log and keeps the latest in memory.</summary>
public sealed class AnalyticsSink(ILog log, string? dataFolder) : IAnalytics
{
    private readonly List<AnalyticsReport> _reports = new();
    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private bool _writeFailed;

    /// <summary>Reads the frame number and game time for each report; set by the runtime.</summary>
    public Func<(int Frame, double Time)>? Stamp { get; set; }

    /// <summary>How many of the latest reports <see cref="Reports"/> keeps; null keeps all (sim reports do). The file gets every one.</summary>
    public int? HistoryLimit
    {
        get;
        set => field = value is < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "A history holds 0 entries or more.") : value;
    } = Log.DefaultHistoryLimit;

    public IReadOnlyList<AnalyticsReport> Reports => _reports;

    public void LevelStarted(string level) => Record("level-started", new Dictionary<string, object> { ["level"] = level });

    public void GameFinished(float score) => Record("game-finished", new Dictionary<string, object> { ["score"] = (double)score });

    public void LevelFailed(string level, string reason) =>
        Record("level-failed", new Dictionary<string, object> { ["level"] = level, ["reason"] = reason });

    private void Record(string report, Dictionary<string, object> fields)
    {
        (int frame, double time) = Stamp?.Invoke() ?? (0, 0);
        _reports.Add(new AnalyticsReport(frame, time, report, fields));
        if (_reports.Count > HistoryLimit)
        {
            _reports.RemoveRange(0, _reports.Count - HistoryLimit.Value);
        }
        var line = new Dictionary<string, object>
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["report"] = report,
        };
        foreach ((string k, object v) in fields)
        {
            line[k] = v;
        }
        string json = JsonSerializer.Serialize(line, JsonOptions);
        log.Info("analytics: " + json);
        if (dataFolder is null || _writeFailed)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.AppendAllText(Path.Combine(dataFolder, "analytics.jsonl"), json + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            log.Warning($"Analytics are not saved: cannot write analytics.jsonl in {dataFolder} ({ex.Message}).");
        }
    }
}
