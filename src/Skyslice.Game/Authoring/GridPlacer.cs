using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Authoring;

/// <summary>
/// An authored control for the grid: a button whose method is "PlaceOnGrid" lays <see cref="objects"/> out
/// on <see cref="grid"/>. The grid itself never moves anything unless asked.
/// </summary>
public sealed class GridPlacer : Component, IContentChecked
{
    /// <summary>The grid to lay the objects out on.</summary>
    public SpawnPointCtrl? grid;

    /// <summary>The objects to move, in the order they fill the grid.</summary>
    public SceneObject[] objects = [];

    /// <summary>Calls <see cref="SpawnPointCtrl.SetGridPosition"/> with <see cref="objects"/>; runs when a button or script calls it (the pointer phase, for a click).</summary>
    [Control]
    public void PlaceOnGrid()
    {
        if (grid is null)
        {
            Log.Warning($"'{Name}' has no grid to place its objects on.");
            return;
        }
        grid.SetGridPosition(objects);
    }

    /// <summary>Runs when the scene is loaded, before anything starts: the control needs its grid, with a column or more.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (grid is null)
        {
            check.Error(nameof(grid), "The placer has no grid: expected a reference to the SpawnPointCtrl to lay its objects out on.");
        }
        else if (grid.columns < 1)
        {
            check.Error(nameof(grid), $"The grid '{grid.Name}' has {grid.columns} columns: a grid that places objects needs at least 1, since they fill it row by row.");
        }
    }
}
