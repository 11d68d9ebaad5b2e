namespace Skyslice.Platform.Services;

/// <summary>Persistent text values by key, kept across runs.</summary>
public interface IKeyValueStore
{
    string? GetString(string key);

    bool HasKey(string key);

    /// <summary>Sets a value and saves the store at once (atomically).</summary>
    void SetString(string key, string value);

    void DeleteKey(string key);
}
