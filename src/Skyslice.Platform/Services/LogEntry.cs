namespace Skyslice.Platform.Services;

/// <summary>One line of the log, stamped with the frame and game time at which it was written.</summary>
public readonly record struct LogEntry(int Frame, double Time, LogLevel Level, string Text);
