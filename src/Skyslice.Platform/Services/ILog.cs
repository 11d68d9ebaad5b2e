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

    IReadOnlyList<LogEntry> Entries { get; }
}
