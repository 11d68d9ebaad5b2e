namespace Skyslice.Platform.Services;

/// <summary>
/// Mirrors every line to the writers given (standard error) and to the log file, and keeps the latest ones
/// in memory. The screen gets one line per entry; the file also gets an exception's stack trace.
/// </summary>
public sealed class Log : ILog
{
    /// <summary>Lines kept in memory unless <see cref="HistoryLimit"/> says otherwise.</summary>
    public const int DefaultHistoryLimit = 100;

    private readonly Queue<LogEntry> _entries = new();
    private readonly List<TextWriter> _sinks = new();
    private readonly Lock _lock = new();
    private LineFile? _file;

    /// <summary>Reads the frame number and game time for each line; set by the runtime.</summary>
    public Func<(int Frame, double Time)>? Stamp { get; set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return _entries.ToArray();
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
            foreach (LogEntry e in _entries)
            {
                file.Append(e.Level, e.Text);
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

    public void Warning(string text) => Write(LogLevel.Warning, text, null);

    public void Error(string text) => Write(LogLevel.Error, text, null);

    public void Error(string text, Exception detail) => Write(LogLevel.Error, text, detail?.ToString());

    private void Write(LogLevel level, string text, string? detail)
    {
        (int frame, double time) = Stamp?.Invoke() ?? (0, 0);
        LineFile? file;
        lock (_lock)
        {
            _entries.Enqueue(new LogEntry(frame, time, level, text));
            while (_entries.Count > HistoryLimit)
            {
                _entries.Dequeue();
            }
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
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
                    // A full disk or closed pipe must not stop the game; the line stays in memory.
                }
            }
            file = _file;
        }
        // Outside the lock: a file that fails says so through this log from the writer thread.
        file?.Append(level, text, detail);
    }
}
