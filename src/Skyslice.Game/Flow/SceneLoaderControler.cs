using System.Collections;
using Skyslice.Game.Path;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Flow;

/// <summary>
/// Adds a level scene, addressed by build index, beside the main scene and swaps it for another: on the
/// first frame it loads <see cref="LevelNum"/>; authored controls reload it or step to the next one.
/// Load sequences never overlap: one asked for while another runs waits for it and then runs, so quick
/// Reload and Next presses end with exactly one level scene loaded.
/// </summary>
public sealed class SceneLoaderControler : Component
{
    private static readonly WaitSeconds Gap = new(0.25f);

    /// <summary>The path drawer, reset at the start of every load sequence.</summary>
    public PathCreator PathCreatorRef = null!;

    /// <summary>Build index of the level scene to load next.</summary>
    public int LevelNum = 1;

    /// <summary>Build index of the loaded level scene, which the next load sequence unloads; 0 or less means none.</summary>
    [NotAuthored]
    public int currentLevelLoaded = 1;

    /// <summary>True while a sequence started by <see cref="ReloadLevel"/> runs.</summary>
    [NotAuthored]
    public bool inProgress;

    // Loads asked for while a sequence runs, in order; the running sequence takes them on when it is done.
    private readonly Queue<int> _waiting = new();
    private SequenceHandle? _running;

    /// <summary>
    /// First frame: on a device, starts loading <see cref="LevelNum"/> at once without waiting for it; inside
    /// the editor, runs the load sequence with nothing to unload.
    /// </summary>
    protected override void OnStart()
    {
        inProgress = false;
        if (!Services.IsEditor)
        {
            // Recorded, so that the next sequence unloads the scene that is really loaded.
            currentLevelLoaded = LevelNum;
            Runtime.SceneManager.LoadAdditive(LevelNum);
            return;
        }
        currentLevelLoaded = 0;
        Load(LevelNum);
    }

    /// <summary>Loads the level scene <see cref="LevelNum"/> afresh, unless a reload is already running. Called by an authored control.</summary>
    [Control]
    public void ReloadLevel()
    {
        if (inProgress)
        {
            return;
        }
        inProgress = true;
        Load(LevelNum);
    }

    /// <summary>
    /// Steps <see cref="LevelNum"/> to the next level scene of the build list, from the last one (or from below
    /// 1) back to build index 1, and loads it, even while another sequence runs. Called by an authored control.
    /// </summary>
    [Control]
    public void NextLevelLoad()
    {
        int buildCount = Runtime.SceneManager.Source?.BuildCount ?? 0;
        LevelNum = LevelNum < 1 || LevelNum + 1 >= buildCount ? 1 : LevelNum + 1;
        Load(LevelNum);
    }

    /// <summary>
    /// The load sequence: resets the path drawer, unloads the loaded level scene and waits for it, waits a
    /// quarter of a second, then loads <paramref name="levelIndex"/> and waits for it. While another load
    /// sequence runs, the load is queued behind it instead and this one ends at once. Resumes at the sequence
    /// phase of frames.
    /// </summary>
    public IEnumerator LoadLevel(int levelIndex)
    {
        if (_running is { IsRunning: true })
        {
            _waiting.Enqueue(levelIndex);
            yield break;
        }
        // A sequence stopped with its object left loads behind it that no one runs any more.
        _waiting.Clear();
        int next = levelIndex;
        do
        {
            PathCreatorRef.Init();
            if (currentLevelLoaded > 0)
            {
                yield return Runtime.SceneManager.Unload(currentLevelLoaded);
            }
            yield return Gap;
            currentLevelLoaded = next;
            yield return Runtime.SceneManager.LoadAdditive(next);
        }
        while (_waiting.TryDequeue(out next));
        inProgress = false;
    }

    private void Load(int levelIndex)
    {
        SequenceHandle handle = StartSequence(LoadLevel(levelIndex));
        if (handle.IsRunning)
        {
            _running = handle;
        }
    }
}
