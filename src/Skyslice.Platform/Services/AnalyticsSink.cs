using System.Globalization;
using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>Appends one JSON line per report to analytics.jsonl in the data folder, mirrors it to the log and keeps the latest in memory.</summary>
public sealed class AnalyticsSink : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly List<AnalyticsReport> _reports = new();
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly ILog _log;
    private readonly string? _dataFolder;
    private LineFile? _file;
    private bool _opened;

    /// <summary>Reports go to analytics.jsonl in <paramref name="dataFolder"/> (none when null), opened at the first one and written at once.</summary>
    public AnalyticsSink(ILog log, string? dataFolder)
    {
        _log = log;
        _dataFolder = dataFolder;
        _opened = dataFolder is null;
    }

    /// <summary>Reports go to <paramref name="file"/> (none when null), opened by the caller, who closes it.</summary>
    public AnalyticsSink(ILog log, LineFile? file)
    {
        _log = log;
        _file = file;
        _opened = true;
        if (file is not null)
        {
            file.Failed = NotSaved;
        }
    }

    /// <summary>Opens analytics.jsonl in <paramref name="dataFolder"/> to append to, repairing a torn last line; null, after one warning, when it cannot.</summary>
    public static LineFile? OpenFile(string dataFolder, FileWriterThread? writer, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            LineFile file = LineFile.OpenRecords(Path.Combine(dataFolder, FileName), writer, out string? repaired);
            if (repaired is not null)
            {
                log.Warning(repaired);
            }
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Analytics are not saved: cannot write {FileName} in {dataFolder} ({ex.Message}).");
            return null;
        }
    }

    private void NotSaved(string why) => _log.Warning(why);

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
#pragma warning disable RS0030 // the file's record carries the real time of the report, for readers outside the game
            ["time"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
#pragma warning restore RS0030
            ["report"] = report,
        };
        foreach ((string k, object v) in fields)
        {
            line[k] = v;
        }
        string json = ToJson(line);
        _log.Info("analytics: " + json);
        if (!_opened)
        {
            _opened = true;
            _file = OpenFile(_dataFolder!, null, _log);
            if (_file is not null)
            {
                _file.Failed = NotSaved;
            }
        }
        _file?.Append(LogLevel.Info, json);
    }

    // One report as one line of JSON, its values written by their kind (no reflection over them).
    private static string ToJson(Dictionary<string, object> line)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            foreach ((string k, object v) in line)
            {
                w.WritePropertyName(k);
                switch (v)
                {
                    case string text:
                        w.WriteStringValue(text);
                        break;
                    case bool b:
                        w.WriteBooleanValue(b);
                        break;
                    case int i:
                        w.WriteNumberValue(i);
                        break;
                    case long l:
                        w.WriteNumberValue(l);
                        break;
                    case float f:
                        w.WriteNumberValue(f);
                        break;
                    case double d:
                        w.WriteNumberValue(d);
                        break;
                    default:
                        w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
