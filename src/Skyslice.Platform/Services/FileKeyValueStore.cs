using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>
/// Saved values in one JSON file of the data folder, rewritten whole on every change through a temporary
/// file, a flush to disk and a rename, so a crash leaves the old file or the new one, never half of one.
/// A damaged file is set aside under another name and replaced.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "values.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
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
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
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
            var values = JsonSerializer.Deserialize(text, ServiceJson.Default.DictionaryStringString)
                ?? throw new JsonException("the file holds null");
            foreach ((string k, string v) in values)
            {
                _values[k] = v;
            }
        }
        catch (JsonException ex)
        {
            SetAside(ex.Message);
        }
    }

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

    private void Save()
    {
        try
        {
            AtomicFile.Write(_path, fs => JsonSerializer.Serialize(fs, _values, ServiceJson.Default.DictionaryStringString));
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
