using Skyslice.Game.Flow;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Editor;

/// <summary>
/// Where the designer is in the running game: the level of the main scene's catalogue and whether it is
/// being played, and the level scene a loader (the arcade) has loaded or is loading. Taken before the editor swaps the
/// scenes and given back to the new ones, so a reload starts the same level again.
/// </summary>
public sealed record PlayPlace(int? Level, bool Playing, int? LoadedLevelScene)
{
    /// <summary>The place in <paramref name="runtime"/> now.</summary>
    public static PlayPlace Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PlayManager? flow = runtime.FindLive<PlayManager>();
        int? level = flow?.levelsCtrl?.currentLevel;
        // The start screen is shown until a level starts and hidden while one is played.
        bool playing = flow is { StartCanvas.enabled: false };
        // Every load sequence loads LevelNum as it was asked for, so it names the level scene that is loaded or on its way.
        int? loaded = runtime.FindLive<SceneLoaderControler>()?.LevelNum;
        return new PlayPlace(level, playing, loaded);
    }

    /// <summary>
    /// Right after <paramref name="scenes"/> were added, before their first frame: a loader among them loads
    /// the level scene that was loaded. Then <see cref="Resume"/> runs their first frame and starts the level
    /// that was played.
    /// </summary>
    public void Prepare(IEnumerable<Scene> scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (LoadedLevelScene is not { } level)
        {
            return;
        }
        var loaders = new List<SceneLoaderControler>();
        foreach (Scene scene in scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                root.GetComponentsInChildren(loaders);
            }
        }
        foreach (SceneLoaderControler loader in loaders)
        {
            loader.LevelNum = level;
        }
    }

    /// <summary>Runs the new scenes' first frame (no time passes) and starts the level that was played.</summary>
    public void Resume(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Level is { } level && Playing)
        {
            LevelStart.Start(runtime, level);
        }
    }
}
