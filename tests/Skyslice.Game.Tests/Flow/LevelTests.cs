/*
 * Covers what happens around a level rather than during play: choosing the next one, filling the
 * HUD from it, placing the flyer, and checking authored content for mistakes. The tests build
 * levels in a GameFlowScene and call the catalogue, level or placer directly, so the rules of
 * winning and losing stay out of the way. The content tests pass an object through Check and look
 * at the field and sentence of each reported error.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Platform.Content;
using Skyslice.Platform.Math;
using Skyslice.Platform.Ui;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Flow;

public class LevelTests
{
    /// <summary>
    /// Gathers the errors through the callback given to ContentCheck, so an empty list means that
    /// the content passed.
    /// </summary>
    private static List<(string? Field, string Sentence)> Check(IContentChecked target)
    {
        var errors = new List<(string?, string)>();
        target.CheckContent(new ContentCheck((field, sentence) => errors.Add((field, sentence))));
        return errors;
    }

    /// <summary>
    /// With three levels, index 2 moves on to 0. With a single level the next is the same one, and
    /// it is still hidden.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(1, 0, 0)]
    public void NextLevel_hides_the_current_level_and_moves_on_from_the_last_back_to_the_first(int count, int current, int next)
    {
        using var g = new GameFlowScene();
        LevelData[] levels = [.. Enumerable.Range(0, count).Select(_ => g.AddLevel([Apple]))];
        g.Begin();
        // Begin has already started level 0, so the case's own level is selected and shown by hand
        // before the move.
        g.Catalogue.currentLevel = current;
        levels[current].Object.SetActive(true);

        g.Catalogue.NextLevel();

        Assert.Equal(next, g.Catalogue.currentLevel);
        Assert.False(levels[current].Object.ActiveSelf);
    }

    [Fact]
    public void A_level_set_up_after_a_longer_one_shows_its_icons_in_order_and_clears_the_slots_beyond()
    {
        // Five slots match the longer level exactly; the three icons of the shorter one then
        // overwrite slots 0 to 2, and slots 3 and 4 must go back to null.
        using var g = new GameFlowScene(iconSlots: 5);
        LevelData longer = g.AddLevel([Apple, Banana, Pear, Lemon, Peach]);
        LevelData shorter = g.AddLevel([Pear, Apple, Pear]);
        g.S.Step();

        longer.SetUpLevel(g.Hud);
        shorter.SetUpLevel(g.Hud);

        Assert.Equal([g.Kind(Pear).UI_Icon, g.Kind(Apple).UI_Icon, g.Kind(Pear).UI_Icon, null, null], g.Hud.ObjectivePositions.Select(i => i.material));
        Assert.Equal("Level 1", g.Hud.levelName!.text);
        Assert.True(shorter.Object.ActiveSelf);
    }

    [Fact]
    public void A_level_that_brings_something_new_says_so_under_its_name_and_the_next_level_hides_the_line()
    {
        using var g = new GameFlowScene();
        Text label = g.S.Object("LevelIntro", parent: g.Hud.Object).AddComponent<Text>();
        g.S.Object("Intro", parent: g.Hud.Object).AddComponent(new LevelIntroLine { label = label });
        LevelData balloons = g.AddLevel([Apple]);
        balloons.IntroLine = "Pop the balloons as you fly";
        // This level keeps its IntroLine unset, which is what has to hide the label left visible
        // by the level before.
        LevelData plain = g.AddLevel([Pear]);
        g.S.Step();

        balloons.SetUpLevel(g.Hud);
        Assert.True(label.enabled);
        Assert.Equal("Pop the balloons as you fly", label.text);

        plain.SetUpLevel(g.Hud);
        Assert.False(label.enabled);
    }

    [Fact]
    public void Placing_an_inactive_flyer_activates_and_enables_it_level_at_the_heading_with_the_marker_beside_it()
    {
        using var g = new GameFlowScene();
        g.S.Step();
        ObjPositionCtrl placer = g.Manager.GetComponent<ObjPositionCtrl>()!;
        // The component and its object are switched off separately, because placing the flyer has
        // to undo both.
        g.Flyer.enabled = false;
        g.Flyer.Object.SetActive(false);
        var start = new Vector3(3f, 2f, -4f);

        placer.InitObjPos(start, 90f);

        Assert.True(g.Flyer.Object.ActiveSelf && g.Flyer.enabled);
        Assert.Equal(start, g.Flyer.Transform.Position);
        Assert.Equal(start, g.StartMarker.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(VecMath.AngleAxis(90f, VecMath.Up), g.Flyer.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Valid indices run from 0 to count - 1, so with two levels both 2 and -1 are faults. An empty
    /// catalogue is reported once, under Levels, and not a second time for its index 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Levels")]
    [InlineData(2, 2, "currentLevel")]
    [InlineData(2, -1, "currentLevel")]
    [InlineData(2, 1, null)]
    public void The_catalogue_is_checked_for_a_level_to_play(int count, int current, string? faultyField)
    {
        using var g = new GameFlowScene();
        for (int i = 0; i < count; i++)
        {
            g.AddLevel([Apple]);
        }
        g.Catalogue.currentLevel = current;

        List<(string? Field, string Sentence)> errors = Check(g.Catalogue);

        Assert.Equal(faultyField is null ? [] : [faultyField], errors.Select(e => e.Field));
    }

    [Fact]
    public void A_level_fruit_without_a_kind_is_reported()
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple], [Pear]);
        // The level has to pass before the kind is removed, so that the single error afterwards
        // can only come from that change.
        Assert.Empty(Check(level));
        level.FillerFruits[0].Type = null;

        (string? field, string sentence) = Assert.Single(Check(level));

        Assert.Equal(nameof(LevelData.FillerFruits), field);
        Assert.Contains(level.FillerFruits[0].Name, sentence, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_with_more_objectives_than_icon_slots_is_reported_by_name()
    {
        // Two slots hold the first level's two objectives exactly, which must pass; only the third
        // objective of the second level exceeds them. The check runs on the manager, which refers
        // to both the catalogue and the HUD.
        using var g = new GameFlowScene(iconSlots: 2);
        g.AddLevel([Apple, Pear]);
        LevelData tooLong = g.AddLevel([Apple, Pear, Lemon]);

        (string? field, string sentence) = Assert.Single(Check(g.Manager));

        Assert.Equal(nameof(PlayManager.levelsCtrl), field);
        Assert.Contains($"'{tooLong.Name}'", sentence, StringComparison.Ordinal);
    }
}
