using System.Buffers;
using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>
/// Saved values in one JSON file of the data folder, rewritten whole on every change through a temporary
/// file, a flush to disk and a rename, so a crash leaves the old file or the new one, never half of one.
/// A damaged file is set aside under another name and replaced. The file is kept under
/// <see cref="MaxBytes"/>: a larger one is set aside as damaged, and a change that would pass it is refused.
/// An entry whose value is not text (a hand-edited number, say) is ignored with one log line and written
/// back as it was, so nothing is lost. After <see cref="WriteInBackground"/> the file is written by a thread
/// of its own (the game's frames never wait for the disk); <see cref="Flush"/> and <see cref="Dispose"/>
/// wait for it, and the process's exit writes what is left.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "values.json";

    /// <summary>The most the file may hold: a run never reads or writes more.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // Entries that are not text, kept verbatim so a rewrite keeps them.
    private readonly Dictionary<string, JsonElement> _foreign = new(StringComparer.Ordinal);
    private readonly List<Undo> _undo = new();
    private readonly KeyValuePair<string, string?>[] _one = new KeyValuePair<string, string?>[1];
    private readonly ArrayBufferWriter<byte> _out = new(4096);
    private Utf8JsonWriter? _json;
    private readonly string _path;
    private readonly ILog _log;
    private bool _saveFailed;

    // The background writer: the newest contents wait in one slot (older ones are superseded, never half written).
    private readonly object _gate = new();
    private Thread? _writer;
    private byte[]? _pending;
    private int _pendingLength;
    private readonly Stack<byte[]> _free = new(2);
    private bool _writing;
    private bool _stopping;
    private static readonly List<FileKeyValueStore> Writing = new();

    private FileKeyValueStore(string path, ILog log, bool readOnly)
    {
        _path = path;
        _log = log;
        ReadOnly = readOnly;
    }

    public string FilePath => _path;

    /// <summary>True when changes stay in memory: another instance of the game owns the file this run.</summary>
    public bool ReadOnly { get; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>; never throws for a missing, damaged or unreadable file.
    /// A <paramref name="readOnly"/> store reads the file and never writes it.
    /// </summary>
    public static FileKeyValueStore Open(string folder, ILog log, bool readOnly = false)
    {
        var store = new FileKeyValueStore(Path.Combine(folder, FileName), log, readOnly);
        // A store of this process writing the same file in the background has its changes in first.
        FileKeyValueStore[] writing;
        lock (Writing)
        {
            writing = Writing.ToArray();
        }
        foreach (FileKeyValueStore other in writing)
        {
            if (string.Equals(Path.GetFullPath(other._path), Path.GetFullPath(store._path), StringComparison.Ordinal))
            {
                other.Flush();
            }
        }
        store.Load();
        return store;
    }

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        _one[0] = new(key, value);
        SetStrings(_one);
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string?>> values)
    {
        // What each change replaced, so a refused change can be taken back without copying the store.
        _undo.Clear();
        bool changed = false;
        for (int i = 0; i < values.Count; i++)
        {
            (string key, string? value) = values[i];
            bool hadValue = _values.TryGetValue(key, out string? old);
            bool hadForeign = _foreign.Remove(key, out JsonElement foreign);
            _undo.Add(new Undo(key, hadValue, old, hadForeign, foreign));
            changed |= hadForeign;
            if (value is null)
            {
                changed |= _values.Remove(key);
            }
            else if (!hadValue || old != value)
            {
                _values[key] = value;
                changed = true;
            }
        }
        if (changed && !Save())
        {
            // Refused for its size: the store keeps what it had. Taken back newest first, so every entry
            // returns to its place and a rewrite keeps the file's order.
            for (int i = _undo.Count - 1; i >= 0; i--)
            {
                Undo u = _undo[i];
                if (u.HadValue)
                {
                    _values[u.Key] = u.Value!;
                }
                else
                {
                    _values.Remove(u.Key);
                }
                if (u.HadForeign)
                {
                    _foreign[u.Key] = u.Foreign;
                }
            }
            _log.Warning($"The value of \"{Shorten(values[0].Key)}\" is not kept: the saved values would pass {MaxBytes / (1 << 20)} MiB.");
        }
        _undo.Clear();
    }

    private readonly record struct Undo(string Key, bool HadValue, string? Value, bool HadForeign, JsonElement Foreign);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) | _foreign.Remove(key))
        {
            Save();
        }
    }

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "…";

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists)
            {
                return;
            }
            // A pipe or a device reports no size, and opening a pipe waits for a writer: a file of no bytes is
            // set aside unopened, like any other file without values.
            if (info.Length == 0)
            {
                SetAside("empty, or not a regular file");
                return;
            }
            bytes = ReadCapped(_path, out bool tooLarge);
            if (tooLarge)
            {
                SetAside($"larger than {MaxBytes / (1 << 20)} MiB");
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Saved values cannot be read from {_path} ({ex.Message}); starting without them.");
            return;
        }
        try
        {
            // A byte-order mark is how some editors begin UTF-8; the parser takes none.
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the file holds {Describe(doc.RootElement.ValueKind)}, not an object of values");
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _values[p.Name] = p.Value.GetString()!;
                    _foreign.Remove(p.Name);
                }
                else
                {
                    _values.Remove(p.Name);
                    _foreign[p.Name] = p.Value.Clone();
                    _log.Warning($"Saved value '{Shorten(p.Name)}' in {_path} is {Describe(p.Value.ValueKind)}, not text: ignored, and kept in the file as it is.");
                }
            }
        }
        catch (JsonException ex)
        {
            _values.Clear();
            _foreign.Clear();
            // The parser's own message names .NET types; the place is what helps.
            SetAside(ex.LineNumber is { } line
                ? $"not an object of texts: line {line + 1}, byte {ex.BytePositionInLine + 1}"
                : "not an object of texts");
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or System.Text.DecoderFallbackException)
        {
            // A text the parser accepts but cannot decode (a lone surrogate, "\ud800") damages the file like any other fault.
            _values.Clear();
            _foreign.Clear();
            SetAside("a text in it is not valid Unicode");
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "not text",
    };

    // Reads at most MaxBytes: a huge file, or one that never ends, costs no more than that.
    private static byte[] ReadCapped(string path, out bool tooLarge)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new byte[fs.CanSeek ? (int)System.Math.Clamp(fs.Length + 1, 4096, MaxBytes + 1L) : 4096];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > MaxBytes)
                {
                    tooLarge = true;
                    return [];
                }
                Array.Resize(ref buffer, System.Math.Min(buffer.Length * 2, MaxBytes + 1));
            }
            int read = fs.Read(buffer, n, buffer.Length - n);
            if (read == 0)
            {
                break;
            }
            n += read;
        }
        tooLarge = false;
        return buffer.AsSpan(0, n).ToArray();
    }

    private void SetAside(string why)
    {
        if (ReadOnly)
        {
            _log.Warning($"Saved values in {_path} were damaged ({why}); starting afresh, and this run saves nothing.");
            return;
        }
        string aside = _path + ".damaged";
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{_path}.damaged-{n}";
        }
        try
        {
            File.Move(_path, aside);
            _log.Warning($"Saved values in {_path} were damaged ({why}); kept the file as {Path.GetFileName(aside)} and started afresh.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Saved values in {_path} were damaged ({why}) and could not be set aside ({ex.Message}); starting afresh.");
        }
    }

    // The whole file into a buffer kept between saves, so a change in a frame allocates nothing.
    private ReadOnlySpan<byte> Serialize()
    {
        _out.ResetWrittenCount();
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_out, Indented);
        }
        else
        {
            _json.Reset(_out);
        }
        Utf8JsonWriter writer = _json;
        writer.WriteStartObject();
        foreach ((string key, string value) in _values)
        {
            writer.WriteString(key, value);
        }
        foreach ((string key, JsonElement value) in _foreign)
        {
            writer.WritePropertyName(key);
            value.WriteTo(writer);
        }
        writer.WriteEndObject();
        writer.Flush();
        return _out.WrittenSpan;
    }

    // False only when the values would pass the cap; a disk that refuses them is said once and the run goes on.
    private bool Save()
    {
        ReadOnlySpan<byte> bytes = Serialize();
        if (bytes.Length > MaxBytes)
        {
            return false;
        }
        if (ReadOnly)
        {
            return true;
        }
        lock (_gate)
        {
            if (_writer is not null && !_stopping)
            {
                // The newest contents replace any that still wait, in a buffer the writer is not writing.
                byte[] buffer = _pending ?? (_free.Count > 0 ? _free.Pop() : []);
                if (buffer.Length < bytes.Length)
                {
                    // A power of two: a file that grows by a few bytes fits the buffers it had. Made in pairs,
                    // so a save while the writer still writes the last one finds its buffer ready.
                    int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Max(bytes.Length, 1024));
                    buffer = new byte[size];
                    if (_free.Count == 0)
                    {
                        _free.Push(new byte[size]);
                    }
                }
                bytes.CopyTo(buffer);
                _pending = buffer;
                _pendingLength = bytes.Length;
                Monitor.PulseAll(_gate);
                return true;
            }
        }
        WriteFile(bytes.ToArray());
        return true;
    }

    // The disk's own words are long; a full disk is the usual reason and is said plainly.
    private static string ShortReason(Exception ex) =>
        ex.HResult is 0x70 or unchecked((int)0x80070070) or 28 || ex.Message.Contains("space", StringComparison.OrdinalIgnoreCase)
            ? "the disk is full"
            : "the file cannot be written";

    private void WriteFile(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            AtomicFile.Write(_path, bytes);
            _saveFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailed)
            {
                _log.Note(ex is UnauthorizedAccessException ? "Progress cannot be saved: the data folder is read-only" : "Progress cannot be saved: " + ShortReason(ex),
                    $"Saved values cannot be written to {_path} ({ex.Message}).", LogLevel.Warning);
            }
            _saveFailed = true;
        }
    }

    /// <summary>From now on changes are written by a thread of the store's own; a read-only store writes nothing anyway.</summary>
    public void WriteInBackground()
    {
        lock (_gate)
        {
            if (_writer is not null || _stopping || ReadOnly)
            {
                return;
            }
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Skyslice saved values writer" };
            _writer.Start();
        }
        lock (Writing)
        {
            Writing.Add(this);
        }
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Waits until every change made so far is in the file (or could not be written, which is logged).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while ((_pending is not null || _writing) && _writer is { IsAlive: true })
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Writes what waits and stops the writer; later changes are written at once by their caller.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        lock (Writing)
        {
            Writing.Remove(this);
        }
        Thread? writer;
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            _stopping = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }
        writer?.Join(TimeSpan.FromSeconds(10));
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    private void WriteLoop()
    {
        while (true)
        {
            byte[] bytes;
            int length;
            lock (_gate)
            {
                while (_pending is null && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (_pending is null)
                {
                    Monitor.PulseAll(_gate);
                    return;
                }
                bytes = _pending;
                length = _pendingLength;
                _pending = null;
                _writing = true;
            }
            WriteFile(bytes.AsMemory(0, length));
            lock (_gate)
            {
                _writing = false;
                // Handed back for a later save to fill: two buffers take turns, and no save waits for the disk.
                if (_free.Count < 2)
                {
                    _free.Push(bytes);
                }
                Monitor.PulseAll(_gate);
            }
        }
    }
}
