using Skyslice.Platform.Timing;

namespace Skyslice.Platform.Scenes;

/// <summary>A background scene load or unload; yield it from a timed sequence to wait for it.</summary>
public sealed class SceneOperation : AsyncOperation
{
    private volatile bool _done;

    internal SceneOperation(int buildIndex, bool isLoad)
    {
        BuildIndex = buildIndex;
        IsLoad = isLoad;
    }

    public int BuildIndex { get; }

    public bool IsLoad { get; }

    public override bool IsDone => _done;

    /// <summary>Why the operation failed, or null when it succeeded (or is still running).</summary>
    public string? Error { get; private set; }

    /// <summary>The loaded scene, once a load is done.</summary>
    public Scene? Scene { get; internal set; }

    internal Task<object>? ParseTask;

    internal void Finish(string? error = null)
    {
        Error = error;
        _done = true;
    }
}
