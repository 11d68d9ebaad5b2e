/*
 * Starts the first level through a PlayDriver, draws one of three strokes that the game refuses,
 * and checks the state at the release: ribbon cleared, hint text, sound and the hint's place on
 * the screen. It then lets game time run to bracket how long the hint stays, and ends by checking
 * that the flyer has not left its start.
 */
using System.Numerics;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Headless;

/// <summary>A stroke the game will not fly says why at its release, by the pad, with a soft "nope", and leaves nothing drawn.</summary>
[Collection(SimCollection.Name)]
public sealed class StrokeHintTests
{
    [Theory]
    [InlineData("too short", "Draw a longer path")]
    [InlineData("off the pad", "Start on the pad")]
    [InlineData("a tap on the pad", "Draw a longer path")]
    public void A_refused_stroke_clears_its_ribbon_and_a_hint_by_the_pad_says_why_for_about_a_second(string stroke, string hint)
    {
        using var play = new PlayDriver();
        play.Frames(2);
        play.Levels.currentLevel = 0;
        play.Click("PlayButton");
        play.Frames(5);
        Text label = play.Runtime.Find("StrokeHintText")!.GetComponent<Text>()!;
        Assert.False(label.IsLive, "no hint before a stroke");

        // The short stroke starts at (0, -9), the spot taken as the pad below, and runs 2.5 units;
        // the second starts away from it at (3, -4); the tap is a single point.
        switch (stroke)
        {
            case "too short":
                play.Draw((0f, -9f), (0f, -8.5f), (0f, -8f), (0f, -7.5f), (0f, -7f), (0f, -6.5f));
                Assert.True(play.Drawer.linerender.positionCount > 0, "the stroke is drawn as it is made");
                break;
            case "off the pad":
                play.Draw((3f, -4f), (3f, -3.5f), (3f, -3f), (3f, -2.5f), (3f, -2f), (3f, -1.5f));
                break;
            default:
                play.Draw((0f, -9f));
                break;
        }
        // Taken before the release, so that a "nope" on the release frame itself still counts.
        int releasedAt = play.Frame;
        play.Release();

        Assert.Equal(0, play.Drawer.linerender.positionCount);
        Assert.False(play.Drawer.IsDrawing);
        Assert.True(label.IsLive, "the hint shows at the release");
        Assert.Equal(hint, label.text);
        Assert.Contains(play.Runtime.Audio.Played, p => p.Clip == "assets/sounds/nope.json" && p.Frame >= releasedAt);

        // By the pad: just above it on the screen, inside the column.
        Vector2 pad = play.Ground(0f, -9f);
        UiRect r = label.ScreenRect(play.Runtime.Screen.Width, play.Runtime.Screen.Height);
        // Ground measures y from the bottom of the screen and ScreenRect from the top, hence the
        // flip before the two are compared.
        float padY = play.Runtime.Screen.Height - pad.Y;
        Assert.True(r.Y + r.Height < padY && padY - (r.Y + r.Height) < 0.12f * play.Runtime.Screen.Height,
            $"the hint (y {r.Y:0}..{r.Y + r.Height:0}) is not just above the pad (y {padY:0})");
        Assert.True(r.CenterX > pad.X - 20 && r.CenterX < pad.X + 20, "the hint is centred over the pad");

        // The two waits bracket the hint's life: still live after 0.8 s, gone by 1.3 s.
        play.Seconds(0.8f);
        Assert.True(label.IsLive, "the hint shows for about a second");
        play.Seconds(0.5f);
        Assert.False(label.IsLive, "the hint is gone after about a second");
        Assert.Equal(play.Level.PlayerStartPos, play.Flyer.Transform.Position);
    }
}
