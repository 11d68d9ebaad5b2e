namespace Skyslice.Platform.Services;

/// <summary>Files replaced whole: a reader, or the next run after a crash, finds the old content or the new, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="path"/> through a temporary file beside it, flushed to disk and renamed over it,
    /// making the folder when needed. Every write makes its own temporary file, created exclusively: two
    /// programs saving at once never share one, and a file or link planted under a temporary name is never
    /// written through. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot; the old file is then untouched and the temporary one gone. A file replaced keeps its
    /// permissions.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        UnixFileMode? mode = !OperatingSystem.IsWindows() && new FileInfo(path) is { Exists: true, LinkTarget: null } old ? old.UnixFileMode : null;
        (FileStream fs, string temp) = CreateTemporary(path);
        try
        {
            using (fs)
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            if (mode is { } keep && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, keep);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; see <see cref="Write(string, Action{Stream})"/>.</summary>
    public static void Write(string path, ReadOnlyMemory<byte> bytes) => Write(path, fs => fs.Write(bytes.Span));

    private static (FileStream, string) CreateTemporary(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            string temp = $"{path}.{Guid.NewGuid():N}.tmp";
            try
            {
                // CreateNew fails on anything already there, a symbolic link included, and follows nothing.
                return (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None), temp);
            }
            catch (IOException) when (attempt < 3)
            {
                // A name already taken (or a passing fault): another name.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is all that is left; it is never reused.
        }
    }
}
