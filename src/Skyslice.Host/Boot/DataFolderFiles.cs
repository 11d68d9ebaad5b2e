using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>
/// What a run holds in its data folder: the folder's lock, the writer thread, the log file and the analytics
/// file. Only the run that holds the lock writes the folder.
/// </summary>
internal sealed class DataFolderFiles : IDisposable
{
    public const string LogFileName = "skyslice.log";

    private readonly Log _log;
    private DataFolderLock? _lock;
    private FileWriterThread? _writer;
    private LineFile? _logFile;

    private DataFolderFiles(Log log, DataFolderLock? folderLock)
    {
        _log = log;
        _lock = folderLock;
        if (folderLock is not null)
        {
            _writer = new FileWriterThread();
        }
    }

    /// <summary>True when the run holds the folder's lock and so writes it.</summary>
    public bool Locked => _lock is not null;

    /// <summary>True when another running game holds the folder.</summary>
    public bool Shared { get; private set; }

    public LineFile? Analytics { get; private set; }

    /// <summary>The log file's path while it is written; null without one.</summary>
    public string? LogFilePath => _logFile?.Path;

    /// <summary>Takes the data folder's lock; saying in one sentence why when the run will not write the folder.</summary>
    public static DataFolderFiles Take(string dataFolder, Log log)
    {
        DataFolderLock? folderLock = DataFolderLock.TryTake(dataFolder, out bool taken, out string? why);
        if (folderLock is null)
        {
            log.Note(taken ? "Progress cannot be saved: another Skyslice holds the data folder" : "Progress cannot be saved: the data folder cannot be written",
                taken
                    ? $"Another Skyslice is running with the data folder {dataFolder}: this one saves nothing and keeps no log file."
                    : $"The data folder {dataFolder} cannot be written ({why}): nothing will be saved this run.",
                LogLevel.Warning);
        }
        var files = new DataFolderFiles(log, folderLock) { Shared = taken };
        if (folderLock is not null)
        {
            // Appending loses nothing of earlier runs, so analytics are open from the start.
            files.Analytics = AnalyticsSink.OpenFile(dataFolder, files._writer, log);
        }
        return files;
    }

    /// <summary>
    /// Once the game has started (a start that fails on its content leaves the last run's log alone): the
    /// previous run's log becomes skyslice.log.1 and this run's log file is opened with the lines so far.
    /// </summary>
    public void OpenLog(string dataFolder)
    {
        if (_lock is null)
        {
            return;
        }
        try
        {
            _logFile = LineFile.StartLog(Path.Combine(dataFolder, LogFileName), _writer);
            _log.AttachFile(_logFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The log file cannot be written in {dataFolder} ({ex.Message}); the log goes to the screen only.");
        }
    }

    /// <summary>Waits until every line handed to the writer is in its file.</summary>
    public void Flush() => _writer?.Flush(TimeSpan.FromSeconds(5));

    /// <summary>Writes out and closes the files, then lets go of the folder.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
        _log.DetachFile();
        _logFile?.Dispose();
        _logFile = null;
        Analytics?.Dispose();
        Analytics = null;
        _lock?.Dispose();
        _lock = null;
    }
}
