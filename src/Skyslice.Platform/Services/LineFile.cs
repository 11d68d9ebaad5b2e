using System.Globalization;
using System.Text;

namespace Skyslice.Platform.Services;

/// <summary>
/// A file the program appends whole lines to: the log (each line stamped with its UTC time) or
/// analytics.jsonl (each line a JSON record). A line is written whole or not at all: a write cut short
/// by a full disk is taken back. The first failure says so once through <see cref="Failed"/>; later lines
/// are dropped, and the program goes on.
/// </summary>
public sealed class LineFile : IDisposable
{
    private readonly FileWriterThread? _writer;
    private readonly bool _stamped;
    private readonly Lock _lock = new();
    private readonly StringBuilder _line = new();
    private AnalyticsJson? _json;
    private byte[] _bytes = new byte[1024];
    private FileStream? _stream;
    private bool _failed;

    private LineFile(string path, FileStream stream, FileWriterThread? writer, bool stamped)
    {
        Path = path;
        _stream = stream;
        _writer = writer;
        _stamped = stamped;
    }

    public string Path { get; }

    /// <summary>Called once, with one sentence, when the file stops being written (a full disk, a removed folder).</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>
    /// Starts a new log at <paramref name="path"/>: the previous run's file is kept beside it as
    /// <c>NAME.1</c> (replacing the one before). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be made.
    /// </summary>
    public static LineFile StartLog(string path, FileWriterThread? writer)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (new FileInfo(path) is { Exists: true } or { LinkTarget: not null })
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        // Made new, never opened through a link left in its place.
        return new LineFile(path, new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0), writer, stamped: true);
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append records. A last line left without its end (a run stopped
    /// mid-write) is cut off first and kept in <c>NAME.torn</c>, so the next record starts a line of its
    /// own; <paramref name="repaired"/> then says so in one sentence.
    /// </summary>
    public static LineFile OpenRecords(string path, FileWriterThread? writer, out string? repaired)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        repaired = null;
        try
        {
            repaired = CutTornLine(stream, path);
            stream.Seek(0, SeekOrigin.End);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return new LineFile(path, stream, writer, stamped: false);
    }

    private static string? CutTornLine(FileStream stream, string path)
    {
        long length = stream.Length;
        if (length == 0)
        {
            return null;
        }
        // Look back for the last line end, a block at a time.
        var block = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)System.Math.Min(block.Length, end);
            stream.Seek(end - n, SeekOrigin.Begin);
            stream.ReadExactly(block, 0, n);
            int i = Array.LastIndexOf(block, (byte)'\n', n - 1, n);
            if (i >= 0)
            {
                end = end - n + i + 1;
                break;
            }
            end -= n;
        }
        if (end == length)
        {
            return null;
        }
        string torn = path + ".torn";
        try
        {
            stream.Seek(end, SeekOrigin.Begin);
            using var aside = new FileStream(torn, FileMode.Create, FileAccess.Write);
            stream.CopyTo(aside);
        }
        catch (IOException)
        {
            // The cut-off part is lost; the whole lines before it are kept all the same.
        }
        stream.SetLength(end);
        return $"The last line of {System.IO.Path.GetFileName(path)} was cut short by an earlier run; kept it as {System.IO.Path.GetFileName(torn)} and went on after the whole lines.";
    }

    /// <summary>Appends one line: on the writer thread when there is one, else at once.</summary>
    public void Append(LogLevel level, string text, string? detail = null) => Append(level, text, detail, null);

    /// <summary>Appends an analytics report's JSON line after <paramref name="prefix"/>, made where the line is written.</summary>
    internal void Append(in AnalyticsLine line, string prefix) => Append(LogLevel.Info, prefix, null, line);

    private void Append(LogLevel level, string text, string? detail, AnalyticsLine? analytics)
    {
        if (_failed)
        {
            return;
        }
#pragma warning disable RS0030 // a log file's lines carry the real time they were written, for a player to send
        long ticks = _stamped ? DateTime.UtcNow.Ticks : 0;
#pragma warning restore RS0030
        if (_writer is null)
        {
            WriteNow(ticks, level, text, detail, analytics);
        }
        else
        {
            _writer.Enqueue(this, ticks, level, text, detail, analytics);
        }
    }

    internal void WriteNow(long ticks, LogLevel level, string text, string? detail, AnalyticsLine? analytics)
    {
        Action<string>? failed;
        lock (_lock)
        {
            if (_failed || _stream is null)
            {
                return;
            }
            int count = Format(ticks, level, text, detail, analytics);
            long start = -1;
            try
            {
                start = _stream.Position;
                _stream.Write(_bytes, 0, count);
                _stream.Flush();
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _failed = true;
                TakeBack(start);
                failed = Failed;
                text = $"{System.IO.Path.GetFileName(Path)} cannot be written any more ({ex.Message}); the game goes on without it.";
            }
        }
        failed?.Invoke(text);
    }

    // A write the disk cut short leaves part of a line: the file is set back to where the line began.
    private void TakeBack(long start)
    {
        FileStream? stream = _stream;
        _stream = null;
        if (stream is null)
        {
            return;
        }
        try
        {
            if (start >= 0)
            {
                stream.SetLength(start);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Nothing more can be done with this file.
        }
        Close(stream);
    }

    private int Format(long ticks, LogLevel level, string text, string? detail, AnalyticsLine? analytics)
    {
        _line.Clear();
        if (_stamped)
        {
            _line.Append(new DateTime(ticks, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ');
            _line.Append(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" });
        }
        AppendOneLine(_line, text);
        if (analytics is { } line)
        {
            // JSON escapes every line break, so the record stays one line.
            _line.Append((_json ??= new AnalyticsJson()).Chars(line));
        }
        _line.Append('\n');
        if (detail is not null)
        {
            foreach (string l in detail.Split('\n'))
            {
                _line.Append("    ");
                AppendOneLine(_line, l.TrimEnd('\r'));
                _line.Append('\n');
            }
        }
        int max = Encoding.UTF8.GetMaxByteCount(_line.Length);
        if (_bytes.Length < max)
        {
            _bytes = new byte[System.Math.Max(max, _bytes.Length * 2)];
        }
        int n = 0;
        foreach (ReadOnlyMemory<char> chunk in _line.GetChunks())
        {
            n += Encoding.UTF8.GetBytes(chunk.Span, _bytes.AsSpan(n));
        }
        return n;
    }

    // A record is one line: a line break inside a text would split it in two.
    private static void AppendOneLine(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            sb.Append(c is '\n' or '\r' ? ' ' : c);
        }
    }

    /// <summary>Closes the file once the writer thread has written what waits; a close the disk refuses is only noted.</summary>
    public void Dispose()
    {
        _writer?.Flush(TimeSpan.FromSeconds(5));
        lock (_lock)
        {
            FileStream? stream = _stream;
            _stream = null;
            if (stream is not null)
            {
                Close(stream);
            }
        }
    }

    private static void Close(FileStream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Everything written was flushed line by line; a full disk at close loses nothing more.
        }
    }
}
