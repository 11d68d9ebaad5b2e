using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>
/// Saved values in one JSON file of the data folder, rewritten whole on every change through a temporary
/// file, a flush to disk and a rename, so a crash leaves the old file or the new one, never half of one.
/// A damaged file is set aside under another name and replaced. An entry whose value is not text (a
/// hand-edited number, say) is ignored with one log line and written back as it was, so nothing is lost.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "values.json";

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // Entries that are not text, kept verbatim so a rewrite keeps them.
    private readonly Dictionary<string, JsonElement> _foreign = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ILog _log;
    private bool _saveFailed;

    private FileKeyValueStore(string path, ILog log)
    {
        _path = path;
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>Opens the store in <paramref name="folder"/>; never throws for a missing, damaged or unreadable file.</summary>
    public static FileKeyValueStore Open(string folder, ILog log)
    {
        var store = new FileKeyValueStore(Path.Combine(folder, FileName), log);
        store.Load();
        return store;
    }

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        _foreign.Remove(key);
        _values[key] = value;
        Save();
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string?>> values)
    {
        bool changed = false;
        foreach ((string key, string? value) in values)
        {
            changed |= _foreign.Remove(key);
            if (value is null)
            {
                changed |= _values.Remove(key);
            }
            else if (!_values.TryGetValue(key, out string? old) || old != value)
            {
                _values[key] = value;
                changed = true;
            }
        }
        if (changed)
        {
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) | _foreign.Remove(key))
        {
            Save();
        }
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }
            text = File.ReadAllText(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Saved values cannot be read from {_path} ({ex.Message}); starting without them.");
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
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
                    _log.Warning($"Saved value '{p.Name}' in {_path} is {Describe(p.Value.ValueKind)}, not text: ignored, and kept in the file as it is.");
                }
            }
        }
        catch (JsonException ex)
        {
            _values.Clear();
            _foreign.Clear();
            SetAside(ex.Message);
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

    private void SetAside(string why)
    {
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

    private void WriteValues(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, Indented);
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
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(_path, WriteValues);
            _saveFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailed)
            {
                _log.Warning($"Saved values cannot be written to {_path} ({ex.Message}).");
            }
            _saveFailed = true;
        }
    }
}
