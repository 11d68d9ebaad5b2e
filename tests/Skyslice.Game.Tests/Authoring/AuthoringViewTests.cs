/*
 * Checks which markers the runtime's authoring view collects for a layout of spawn and grid
 * points. Each test builds an AuthoringWorld, adds the layout, steps a frame and compares the
 * collected markers as text, so order, position and size are checked together. The editor flag,
 * the F2 key, the layout's two switches and its enabled state are varied in turn.
 */
using System.Numerics;
using Skyslice.Game.Authoring;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Rendering;

namespace Skyslice.Game.Tests.Authoring;

public sealed class AuthoringViewTests
{
    /// <summary>
    /// Size expected of each grid marker: half a unit wide and deep, a tenth high.
    /// </summary>
    private static readonly Vector3 Box = new(0.5f, 0.1f, 0.5f);

    /// <summary>A layout of two spawn points and two grid points.</summary>
    private static SpawnPointCtrl Layout(AuthoringWorld w, bool spheres = true, bool boxes = true) =>
        w.Object("Layout").With(new SpawnPointCtrl
        {
            SpawnPoints = [w.Object("A", new Vector3(1f, 0f, 2f)).Transform, w.Object("B", new Vector3(-3f, 1f, 0f)).Transform],
            spawnradius = 1.25f,
            gridPositions = [new(0f, 1f, 0f), new(2f, 1f, 0f)],
            showTranformPoint = spheres,
            showGridPoint = boxes,
        });

    /// <summary>
    /// Collects afresh on each call, so a change to the layout shows without another step. Any
    /// shape other than WireSphere is reported as a box.
    /// </summary>
    private static string[] Shown(AuthoringWorld w) =>
        [.. w.Runtime.AuthoringView.Collect().Items.Select(static m => m.Shape == MarkerShape.WireSphere
            ? $"sphere {m.Centre} r{m.Radius}"
            : $"box {m.Centre} {m.Size}")];

    [Fact]
    public void Inside_the_editor_each_spawn_point_shows_a_wire_sphere_then_each_grid_point_a_flat_box_in_order()
    {
        using var w = new AuthoringWorld(editor: true);
        Layout(w);
        w.Step();

        Assert.True(w.Runtime.AuthoringView.Visible);
        Assert.Equal(
        [
            $"sphere {new Vector3(1f, 0f, 2f)} r1.25",
            $"sphere {new Vector3(-3f, 1f, 0f)} r1.25",
            $"box {new Vector3(0f, 1f, 0f)} {Box}",
            $"box {new Vector3(2f, 1f, 0f)} {Box}",
        ], Shown(w));
    }

    [Fact]
    public void Outside_the_editor_no_marker_is_ever_drawn_not_even_after_F2()
    {
        using var w = new AuthoringWorld(editor: false);
        Layout(w);
        w.Step();
        Assert.Empty(Shown(w));

        // The tap is scripted input, so a frame has to run before its effect can be checked.
        w.Keys.Tap("f2");
        w.Step();

        Assert.False(w.Runtime.AuthoringView.Visible);
        Assert.Empty(Shown(w));
    }

    [Fact]
    public void F2_hides_the_markers_and_shows_them_again()
    {
        using var w = new AuthoringWorld(editor: true);
        Layout(w);
        w.Step();

        w.Keys.Tap("f2");
        w.Step();
        Assert.Empty(Shown(w));
        // Three more frames without a tap: the markers must stay hidden, so one tap counts as one
        // toggle and not one per frame.
        w.Step(3);
        Assert.Empty(Shown(w));

        w.Keys.Tap("f2");
        w.Step();
        Assert.Equal(4, Shown(w).Length);
    }

    [Theory]
    [InlineData(false, true, "box,box")]
    [InlineData(true, false, "sphere,sphere")]
    [InlineData(false, false, "")]
    public void Each_kind_of_marker_has_its_own_switch(bool spheres, bool boxes, string expected)
    {
        using var w = new AuthoringWorld(editor: true);
        Layout(w, spheres, boxes);
        w.Step();

        Assert.Equal(expected, string.Join(',', Shown(w).Select(static s => s.Split(' ')[0])));
    }

    [Fact]
    public void A_switched_off_layout_shows_nothing_and_a_grid_placement_shows_its_new_cells()
    {
        using var w = new AuthoringWorld(editor: true);
        SpawnPointCtrl layout = Layout(w);
        w.Step();

        layout.enabled = false;
        Assert.Empty(Shown(w));

        layout.enabled = true;
        layout.columns = 1;
        layout.rows = 1;
        layout.x_Start = 4f;
        // One column by one row leaves a single cell, so the two earlier boxes give way to one at
        // x = 4, while both spheres stay.
        layout.SetGridPosition([]);
        Assert.Equal(["sphere", "sphere", $"box {new Vector3(4f, 1f, 0f)} {Box}"], Shown(w).Select(static s => s.StartsWith("sphere", StringComparison.Ordinal) ? "sphere" : s));
    }
}
