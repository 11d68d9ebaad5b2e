namespace Skyslice.Platform.Services;

/// <summary>Mirrors every line to the writers given (standard error, a log file) and keeps the latest ones in memory.</summary>
public sealed class Log : ILog
{
    /// <summary>Lines kept in memory unless <see cref="HistoryLimit"/> says otherwise.</summary>
    public const int DefaultHistoryLimit = 100;

    private readonly Queue<LogEntry> _entries = new();
    private readonly List<TextWriter> _sinks = new();
    private readonly Lock _lock = new();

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

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text)
    {
        (int frame, double time) = Stamp?.Invoke() ?? (0, 0);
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
                    sink.WriteLine(prefix + text);
                    sink.Flush();
                }
                catch (IOException)
                {
                    // A full disk or closed pipe must not stop the game; the line stays in memory.
                }
            }
        }
    }
}
