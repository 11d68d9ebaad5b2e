namespace Skyslice.Platform.Content;

/// <summary>Reads content files with a size limit; every failure becomes a content error.</summary>
internal static class ContentFiles
{
    /// <summary>
    /// The sentence for a file that is not read, because it has no bytes: an empty file, or one that is not
    /// a regular file. Pipes and devices report no size, and opening a pipe would wait for a writer, so a
    /// file of no bytes is never opened.
    /// </summary>
    public const string EmptyOrSpecial = "the file is empty, or is not a regular file (a pipe or a device); nothing was read.";

    public static byte[]? ReadBytes(string fullPath, int limit, string file, ErrorSink errors)
    {
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                errors.AtFile(file, "the file does not exist.");
                return null;
            }
            if (info.Length == 0)
            {
                errors.AtFile(file, EmptyOrSpecial);
                return null;
            }
            if (info.Length > limit)
            {
                errors.AtFile(file, $"the file is larger than {limit / (1024 * 1024)} MiB.");
                return null;
            }
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!stream.CanSeek || stream.Length > limit)
            {
                errors.AtFile(file, stream.CanSeek ? $"the file is larger than {limit / (1024 * 1024)} MiB." : "the file is not a regular file (a pipe or a device); nothing was read.");
                return null;
            }
            var buffer = new byte[stream.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (FileNotFoundException)
        {
            errors.AtFile(file, "the file does not exist.");
        }
        catch (DirectoryNotFoundException)
        {
            errors.AtFile(file, "the file does not exist.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.AtFile(file, $"the file cannot be read: {ex.Message}");
        }
        return null;
    }
}
