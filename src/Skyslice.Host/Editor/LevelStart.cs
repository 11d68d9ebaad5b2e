using System.Globalization;
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Editor;

/// <summary>Starts a level of the main scene's catalogue directly, as if the designer had played up to it.</summary>
public static class LevelStart
{
    /// <summary>
    /// Starts level <paramref name="index"/> (zero-based) of the running catalogue: when the scenes have not
    /// had their first frame, runs it first (no time passes), so the controller is wired before the start.
    /// Throws <see cref="BootException"/> when the scene has no catalogue or no such level.
    /// </summary>
    public static void Start(GameRuntime runtime, int index)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PlayManager flow = runtime.FindAny<PlayManager>() is { levelsCtrl: not null } found
            ? found
            : throw new BootException(["--level needs a scene with levels (the main scene); this one has none."], 1);
        LevelsCtrl catalogue = flow.levelsCtrl!;
        if (index < 0 || index >= catalogue.Levels.Length)
        {
            throw new BootException([string.Create(CultureInfo.InvariantCulture,
                $"--level {index + 1}: the game has levels 1 to {catalogue.Levels.Length}.")], 1);
        }
        // The controller is wired on its first frame; a zero-length frame runs it without moving anything.
        runtime.Step(0f);
        if (catalogue.currentLevel != index)
        {
            catalogue.Levels[catalogue.currentLevel].DeactivateLevel();
            catalogue.currentLevel = index;
        }
        flow.StartGame();
    }
}
