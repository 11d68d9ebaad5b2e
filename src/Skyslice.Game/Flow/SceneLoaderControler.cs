using System.Collections;
using Skyslice.Game.Path;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Flow;

/// <summary>
/// Adds a level scene, addressed by build index, beside the main scene and swaps it for another: on the
/// first frame it loads <see cref="LevelNum"/>; authored controls reload it or step to the next one.
/// </summary>
public sealed class SceneLoaderControler : Component
{
    private static readonly WaitSeconds Gap = new(0.25f);

    /// <summary>The path drawer, reset at the start of every load sequence.</summary>
    public PathCreator? PathCreatorRef;

    /// <summary>Build index of the level scene to load next.</summary>
    public int LevelNum = 1;

    /// <summary>Build index of the loaded level scene, which the next load sequence unloads; 0 or less means none.</summary>
    [NotAuthored]
    public int currentLevelLoaded = 1;

    /// <summary>True while a sequence started by <see cref="ReloadLevel"/> runs.</summary>
    [NotAuthored]
    public bool inProgress;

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
        StartSequence(LoadLevel(LevelNum));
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
        StartSequence(LoadLevel(LevelNum));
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
        StartSequence(LoadLevel(LevelNum));
    }

    /// <summary>
    /// The load sequence: resets the path drawer, unloads the loaded level scene and waits for it, waits a
    /// quarter of a second, then loads <paramref name="levelIndex"/> and waits for it. Resumes at the sequence phase of frames.
    /// </summary>
    public IEnumerator LoadLevel(int levelIndex)
    {
        PathCreatorRef!.Init();
        if (currentLevelLoaded > 0)
        {
            yield return Runtime.SceneManager.Unload(currentLevelLoaded);
        }
        yield return Gap;
        currentLevelLoaded = levelIndex;
        yield return Runtime.SceneManager.LoadAdditive(levelIndex);
        inProgress = false;
    }
}
