namespace Skyslice.Platform.Services;

/// <summary>
/// Mirrors every line to the writers given (standard error) and to the log file, and keeps the latest ones
/// in memory. The screen gets one line per entry; the file also gets an exception's stack trace.
/// </summary>
public sealed class Log : ILog
{
    /// <summary>Lines kept in memory unless <see cref="HistoryLimit"/> says otherwise.</summary>
    public const int DefaultHistoryLimit = 100;

    private readonly History<Kept> _entries = new(DefaultHistoryLimit);
    private readonly List<TextWriter> _sinks = new();
    private readonly Lock _lock = new();
    private LineFile? _file;
    // For the standard error sinks: an analytics line's text, written where it is made.
    private readonly AnalyticsJson _json = new();

    /// <summary>Reads the frame number and game time for each line; set by the runtime.</summary>
    public Func<(int Frame, double Time)>? Stamp { get; set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                var entries = new LogEntry[_entries.Count];
                for (int i = 0; i < entries.Length; i++)
                {
                    ref Kept k = ref _entries[i];
                    k.Text ??= AnalyticsLine.LogPrefix + k.Analytics!.Value.ToJson();
                    entries[i] = new LogEntry(k.Frame, k.Time, k.Level, k.Text);
                }
                return entries;
            }
        }
    }

    /// <summary>Every error line written, including those no longer in <see cref="Entries"/>.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// How many of the latest lines <see cref="Entries"/> keeps; null keeps all (sim reports do). The sinks get
    /// every line, so a long session costs no memory for lines already in the file.
    /// </summary>
    public int? HistoryLimit
    {
        get;
        set => field = value is < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "A history holds 0 entries or more.") : value;
    } = DefaultHistoryLimit;

    public void AddSink(TextWriter writer)
    {
        lock (_lock)
        {
            _sinks.Add(writer);
        }
    }

    /// <summary>
    /// Sends every later line to <paramref name="file"/> as well, after the lines still in memory (those of
    /// the start, written before the file was opened). A file that stops being written says so once here.
    /// </summary>
    public void AttachFile(LineFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        file.Failed = Warning;
        lock (_lock)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                ref Kept k = ref _entries[i];
                if (k.Text is null)
                {
                    file.Append(k.Analytics!.Value, AnalyticsLine.LogPrefix);
                }
                else
                {
                    file.Append(k.Level, k.Text);
                }
            }
            _file = file;
        }
    }

    /// <summary>Stops writing the log file (it is closed by its owner).</summary>
    public void DetachFile()
    {
        lock (_lock)
        {
            _file = null;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text, null);

    /// <summary>Analytics reports and detail lines go to the screen sinks too (the file and the entries always have them).</summary>
    public bool Verbose { get; set; }

    public void Detail(string text) => Write(LogLevel.Info, text, null, toSinks: Verbose);

    /// <summary>The last note for the player, and how many were made so far (a window shows a new one for a few seconds).</summary>
    public (string? Text, int Count) LastNote
    {
        get
        {
            lock (_lock)
            {
                return (_note, _noteCount);
            }
        }
    }

    private string? _note;
    private int _noteCount;

    public void Note(string note, string logLine, LogLevel level = LogLevel.Info)
    {
        Write(level == LogLevel.Warning ? LogLevel.Warning : LogLevel.Info, logLine, null);
        lock (_lock)
        {
            _note = note;
            _noteCount++;
        }
    }

    public void Warning(string text) => Write(LogLevel.Warning, text, null);

    public void Error(string text) => Write(LogLevel.Error, text, null);

    public void Error(string text, Exception detail) => Write(LogLevel.Error, text, detail?.ToString());

    /// <summary>
    /// An analytics report's line, "analytics: " and its JSON: kept by value and written out by the file's
    /// writer thread, so it allocates nothing here; its text is made when <see cref="Entries"/> is read.
    /// </summary>
    internal void Analytics(in AnalyticsLine line)
    {
        (int frame, double time) = Stamp?.Invoke() ?? (0, 0);
        LineFile? file;
        lock (_lock)
        {
            _entries.Add(new Kept(frame, time, LogLevel.Info, null, line), HistoryLimit);
            if (_sinks.Count > 0 && Verbose)
            {
                ToSinks(AnalyticsLine.LogPrefix, _json.Chars(line));
            }
            file = _file;
        }
        file?.Append(line, AnalyticsLine.LogPrefix);
    }

    private void Write(LogLevel level, string text, string? detail, bool toSinks = true)
    {
        (int frame, double time) = Stamp?.Invoke() ?? (0, 0);
        LineFile? file;
        lock (_lock)
        {
            _entries.Add(new Kept(frame, time, level, text, null), HistoryLimit);
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            if (toSinks)
            {
                ToSinks(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" }, text);
            }
            file = _file;
        }
        // Outside the lock: a file that fails says so through this log from the writer thread.
        file?.Append(level, text, detail);
    }

    // Under the lock. A full disk or closed pipe must not stop the game; the line stays in memory.
    private void ToSinks(string prefix, ReadOnlySpan<char> text)
    {
        foreach (TextWriter sink in _sinks)
        {
            try
            {
                sink.Write(prefix);
                sink.WriteLine(text);
                sink.Flush();
            }
            catch (IOException)
            {
                // The next line tries again.
            }
        }
    }

    // A line as kept: its text, or the analytics report whose text it is (made when first read).
    private struct Kept(int frame, double time, LogLevel level, string? text, AnalyticsLine? analytics)
    {
        public readonly int Frame = frame;
        public readonly double Time = time;
        public readonly LogLevel Level = level;
        public readonly AnalyticsLine? Analytics = analytics;
        public string? Text = text;
    }
}
