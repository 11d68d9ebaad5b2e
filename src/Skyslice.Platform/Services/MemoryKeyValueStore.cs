namespace Skyslice.Platform.Services;

/// <summary>A key-value store that lives only as long as the process; for tests and runs without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value) => _values[key] = value;

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string?>> values)
    {
        for (int i = 0; i < values.Count; i++)
        {
            (string key, string? value) = values[i];
            if (value is null)
            {
                _values.Remove(key);
            }
            else
            {
                _values[key] = value;
            }
        }
    }

    public void DeleteKey(string key) => _values.Remove(key);
}
