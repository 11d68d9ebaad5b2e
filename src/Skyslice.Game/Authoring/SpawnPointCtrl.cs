using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Authoring;

/// <summary>
/// A level designer's layout: a grid on the ground (columns along +x, rows stepping toward −z, every cell at
/// height 1) that <see cref="SetGridPosition"/> lays objects out on, and fixed spawn points that a
/// <see cref="Spawner"/> fills. The authoring view marks both; the running game never shows them, and the
/// component does nothing by itself while the game runs.
/// </summary>
public sealed class SpawnPointCtrl : Component, IContentChecked, IAuthoringMarkers
{
    /// <summary>The size of a grid-point marker.</summary>
    public static readonly Vector3 GridPointSize = new(0.5f, 0.1f, 0.5f);

    // Every cell is a marker; far beyond this the authoring view would crawl.
    private const int MaxCells = 100_000;

    // ---- my Grid position

    /// <summary>Grid cells per row; at least 1 for a grid that places objects, 0 (the default) for spawn points only.</summary>
    public int columns;

    /// <summary>Number of rows; only sizes <see cref="gridPositions"/>, objects beyond it go on into further rows.</summary>
    public int rows;

    /// <summary>Distance between neighbouring columns, along +x.</summary>
    public float x_Space;

    /// <summary>Distance between neighbouring rows, along −z.</summary>
    public float y_Space;

    /// <summary>World x of the first column.</summary>
    public float x_Start;

    /// <summary>World z of the first row.</summary>
    public float y_Start;

    /// <summary>The grid points the authoring view marks; <see cref="SetGridPosition"/> fills it with the grid's cells.</summary>
    public Vector3[] gridPositions = [];

    public bool showGridPoint = true;

    // ---- with fixed Transforms

    /// <summary>The fixed spawn points, in order; a <see cref="Spawner"/> puts one fruit beside each.</summary>
    public Transform[] SpawnPoints = [];

    /// <summary>How far from its spawn point a fruit is put; also the radius of the spawn-point marker.</summary>
    public float spawnradius = 1f;

    public bool showTranformPoint = true;

    // Cells fill row by row, each row from its smallest x.
    private Vector3 Cell(int index)
    {
        int c = index % columns, r = index / columns;
        return new Vector3(x_Start + x_Space * c, 1f, y_Start - y_Space * r);
    }

    /// <summary>
    /// Moves <paramref name="objects"/>, in list order, onto the grid's cells row by row, and
    /// replaces <see cref="gridPositions"/> with the <see cref="columns"/> × <see cref="rows"/> cells of the
    /// grid, so the authoring view marks them. Runs when an authored control or a tool calls it, in
    /// whatever phase that is. Throws when <see cref="columns"/> is below 1 or <see cref="rows"/> below 0:
    /// content gives 0 columns only to a grid that no placer uses.
    /// </summary>
    public void SetGridPosition(IReadOnlyList<SceneObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        if (columns < 1 || rows < 0)
        {
            throw new InvalidOperationException($"The grid of '{Name}' has {columns} columns and {rows} rows; it needs at least 1 column and no fewer than 0 rows.");
        }
        var cells = new Vector3[checked(columns * rows)];
        for (int k = 0; k < cells.Length; k++)
        {
            cells[k] = Cell(k);
        }
        gridPositions = cells;
        for (int i = 0; i < objects.Count; i++)
        {
            objects[i].Transform.Position = Cell(i);
        }
    }

    /// <summary>Runs each time the authoring view redraws: a wire sphere per spawn point, then a box per grid point.</summary>
    public void DrawMarkers(Markers m)
    {
        if (showTranformPoint)
        {
            m.Color = new Color(1f, 0.85f, 0.2f);
            foreach (Transform? point in SpawnPoints)
            {
                if (point is not null)
                {
                    m.WireSphere(point.Position, spawnradius);
                }
            }
        }
        if (showGridPoint)
        {
            m.Color = new Color(0.2f, 0.9f, 1f);
            foreach (Vector3 p in gridPositions)
            {
                m.SolidBox(p, GridPointSize);
            }
        }
    }

    /// <summary>Runs when the scene is loaded, before anything starts: the grid needs a column to fill.</summary>
    public void CheckContent(ContentCheck check)
    {
        // A layout of spawn points only may leave the grid at 0 columns; a placer that lays objects out on it needs 1 or more.
        if (columns < 0)
        {
            check.Error(nameof(columns), $"The grid has {columns} columns: expected 0 or more.");
        }
        if (rows < 0)
        {
            check.Error(nameof(rows), $"The grid has {rows} rows: expected 0 or more.");
        }
        else if (columns >= 1 && (long)columns * rows > MaxCells)
        {
            check.Error(nameof(rows), $"The grid has {(long)columns * rows} cells: expected at most {MaxCells}.");
        }
    }
}
