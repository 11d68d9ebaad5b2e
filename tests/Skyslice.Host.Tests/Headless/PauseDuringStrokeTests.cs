using Skyslice.Platform.Input;
using Skyslice.Platform.Rendering;

namespace Skyslice.Host.Tests.Headless;

/// <summary>A pause while a stroke is drawn drops the stroke: after Resume nothing of it is left and nothing is drawn with the button up.</summary>
[Collection(SimCollection.Name)]
public sealed class PauseDuringStrokeTests
{
    [Theory]
    [InlineData("escape")]
    [InlineData("focus lost")]
    public void A_pause_while_drawing_drops_the_stroke_and_the_next_stroke_flies(string how)
    {
        using var play = new PlayDriver();
        play.Frames(2);
        play.Levels.currentLevel = 0;
        play.Click("PlayButton");
        play.Frames(5);
        LineRenderer ribbon = play.Drawer.linerender;
        play.Draw((0f, -9f), (0f, -8.5f), (0f, -8f), (0f, -7.5f), (0f, -7f), (0f, -6.5f));
        Assert.True(play.Drawer.IsDrawing && ribbon.positionCount >= 5, "a stroke is being drawn");

        if (how == "escape")
        {
            play.Key("escape");
        }
        else
        {
            play.Hold(InputState.WindowUnfocusedKey, true);
            play.Frames();
            play.Hold(InputState.WindowUnfocusedKey, false);
            play.Frames();
        }
        Assert.True(play.Menus.Paused);
        // The button comes up while the pause menu is open.
        play.Release();
        Assert.Equal(0, ribbon.positionCount);
        play.Click("ResumeButton");
        Assert.False(play.Menus.Paused);

        // The pointer wanders over the field with the button up: nothing is drawn.
        for (int i = 0; i < 20; i++)
        {
            play.PointAt(play.Ground(2f, -8f + 0.5f * i));
            play.Frames();
        }
        Assert.False(play.Drawer.IsDrawing, "the dropped stroke goes on after Resume");
        Assert.Equal(0, ribbon.positionCount);
        Assert.Equal(play.Level.PlayerStartPos, play.Flyer.Transform.Position);

        int frames = play.QueueSolution();
        play.Frames(frames + 300);
        Assert.True(play.Manager.LastWinStars > 0, "the next stroke does not win the level");
    }
}
