using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>
/// A started game: its runtime, content library, log and first scene, and the files it owns in the data
/// folder. <see cref="End"/> is the one way a run ends (Esc, the window closed, a signal, the last sim
/// frame): whatever must be written at the end of a run joins it through <see cref="AtEnd"/>.
/// </summary>
public sealed class GameSession(GameRuntime runtime, ContentLibrary content, Log log, Scene scene, string? dataFolder) : IDisposable
{
    private readonly List<(Action? Capture, Action? Write)> _atEnd = new();
    private DataFolderFiles? _files;
    // The saved values' own store: a recording wraps the one the services hand out.
    private FileKeyValueStore? _store;
    private bool _ended;

    public GameRuntime Runtime { get; } = runtime;

    /// <summary>The content the running scenes come from; the editor's reload replaces it.</summary>
    public ContentLibrary Content { get; internal set; } = content;

    public Log Log { get; } = log;

    public Scene Scene { get; } = scene;

    public string? DataFolder { get; } = dataFolder;

    /// <summary>True when this run writes its data folder: false when another instance of the game holds it, or it cannot be written.</summary>
    public bool SavesToDataFolder => _files?.Locked ?? false;

    /// <summary>The frame count and game time at which the run ended; set by <see cref="End"/>.</summary>
    public (int Frames, double Time) EndedAt { get; private set; }

    // The session that a crash's stack trace is logged to.
    internal static GameSession? Current { get; private set; }

    internal void KeepFiles(DataFolderFiles files, FileKeyValueStore store)
    {
        _files = files;
        _store = store;
        Current = this;
    }

    /// <summary>Keeps every log line and analytics report in memory, for a report of the whole run.</summary>
    public void KeepWholeRun()
    {
        Log.HistoryLimit = null;
        if (Runtime.Services.Analytics is AnalyticsSink sink)
        {
            sink.HistoryLimit = null;
        }
    }

    /// <summary>
    /// Joins the end of the run: <paramref name="capture"/> runs while the game still stands (to read its
    /// objects), <paramref name="write"/> after every component's disable and destroy calls (so their last
    /// saves are in), and both before the log closes. Writers run in the order they joined.
    /// </summary>
    public void AtEnd(Action? capture, Action? write) => _atEnd.Add((capture, write));

    /// <summary>
    /// Ends the run once: the writers' captures, every component's disable and destroy calls, the writers,
    /// then the log and analytics files are flushed and closed and the data folder is let go.
    /// </summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        EndedAt = (Runtime.Clock.frameCount, Runtime.Clock.TimeAsDouble);
        try
        {
            foreach ((Action? capture, _) in _atEnd)
            {
                capture?.Invoke();
            }
            Runtime.Dispose();
            // The last saves are written (or found to fail, which is logged) before a report is made of the log.
            _store?.Flush();
            foreach ((_, Action? write) in _atEnd)
            {
                write?.Invoke();
            }
        }
        finally
        {
            // The saved values are in their file before the data folder is let go.
            _store?.Dispose();
            _files?.Dispose();
            if (Current == this)
            {
                Current = null;
            }
        }
    }

    /// <summary>Ends the run (<see cref="End"/>) if it has not ended yet.</summary>
    public void Dispose() => End();

    /// <summary>Logs an unexpected fault with its stack trace to this run's log file and writes the file out; returns the file's path, or null without one.</summary>
    internal string? RecordCrash(Exception ex)
    {
        Log.Error("The program stopped on an unexpected fault: " + ex.Message, ex);
        _store?.Flush();
        _files?.Flush();
        return _files?.LogFilePath;
    }
}
