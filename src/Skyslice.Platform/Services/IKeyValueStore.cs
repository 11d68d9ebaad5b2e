namespace Skyslice.Platform.Services;

/// <summary>Persistent text values by key, kept across runs.</summary>
public interface IKeyValueStore
{
    string? GetString(string key);

    bool HasKey(string key);

    /// <summary>Sets a value and saves the store at once (atomically).</summary>
    void SetString(string key, string value);

    /// <summary>
    /// Sets several values (a null value deletes its key) and saves the store once, so a crash leaves all
    /// of them or none.
    /// </summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string?>> values);

    void DeleteKey(string key);
}
