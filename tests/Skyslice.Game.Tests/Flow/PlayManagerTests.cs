/*
 * Exercises the controller through whole rounds: start, win, loss, restart and the moments when it
 * must not react. StartGame sets up the catalogue's current level; a pickup, an obstacle or the
 * end of a path then ends it, and a delayed success screen or restart follows. Delays are counted
 * in frames from the one in which the end was accepted, checking the frame before as well as the
 * frame itself. The "level-started" reports serve as the record of how often, and with which
 * level, play began.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Platform.Math;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Flow;

public class PlayManagerTests
{
    // Frames of 0.02 s after the frame of the accepted end.
    private const int WipeFrame = 25;
    /// <summary>
    /// 60 frames of 0.02 s make the 1.2 s between a loss and the new attempt.
    /// </summary>
    private const int RestartFrame = 60;
    /// <summary>
    /// 50 frames of 0.02 s make the one second before the success screen.
    /// </summary>
    private const int SuccessFrame = 50;

    [Theory]
    [InlineData(0, "0")]
    [InlineData(2, "2")]
    public void StartGame_sets_up_the_current_level_places_the_flyer_and_reports_the_zero_based_index(int current, string reported)
    {
        using var g = new GameFlowScene();
        // Each level starts at a different x, its own index, so the flyer's position also proves
        // which level was used.
        LevelData[] levels = [.. Enumerable.Range(0, 3).Select(i => g.AddLevel([Apple, Pear], start: new Vector3(i, 2f, 3f), heading: 90f))];
        g.Catalogue.currentLevel = current;
        g.S.Step();
        Assert.True(g.StartCanvas.enabled);
        Assert.Empty(g.LevelsStarted);

        g.Manager.StartGame();

        LevelData level = levels[current];
        Assert.Equal([reported], g.LevelsStarted);
        // Compares the active flags of all three levels at once: the current one is shown and the
        // others are hidden.
        Assert.Equal(levels.Select(l => l == level), levels.Select(l => l.Object.ActiveSelf));
        Assert.Equal($"Level {current}", g.Hud.levelName!.text);
        Assert.Equal([g.Kind(Apple).UI_Icon, g.Kind(Pear).UI_Icon, null, null, null], g.Hud.ObjectivePositions.Select(i => i.material));
        Assert.Equal(level.PlayerStartPos, g.Flyer.Transform.Position);
        Assert.Equal(level.PlayerStartPos, g.StartMarker.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(VecMath.AngleAxis(90f, VecMath.Up), g.Flyer.Transform.Rotation)) > 0.99999f);
        Assert.True(g.Flyer.enabled && g.Drawer.enabled);
        Assert.False(g.StartCanvas.enabled);
        Assert.False(g.Success.thisCanvas!.enabled);
    }

    [Fact]
    public void Taking_the_last_objective_stops_the_flyer_at_once_and_shows_the_success_screen_one_second_later()
    {
        using var g = new GameFlowScene();
        LevelData first = g.AddLevel([Apple, Banana]);
        LevelData second = g.AddLevel([Pear]);
        g.Begin();

        g.Take(first.ObjectiveFruits[0]);
        Assert.True(g.Flyer.enabled);
        g.Take(first.ObjectiveFruits[1]);

        Assert.False(g.Flyer.enabled);
        Assert.Equal(1, g.Reports("game-finished"));
        Assert.Equal(first.SuccessfulGameEnd, g.Success.GameEnd!.sprite);
        // The screen counts levels from one and pads to two digits, so index 0 reads "01".
        Assert.Equal("01", g.Success.LevelNumber!.text);
        // After 49 frames nothing may have changed yet; the 50th, below, shows the screen, hides
        // the level and advances the catalogue together.
        g.S.Step(SuccessFrame - 1);
        Assert.False(g.Success.thisCanvas!.enabled);
        Assert.True(first.Object.ActiveSelf);

        g.S.Step();
        Assert.True(g.Success.thisCanvas.enabled);
        Assert.False(first.Object.ActiveSelf);
        Assert.Equal(1, g.Catalogue.currentLevel);

        // The next level waits for the success screen's control.
        g.S.StepSeconds(3);
        Assert.Equal(["0"], g.LevelsStarted);
        g.Manager.StartGame();
        Assert.Equal(["0", "1"], g.LevelsStarted);
        Assert.True(second.Object.ActiveSelf);
        Assert.False(g.Success.thisCanvas.enabled);
    }

    [Theory]
    [InlineData(Loss.WrongFruit, 1)]
    [InlineData(Loss.EndOfPath, 1)]
    [InlineData(Loss.Obstacle, 0)]
    public void A_loss_wipes_after_half_a_second_and_starts_the_same_level_again_after_1_2_seconds(Loss loss, int finishedReports)
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple, Banana], [Pear], start: new Vector3(0.5f, 1f, 0f), heading: 30f);
        g.Begin();
        PickableObject apple = level.ObjectiveFruits[0];
        g.Take(apple);
        g.S.StepSeconds(0.5);
        // A taken fruit is dirty, and this is confirmed before the loss so that the clean state
        // after the restart proves a reset.
        Assert.True(apple.isDirty);

        // For each kind of loss this returns in the frame where the flyer stopped; a flown path is
        // stepped until then. The frame counts below can therefore start here for all three.
        g.Lose(level, loss);

        Assert.False(g.Flyer.enabled);
        Assert.Equal(finishedReports, g.Reports("game-finished"));
        g.S.Step(WipeFrame - 1);
        Assert.False(g.Wipe.ThisCanvas!.enabled);
        g.S.Step();
        Assert.True(g.Wipe.ThisCanvas.enabled);
        // 24 + 1 + 34 frames have passed after this step, which is 59, one short of the restart.
        g.S.Step(RestartFrame - WipeFrame - 1);
        Assert.Equal(["0"], g.LevelsStarted);

        g.S.Step();
        Assert.Equal(["0", "0"], g.LevelsStarted);
        Assert.False(apple.isDirty);
        Assert.True(g.Flyer.enabled);
        Assert.Equal(level.PlayerStartPos, g.Flyer.Transform.Position);
        Assert.Equal(finishedReports, g.Reports("game-finished"));
    }

    [Fact]
    public void Ends_after_a_win_are_ignored()
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple], [Pear]);
        g.Begin();

        g.Take(level.ObjectiveFruits[0]);
        g.HitObstacle();
        g.Take(level.FillerFruits[0]);
        // Three seconds outlast both the success delay and the restart delay, so a wrongly
        // accepted loss would show as a wipe or a second start.
        g.S.StepSeconds(3);

        Assert.Equal(1, g.Reports("game-finished"));
        Assert.True(g.Success.thisCanvas!.enabled);
        Assert.Equal(["0"], g.LevelsStarted);
        Assert.False(g.Wipe.ThisCanvas!.enabled);
    }

    [Fact]
    public void Two_entries_into_an_obstacle_in_one_step_start_one_restart()
    {
        using var g = new GameFlowScene();
        g.AddLevel([Apple]);
        g.Begin();
        var second = g.S.Mover("SecondPicker", new Vector3(-40f, 1f, 40f));

        // The second picker is only moved here; the single step inside HitObstacle then carries
        // both into the obstacle in the same frame.
        second.Transform.Position = g.Obstacle.Transform.Position;
        g.HitObstacle();
        // Both pickers remain inside the obstacle for these four seconds, so the test also shows
        // that staying there does not lose the restarted level.
        g.S.StepSeconds(4);

        Assert.Equal(["0", "0"], g.LevelsStarted);
    }

    [Fact]
    public void A_controller_disabled_and_enabled_again_no_longer_hears_the_end_of_the_path_but_still_ends_on_an_obstacle()
    {
        using var g = new GameFlowScene();
        g.AddLevel([Apple]);
        g.Begin();
        // Switching off and on again drops the reaction to the end of the path, while the obstacle
        // still reaches the controller.
        g.Manager.enabled = false;
        g.Manager.enabled = true;

        g.DrawPath();
        g.S.StepSeconds(2);
        // The flyer stays enabled and its path index is back at 0, yet no new level start is
        // reported: the path ran out without ending the level.
        Assert.True(g.Flyer.enabled);
        Assert.Equal(0, g.Flyer.PathIndex);
        Assert.Equal(["0"], g.LevelsStarted);

        g.HitObstacle();
        Assert.False(g.Flyer.enabled);
    }

    [Fact]
    public void A_destroyed_controller_is_reached_by_no_end()
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple], [Pear]);
        g.Begin();
        g.S.Runtime.Destroy(g.Manager.Object);
        // One frame passes after the destroy before any end is raised.
        g.S.Step();

        g.HitObstacle();
        g.Take(level.FillerFruits[0]);
        g.S.StepSeconds(2);

        Assert.Equal(0, g.Reports("game-finished"));
        // The flyer is what the controller stops at an accepted end, so its staying enabled shows
        // that neither the obstacle nor the wrong fruit got through.
        Assert.True(g.Flyer.enabled);
    }
}
