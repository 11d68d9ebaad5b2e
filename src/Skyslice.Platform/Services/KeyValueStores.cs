namespace Skyslice.Platform.Services;

/// <summary>Chooses the key-value store for a run: the data folder's file, or memory when there is no folder.</summary>
public static class KeyValueStores
{
    public static IKeyValueStore Open(string? dataFolder, ILog log) =>
        dataFolder is null ? new MemoryKeyValueStore() : FileKeyValueStore.Open(dataFolder, log);
}
