namespace Skyslice.Platform.Services;

/// <summary>Keeps every line and mirrors it to the writers given (standard error, a log file).</summary>
public sealed class Log : ILog
{
    private readonly List<LogEntry> _entries = new();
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

    public int ErrorCount { get; private set; }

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
            _entries.Add(new LogEntry(frame, time, level, text));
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
