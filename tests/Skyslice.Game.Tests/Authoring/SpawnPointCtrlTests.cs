/*
 * Checks how SpawnPointCtrl lays objects out on a grid. Object k goes to column k % columns and
 * row k / columns, with x growing by x_Space, z falling by y_Space and the height set to 1. The
 * same call refills gridPositions with columns × rows points, however many objects are passed.
 * Placement happens only on a call, either directly or through GridPlacer.
 */
using System.Numerics;
using Skyslice.Game.Authoring;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Authoring;

public sealed class SpawnPointCtrlTests
{
    /// <summary>
    /// With these values and 3 columns, object 4 lands in column 1 of row 1: x = -1 + 2 × 1 = 1 and
    /// z = 4 - 1.5 × 1 = 2.5.
    /// </summary>
    private static SpawnPointCtrl Grid(AuthoringWorld w, int columns, int rows) =>
        w.Object("Grid").With(new SpawnPointCtrl { columns = columns, rows = rows, x_Space = 2f, y_Space = 1.5f, x_Start = -1f, y_Start = 4f });

    /// <summary>
    /// Starts the crates at height 7, which no grid cell has, so a crate that was not moved can be
    /// told from a placed one.
    /// </summary>
    private static SceneObject[] Objects(AuthoringWorld w, int count) =>
        [.. Enumerable.Range(0, count).Select(i => w.Object("Crate" + i, new Vector3(i, 7f, -i)))];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void Five_objects_fill_three_columns_row_by_row_at_height_one_whatever_rows_holds(int rows)
    {
        using var w = new AuthoringWorld();
        SpawnPointCtrl grid = Grid(w, columns: 3, rows);
        SceneObject[] crates = Objects(w, 5);

        grid.SetGridPosition(crates);

        Vector3[] expected = [new(-1f, 1f, 4f), new(1f, 1f, 4f), new(3f, 1f, 4f), new(-1f, 1f, 2.5f), new(1f, 1f, 2.5f)];
        Assert.Equal(expected, crates.Select(static c => c.Transform.Position));
        // The points follow rows, from none at 0 rows to 27 at 9, while the five crates fill two
        // rows in each case.
        Assert.Equal(3 * rows, grid.gridPositions.Length);
        for (int k = 0; k < grid.gridPositions.Length; k++)
        {
            Assert.Equal(new Vector3(-1f + 2f * (k % 3), 1f, 4f - 1.5f * (k / 3)), grid.gridPositions[k]);
        }
    }

    [Fact]
    public void An_empty_list_only_replaces_the_grid_points_with_the_cells_of_the_grid()
    {
        using var w = new AuthoringWorld();
        SpawnPointCtrl grid = Grid(w, columns: 2, rows: 2);
        // One stale point that matches no cell shows that the array is replaced and not added to.
        grid.gridPositions = [new(9f, 9f, 9f)];
        SceneObject bystander = w.Object("Bystander", new Vector3(5f, 5f, 5f));

        grid.SetGridPosition([]);

        Assert.Equal([new(-1f, 1f, 4f), new(1f, 1f, 4f), new(-1f, 1f, 2.5f), new(1f, 1f, 2.5f)], grid.gridPositions);
        Assert.Equal(new Vector3(5f, 5f, 5f), bystander.Transform.Position);
    }

    [Fact]
    public void The_grid_moves_nothing_by_itself_and_an_authored_control_lays_its_objects_out()
    {
        using var w = new AuthoringWorld();
        SpawnPointCtrl grid = Grid(w, columns: 2, rows: 1);
        SceneObject[] crates = Objects(w, 3);
        var placer = w.Object("Placer").With(new GridPlacer { grid = grid, objects = crates });
        w.Step(3);
        Assert.Equal(new Vector3(0f, 7f, 0f), crates[0].Transform.Position);

        // The method must be found by its name as a control operation. The call below then runs it
        // directly.
        Assert.NotNull(ControlOperations.Find(typeof(GridPlacer), nameof(GridPlacer.PlaceOnGrid)));
        placer.PlaceOnGrid();

        // The third crate goes to a second row although the grid has only one, as rows limits the
        // points and not the objects.
        Assert.Equal([new(-1f, 1f, 4f), new(1f, 1f, 4f), new(-1f, 1f, 2.5f)], crates.Select(static c => c.Transform.Position));
    }

    /// <summary>
    /// Zero rows is missing here because it is valid: objects are still placed and the points are
    /// empty. Zero columns would leave no way to split an index into column and row.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 2)]
    [InlineData(2, -1)]
    public void A_grid_without_columns_or_with_negative_rows_refuses_to_place_and_moves_nothing(int columns, int rows)
    {
        using var w = new AuthoringWorld();
        SpawnPointCtrl grid = Grid(w, columns, rows);
        SceneObject[] crates = Objects(w, 2);

        Assert.Throws<InvalidOperationException>(() => grid.SetGridPosition(crates));
        Assert.Equal(new Vector3(1f, 7f, -1f), crates[1].Transform.Position);
    }
}
