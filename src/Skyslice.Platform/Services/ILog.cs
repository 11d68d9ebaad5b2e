namespace Skyslice.Platform.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The runtime's log: standard error, a file in the data folder, and the list that <c>sim</c> reports.</summary>
public interface ILog
{
    void Info(string text);

    void Warning(string text);

    void Error(string text);

    /// <summary>An error with the exception behind it: one line on screen, the stack trace in the log file too.</summary>
    void Error(string text, Exception detail) => Error(text);

    /// <summary>
    /// What a player must know (progress cannot be saved, a replay or screenshot saved): <paramref name="logLine"/>
    /// goes to the log at <paramref name="level"/>, and <paramref name="note"/>, short, to the window for a few seconds.
    /// </summary>
    void Note(string note, string logLine, LogLevel level = LogLevel.Info)
    {
        if (level == LogLevel.Warning)
        {
            Warning(logLine);
        }
        else
        {
            Info(logLine);
        }
    }

    /// <summary>A line for the log file and the report, kept off the screen unless the run is verbose (a timer's ticks).</summary>
    void Detail(string text) => Info(text);

    IReadOnlyList<LogEntry> Entries { get; }
}
