namespace Skyslice.Platform.Services;

/// <summary>Appends one JSON line per report to analytics.jsonl in the data folder, mirrors it to the log and keeps the latest in memory.</summary>
public sealed class AnalyticsSink : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly History<Kept> _reports = new(Log.DefaultHistoryLimit);
    private readonly ReportView _view;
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
        _view = new ReportView(this);
    }

    /// <summary>Reports go to <paramref name="file"/> (none when null), opened by the caller, who closes it.</summary>
    public AnalyticsSink(ILog log, LineFile? file)
    {
        _log = log;
        _file = file;
        _opened = true;
        _view = new ReportView(this);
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

    /// <summary>The latest reports, oldest first; a live view that later reports join.</summary>
    public IReadOnlyList<AnalyticsReport> Reports => _view;

    public void LevelStarted(string level) => Record("level-started", level, null, null);

    public void GameFinished(float score) => Record("game-finished", null, null, score);

    public void LevelFailed(string level, string reason) => Record("level-failed", level, reason, null);

    // Allocates nothing: the report is kept by value, and its JSON is written by the file writer thread
    // (for the analytics file and the log file) or by whoever reads the history.
    private void Record(string report, string? level, string? reason, double? score)
    {
        (int frame, double time) = Stamp?.Invoke() ?? (0, 0);
#pragma warning disable RS0030 // the file's record carries the real time of the report, for readers outside the game
        var line = new AnalyticsLine(DateTimeOffset.UtcNow.UtcTicks, report, level, reason, score);
#pragma warning restore RS0030
        _reports.Add(new Kept(frame, time, line), HistoryLimit);
        if (_log is Log log)
        {
            log.Analytics(line);
        }
        else
        {
            _log.Info(AnalyticsLine.LogPrefix + line.ToJson());
        }
        if (!_opened)
        {
            _opened = true;
            _file = OpenFile(_dataFolder!, null, _log);
            if (_file is not null)
            {
                _file.Failed = NotSaved;
            }
        }
        _file?.Append(line, prefix: "");
    }

    private struct Kept(int frame, double time, AnalyticsLine line)
    {
        public readonly int Frame = frame;
        public readonly double Time = time;
        public readonly AnalyticsLine Line = line;
        public AnalyticsReport? Made;
    }

    // The history as reports, each made when first read.
    private sealed class ReportView(AnalyticsSink sink) : IReadOnlyList<AnalyticsReport>
    {
        public int Count => sink._reports.Count;

        public AnalyticsReport this[int index]
        {
            get
            {
                ref Kept k = ref sink._reports[index];
                return k.Made ??= new AnalyticsReport(k.Frame, k.Time, k.Line.Report, k.Line.Fields());
            }
        }

        public IEnumerator<AnalyticsReport> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
