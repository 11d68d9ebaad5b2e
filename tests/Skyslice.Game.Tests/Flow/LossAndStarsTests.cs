/*
 * Follows a level's outcome to the places that show or report it: the analytics reports, the
 * LevelFailed and LevelWon events, the star count and the order bar on the HUD. The tests drive a
 * GameFlowScene by taking fruits or hitting the obstacle, then let time pass for the delayed
 * restart or success screen. The events are static, so handlers are attached through a Listen
 * object that is disposed at the end of the test.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Ui;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Flow;

public class LossAndStarsTests
{
    /// <summary>
    /// The last value is the expected number of "game-finished" reports: a wrong fruit and the end
    /// of the path send one, an obstacle sends none.
    /// </summary>
    [Theory]
    [InlineData(Loss.WrongFruit, "wrong-fruit", LossReason.WrongFruit, 1)]
    [InlineData(Loss.EndOfPath, "out-of-path", LossReason.OutOfPath, 1)]
    [InlineData(Loss.Obstacle, "obstacle", LossReason.Obstacle, 0)]
    public void Every_loss_is_reported_once_as_level_failed_with_its_reason_at_the_moment_it_happens(Loss loss, string reason, LossReason raised, int finishedReports)
    {
        using var g = new GameFlowScene();
        g.AddLevel([Apple]);
        LevelData level = g.AddLevel([Apple, Banana], [Pear]);
        // The second level is played so that the reported "1" shows the index in use and not a
        // default of 0.
        g.Catalogue.currentLevel = 1;
        var heard = new List<LevelFailure>();
        // The two lambdas tell Listen how to attach and detach its handler; disposing it keeps the
        // static event from calling into a finished test.
        using var listen = Listen<LevelFailure>.To(h => PlayManager.LevelFailed += h, h => PlayManager.LevelFailed -= h);
        listen.OnHear = heard.Add;
        g.Begin();
        g.Take(level.ObjectiveFruits[0]);

        g.Lose(level, loss);
        // A second end in the same attempt is ignored, and reports nothing more.
        g.HitObstacle();

        var failed = Assert.Single(g.S.Analytics.Reports, r => r.Report == "level-failed");
        Assert.Equal("1", failed.Fields["level"]);
        Assert.Equal(reason, failed.Fields["reason"]);
        Assert.Equal(finishedReports, g.Reports("game-finished"));
        LevelFailure f = Assert.Single(heard);
        Assert.Equal(raised, f.Reason);
        // The slot that was due is the second one: the first objective was taken.
        Assert.Equal(1, f.Slot);
        // The position is compared just for the wrong fruit, where the fruit itself gives the
        // expected place.
        if (loss == Loss.WrongFruit)
        {
            Assert.Equal(level.FillerFruits[0].Transform.Position, f.Position);
        }
    }

    /// <summary>
    /// A retry and a hint each cost one star from three, down to a floor of one: attempt 2 with a
    /// hint gives 1, and so does attempt 9 with a hint.
    /// </summary>
    [Theory]
    [InlineData(1, false, 3)]
    [InlineData(1, true, 2)]
    [InlineData(2, false, 2)]
    [InlineData(2, true, 1)]
    [InlineData(3, false, 1)]
    [InlineData(9, true, 1)]
    public void A_win_earns_three_stars_at_the_first_attempt_without_a_hint_two_after_one_retry_or_hint_and_one_otherwise(int attempt, bool hint, int stars) =>
        Assert.Equal(stars, StarRule.Stars(attempt, hint));

    [Fact]
    public void The_stars_of_a_win_count_the_retries_at_that_level_and_start_again_at_the_next()
    {
        using var g = new GameFlowScene();
        LevelData first = g.AddLevel([Apple], [Pear]);
        LevelData second = g.AddLevel([Banana]);
        var won = new List<LevelResult>();
        using var listen = Listen<LevelResult>.To(h => PlayManager.LevelWon += h, h => PlayManager.LevelWon -= h);
        listen.OnHear = won.Add;
        g.Begin();
        g.Take(first.FillerFruits[0]);
        // Off the wrong fruit before it is whole again, so it is not taken a second time.
        g.Picker.Transform.Position = new Vector3(-40f, 1f, -40f);
        // The restart comes 1.2 s after the loss, so 1.5 s is enough for the second attempt to
        // have begun.
        g.S.StepSeconds(1.5);
        Assert.Equal(2, g.Manager.Attempt);

        g.Take(first.ObjectiveFruits[0]);
        Assert.Equal(2, g.Manager.LastWinStars);
        // The success screen appears after one second and the catalogue moves on with it, so the
        // StartGame below starts the second level, where attempts count from 1 again.
        g.S.StepSeconds(1.5);
        g.Manager.StartGame();
        Assert.Equal(1, g.Manager.Attempt);
        g.Take(second.ObjectiveFruits[0]);

        // Each result pairs the zero-based level index with its stars: one retry leaves 2 at level
        // 0, and the clean first attempt at level 1 earns 3.
        Assert.Equal([new LevelResult(0, 2), new LevelResult(1, 3)], won);
    }

    [Fact]
    public void The_order_bar_ticks_off_each_objective_taken_rings_the_next_and_crosses_out_a_wrong_fruit()
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple, Banana, Pear], [Lemon]);
        // One mark per icon slot, five here, although the level has three objectives; the marks
        // start inactive so that any visible one was switched on by the bar.
        Image[] marks = [.. g.Hud.ObjectivePositions.Select((slot, i) =>
        {
            Image mark = g.S.Object($"Mark{i}", parent: slot.Object).AddComponent<Image>();
            mark.Object.SetActive(false);
            return mark;
        })];
        var bar = g.S.Object("OrderBar").With(new OrderBar { playManager = g.Manager, hud = g.Hud, marks = marks });
        g.Begin();
        g.S.Step();
        Assert.Equal(bar.nextColor, g.Hud.ObjectivePositions[0].outlineColor);

        g.Take(level.ObjectiveFruits[0]);
        g.Take(level.ObjectiveFruits[1]);
        g.S.Step();

        Assert.All(marks[..2], m => Assert.True(m.Object.ActiveSelf));
        Assert.All(marks[..2], m => Assert.Equal(ImageShape.Check, m.shape));
        Assert.False(marks[2].Object.ActiveSelf);
        Assert.Equal(bar.nextColor, g.Hud.ObjectivePositions[2].outlineColor);
        Assert.NotEqual(bar.nextColor, g.Hud.ObjectivePositions[0].outlineColor);
        Assert.True(g.Hud.ObjectivePositions[1].Transform.LocalScale.X > 1f, "the slot just ticked pops");

        // With two objectives taken, slot 2 is due, so the cross lands there although the lemon
        // belongs to no slot.
        g.Take(level.FillerFruits[0]);
        Assert.True(marks[2].Object.ActiveSelf);
        Assert.Equal(ImageShape.Cross, marks[2].shape);

        // The restart clears the marks and rings the first objective again.
        g.Picker.Transform.Position = new Vector3(-40f, 1f, -40f);
        g.S.StepSeconds(1.5);
        Assert.All(marks, m => Assert.False(m.Object.ActiveSelf));
        Assert.Equal(bar.nextColor, g.Hud.ObjectivePositions[0].outlineColor);
        // The pop of a ticked slot is temporary, and after the restart the scale must be exactly
        // one again.
        Assert.Equal(Vector3.One, g.Hud.ObjectivePositions[1].Transform.LocalScale);
    }

    [Fact]
    public void A_filled_icon_slot_shows_its_icon_at_full_strength_and_a_cleared_one_takes_its_empty_look_back()
    {
        using var g = new GameFlowScene();
        var empty = new Skyslice.Platform.Rendering.Color(1f, 1f, 1f, 0.25f);
        foreach (Image slot in g.Hud.ObjectivePositions)
        {
            // The faint colour is set before any level fills the slots, since this is the look
            // that a cleared slot has to return to.
            slot.color = empty;
        }
        g.AddLevel([Apple, Banana, Pear]);
        g.AddLevel([Apple]);
        g.Begin();
        Assert.All(g.Hud.ObjectivePositions[..3], s => Assert.Equal(1f, s.color.a));
        Assert.Equal(empty, g.Hud.ObjectivePositions[3].color);

        // Going from three objectives to one leaves slot 0 filled and clears slots 1 and 2, while
        // 3 and 4 were empty all along.
        g.Catalogue.currentLevel = 1;
        g.Manager.StartGame();
        Assert.Equal(1f, g.Hud.ObjectivePositions[0].color.a);
        Assert.All(g.Hud.ObjectivePositions[1..], s => Assert.Equal(empty, s.color));
    }
}
