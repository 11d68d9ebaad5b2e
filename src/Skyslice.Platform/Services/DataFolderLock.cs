namespace Skyslice.Platform.Services;

/// <summary>
/// One running game per data folder: the first holds skyslice.lock open and locked for its whole run (the
/// system lets go of it when the process ends, however it ends); a second finds it taken and runs without
/// writing the folder, so neither loses the other's saves or log.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skyslice.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock, making the folder when needed. Null when it cannot: <paramref name="taken"/>
    /// is then true when another running game holds it, false when the folder cannot be written at all
    /// (<paramref name="why"/> says what the system said).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool taken, out string? why)
    {
        taken = false;
        why = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock: flock on Unix, a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return new DataFolderLock(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder was made and the file is there, yet it would not open: another game holds it.
            taken = ex is IOException && Directory.Exists(folder) && File.Exists(path);
            why = ex.Message;
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // The lock goes with the process in any case.
        }
        _stream = null;
    }
}
