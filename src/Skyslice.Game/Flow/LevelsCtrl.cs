using System.Globalization;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>The level catalogue: the levels in play order and which one is current.</summary>
public sealed class LevelsCtrl : Component, IContentChecked
{
    /// <summary>The levels in play order.</summary>
    public LevelData[] Levels = [];

    /// <summary>Index into <see cref="Levels"/> of the level being played, or, after a win, of the next one. Only <see cref="NextLevel"/> changes it.</summary>
    public int currentLevel;

    /// <summary>Hides the current level and makes the next one current, from the last back to the first. Called by the controller's success sequence, when it resumes after the updates.</summary>
    public void NextLevel()
    {
        Levels[currentLevel].DeactivateLevel();
        currentLevel = (currentLevel + 1) % Levels.Length;
    }

    /// <summary>Runs when the scene is loaded, before anything starts: every level under the catalogue is listed in it.</summary>
    public void CheckContent(ContentCheck check)
    {
        var held = new List<LevelData>();
        Object.GetComponentsInChildren(held, includeInactive: true);
        foreach (LevelData level in held)
        {
            if (Array.IndexOf(Levels, level) < 0)
            {
                check.Error(nameof(Levels), $"The level '{level.Name}' lies under the catalogue but is not in its Levels, so it cannot be played: add {{ \"ref\": \"{level.Name}\" }} to Levels.");
            }
        }
        if (Levels.Length == 0)
        {
            check.Error(nameof(Levels), "The catalogue lists no level: it needs at least one.");
        }
        else if (currentLevel < 0 || currentLevel >= Levels.Length)
        {
            check.Error(nameof(currentLevel), string.Create(CultureInfo.InvariantCulture,
                $"The current level is {currentLevel}, but the catalogue has levels 0 to {Levels.Length - 1} only."));
        }
    }
}
