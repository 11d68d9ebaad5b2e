/*
 * Checks UICanvas's row of objective icons and GameOverCanvas's level number on small scenes built
 * in code. The icon tests share Hud, which builds the row, and Slots, which turns it into one
 * character per slot so a whole row can be compared at once. The two level tests first step a
 * frame, because that frame clears the row, then fill all five slots as an earlier level would,
 * and then load the level under test. Each load sets its icons first and ends with
 * CleanObjectiveIcons, given the number it set.
 */
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Ui;

public class ScreenTests
{
    /// <summary>
    /// The array order is the slot order that SetObjectiveIcons indexes and Slots prints. The
    /// fields are filled in before the component is added, so it never sits in the scene without
    /// its slots.
    /// </summary>
    private static UICanvas Hud(GameTestScene s, int slots)
    {
        SceneObject canvas = s.Object("Hud");
        canvas.AddComponent<Canvas>();
        Image[] images = Enumerable.Range(0, slots)
            .Select(i => s.Object($"Slot{i}", parent: canvas).AddComponent<Image>())
            .ToArray();
        return (UICanvas)canvas.AddComponent(new UICanvas { ObjectivePositions = images, levelName = s.Object("LevelName", parent: canvas).AddComponent<Text>() });
    }

    // Slot by slot: O an icon of the earlier level, N one of the new level, - cleared.
    private static string Slots(UICanvas hud, Material old) =>
        string.Concat(hud.ObjectivePositions.Select(i => i.material is null ? "-" : i.material == old ? "O" : "N"));

    [Fact]
    public void The_first_frame_clears_every_icon_slot()
    {
        using var s = new GameTestScene();
        UICanvas hud = Hud(s, 4);
        // One material fills every slot and is also passed to Slots as the old one, so a slot that
        // was missed would show as O.
        var icon = new Material { Path = "icon" };
        foreach (Image slot in hud.ObjectivePositions)
        {
            slot.material = icon;
        }

        s.Step();

        Assert.Equal("----", Slots(hud, icon));
    }

    [Theory]
    [InlineData(3, "NNN--")]
    [InlineData(5, "NNNNN")]
    [InlineData(1, "N----")]
    public void A_level_shows_its_icons_in_order_and_clears_only_the_slots_left_from_a_longer_one(int objectives, string expected)
    {
        using var s = new GameTestScene();
        UICanvas hud = Hud(s, 5);
        // The clearing of the first frame has to be over before icons are set, or it would take
        // them away too.
        s.Step();
        var old = new Material { Path = "old" };
        for (int i = 0; i < 5; i++)
        {
            hud.SetObjectiveIcons(i, old);
        }
        // All five slots are in use here, so nothing is left to clear.
        hud.CleanObjectiveIcons(5);
        var icons = Enumerable.Range(0, objectives).Select(i => new Material { Path = $"new{i}" }).ToArray();

        for (int i = 0; i < objectives; i++)
        {
            hud.SetObjectiveIcons(i, icons[i]);
        }
        // With 3 objectives, slots 0 to 2 now hold new icons and slots 3 and 4 still hold the old
        // one; clearing from index 3 gives NNN--.
        hud.CleanObjectiveIcons(objectives);

        Assert.Equal(expected, Slots(hud, old));
        // Slots cannot tell one new icon from another, so the materials themselves are compared to
        // prove their order.
        Assert.Equal(icons, hud.ObjectivePositions.Take(objectives).Select(i => i.material));
    }

    // With onlyUsedSlots the same clearing happens, and the cleared slots are not shown: the used ones stand
    // centred on the authored row (slots 100 apart from x = -200).
    [Theory]
    [InlineData(1, "N----", new float[] { 0 })]
    [InlineData(3, "NNN--", new float[] { -100, 0, 100 })]
    [InlineData(5, "NNNNN", new float[] { -200, -100, 0, 100, 200 })]
    public void Only_the_slots_a_level_fills_show_centred_on_the_row_when_content_asks(int objectives, string expected, float[] places)
    {
        using var s = new GameTestScene();
        UICanvas hud = Hud(s, 5);
        hud.onlyUsedSlots = true;
        for (int i = 0; i < 5; i++)
        {
            // The authored row is x = -200, -100, 0, 100, 200 at y = 30, so its centre is x = 0.
            hud.ObjectivePositions[i].position = new System.Numerics.Vector2(-200 + 100 * i, 30);
        }
        s.Step();
        var old = new Material { Path = "old" };
        for (int i = 0; i < 5; i++)
        {
            hud.SetObjectiveIcons(i, old);
        }
        hud.CleanObjectiveIcons(5);
        for (int i = 0; i < objectives; i++)
        {
            hud.SetObjectiveIcons(i, new Material { Path = $"new{i}" });
        }
        hud.CleanObjectiveIcons(objectives);

        Assert.Equal(expected, Slots(hud, old));
        Assert.Equal(objectives, hud.ObjectivePositions.Count(static i => i.Object.ActiveSelf));
        // Three icons 100 apart around 0 stand at -100, 0 and 100; a single one stands at 0.
        Assert.Equal(places, hud.ObjectivePositions.Take(objectives).Select(static i => i.position.X));
        // Hidden slots are included: centring may change x only.
        Assert.All(hud.ObjectivePositions, static i => Assert.Equal(30, i.position.Y));
    }

    [Theory]
    [InlineData(0, "01")]
    [InlineData(9, "10")]
    [InlineData(99, "100")]
    [InlineData(120, "121")]
    public void The_success_screen_shows_the_level_index_plus_one_with_at_least_two_digits(int index, string shown)
    {
        using var s = new GameTestScene();
        SceneObject screen = s.Object("Success");
        var canvas = (GameOverCanvas)screen.AddComponent(new GameOverCanvas { LevelNumber = s.Object("Number", parent: screen).AddComponent<Text>() });

        // No frame is stepped, so the text must be set by the call itself. Two digits are a
        // minimum and not a limit: index 0 gives 01, index 99 gives 100.
        canvas.SetLevelTxt(index);

        Assert.Equal(shown, canvas.LevelNumber!.text);
    }
}
