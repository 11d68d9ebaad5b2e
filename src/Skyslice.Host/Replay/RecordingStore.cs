using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>
/// The saved values, each key's value as the run first found it written into the recording: a replay starts
/// from the same saved state and then sees only its own writes.
/// </summary>
internal sealed class RecordingStore(IKeyValueStore inner, RunRecording recording) : IKeyValueStore
{
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    public string? GetString(string key)
    {
        Note(key);
        return inner.GetString(key);
    }

    public bool HasKey(string key)
    {
        Note(key);
        return inner.HasKey(key);
    }

    public void SetString(string key, string value)
    {
        Note(key);
        inner.SetString(key, value);
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string?>> values)
    {
        foreach ((string key, _) in values)
        {
            Note(key);
        }
        inner.SetStrings(values);
    }

    public void DeleteKey(string key)
    {
        Note(key);
        inner.DeleteKey(key);
    }

    private void Note(string key)
    {
        if (_known.Add(key))
        {
            recording.Stored(key, inner.GetString(key));
        }
    }
}
