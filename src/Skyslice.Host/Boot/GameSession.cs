using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>A started game: its runtime, content library, log and first scene.</summary>
public sealed class GameSession(GameRuntime runtime, ContentLibrary content, Log log, Scene scene, string? dataFolder) : IDisposable
{
    public GameRuntime Runtime { get; } = runtime;

    /// <summary>The content the running scenes come from; the editor's reload replaces it.</summary>
    public ContentLibrary Content { get; internal set; } = content;

    public Log Log { get; } = log;

    public Scene Scene { get; } = scene;

    public string? DataFolder { get; } = dataFolder;

    private TextWriter? _logFile;

    internal void KeepLogFile(TextWriter? writer) => _logFile = writer;

    /// <summary>Keeps every log line and analytics report in memory, for a report of the whole run.</summary>
    public void KeepWholeRun()
    {
        Log.HistoryLimit = null;
        if (Runtime.Services.Analytics is AnalyticsSink sink)
        {
            sink.HistoryLimit = null;
        }
    }

    /// <summary>Ends the game: every component's disable and destroy calls run, then the log file closes.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
        _logFile?.Dispose();
        _logFile = null;
    }
}
