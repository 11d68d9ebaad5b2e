namespace Skyslice.Platform.Content;

/// <summary>Reads content files with a size limit; every failure becomes a content error.</summary>
internal static class ContentFiles
{
    public static byte[]? ReadBytes(string fullPath, int limit, string file, ErrorSink errors)
    {
        try
        {
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > limit)
            {
                errors.AtFile(file, $"the file is larger than {limit / (1024 * 1024)} MiB.");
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
