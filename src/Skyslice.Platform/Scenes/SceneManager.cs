namespace Skyslice.Platform.Scenes;

/// <summary>
/// Loads scenes additively and unloads them by build index. A load parses the file and builds its objects
/// on a worker thread, and brings them to life on the main thread at the scene phase of a frame; an unload destroys the
/// scene's objects there. Failures are logged in one line and load nothing.
/// </summary>
public sealed class SceneManager : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneOperation> _pending = new();

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The build list and loader; set by the host before any load.</summary>
    public ISceneSource? Source { get; set; }

    /// <summary>
    /// When true, the scene phase waits for a load's parsing to finish instead of looking again next frame,
    /// so a scripted run loads in the same frame every time (sim and tests). The window leaves it off.
    /// </summary>
    public bool WaitForParsing { get; set; }

    /// <summary>Load operations still running (parsing, or waiting for the scene phase).</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Starts loading the scene at <paramref name="buildIndex"/> beside the scenes already loaded.</summary>
    public SceneOperation LoadAdditive(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, isLoad: true);
        ISceneSource? source = Source;
        if (source is null || source.ScenePath(buildIndex) is null)
        {
            string error = $"Cannot load scene {buildIndex}: the build list has no scene at that index.";
            _runtime.Services.Log.Error(error);
            op.Finish(error);
            return op;
        }
        // The scene's objects are built on the worker too: building touches no runtime state, and a level of
        // a thousand objects would otherwise cost the frame that picks it up several milliseconds.
        op.ParseTask = Task.Run(() => (object)source.Instantiate(source.Parse(buildIndex), buildIndex));
        _pending.Add(op);
        return op;
    }

    /// <summary>Starts unloading the loaded scene at <paramref name="buildIndex"/>; it goes at the next scene phase.</summary>
    public SceneOperation Unload(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, isLoad: false);
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads the scene at <paramref name="buildIndex"/> at once, on this thread (start-up, tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        ISceneSource source = Source ?? throw new InvalidOperationException("No scene source is set.");
        object parsed = source.Parse(buildIndex);
        Scene scene = source.Instantiate(parsed, buildIndex);
        _runtime.AddScene(scene);
        return scene;
    }

    /// <summary>Finishes parsed loads and pending unloads, in request order; runs in the scene phase of a frame.</summary>
    internal void CompletePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            SceneOperation op = _pending[i];
            if (op.IsLoad)
            {
                if (WaitForParsing && op.ParseTask is { IsCompleted: false } running)
                {
                    ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
                }
                if (op.ParseTask is not { IsCompleted: true } task)
                {
                    // A later request waits for an earlier load, so loads and unloads keep their order.
                    break;
                }
                CompleteLoad(op, task);
            }
            else
            {
                CompleteUnload(op);
            }
            _pending.RemoveAt(i);
            i--;
        }
    }

    private void CompleteLoad(SceneOperation op, Task<object> task)
    {
        if (task.IsFaulted)
        {
            string why = task.Exception?.InnerException?.Message ?? "unknown error";
            string error = $"Cannot load scene {op.BuildIndex}: {why}";
            _runtime.Services.Log.Error(error);
            op.Finish(error);
            return;
        }
        try
        {
            Scene scene = task.Result as Scene ?? Source!.Instantiate(task.Result, op.BuildIndex);
            _runtime.AddScene(scene);
            op.Scene = scene;
            op.Finish();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            string error = $"Cannot load scene {op.BuildIndex}: {ex.Message}";
            _runtime.Services.Log.Error(error);
            op.Finish(error);
        }
    }

    private void CompleteUnload(SceneOperation op)
    {
        Scene? scene = null;
        foreach (Scene s in _runtime.Scenes)
        {
            if (s.BuildIndex == op.BuildIndex)
            {
                scene = s;
            }
        }
        if (scene is null)
        {
            string error = $"Cannot unload scene {op.BuildIndex}: it is not loaded.";
            _runtime.Services.Log.Warning(error);
            op.Finish(error);
            return;
        }
        _runtime.RemoveScene(scene);
        op.Finish();
    }

    public void Dispose()
    {
        foreach (SceneOperation op in _pending)
        {
            op.ParseTask?.ContinueWith(static _ => { }, TaskScheduler.Default);
        }
        _pending.Clear();
    }
}
