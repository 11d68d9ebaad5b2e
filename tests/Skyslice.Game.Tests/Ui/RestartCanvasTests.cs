using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Ui;

// The wipe is started between frames, so frame k below is the k-th frame after StartLoadEffect.
public class RestartCanvasTests
{
    private static RestartCanvas Wipe(GameTestScene s)
    {
        SceneObject o = s.Object("RestartWipe");
        var canvas = o.AddComponent<Canvas>();
        canvas.enabled = false;
        var panel = s.Object("WipePanel", parent: o).AddComponent<Image>();
        panel.fillMethod = FillMethod.Radial360;
        return (RestartCanvas)o.AddComponent(new RestartCanvas { ThisCanvas = canvas, PanelImage = panel });
    }

    private readonly record struct Look(bool Shown, float Fill, bool Clockwise);

    /// <summary>Runs frames of <paramref name="dt"/> until the wipe's canvas hides (at most 400), recording the look after each.</summary>
    private static List<Look> RunWipe(GameTestScene s, RestartCanvas wipe, float dt)
    {
        var looks = new List<Look>();
        do
        {
            s.Runtime.Step(dt);
            looks.Add(new Look(wipe.ThisCanvas!.enabled, wipe.PanelImage!.fillAmount, wipe.PanelImage.fillClockwise));
        }
        while (looks[^1].Shown && looks.Count < 400);
        return looks;
    }

    [Fact]
    public void The_first_cover_step_runs_at_once_and_the_panel_is_whole_from_the_twenty_ninth()
    {
        using var s = new GameTestScene();
        RestartCanvas wipe = Wipe(s);
        s.Step();

        wipe.StartLoadEffect();
        Assert.True(wipe.ThisCanvas!.enabled);
        Assert.Equal(0.035f, wipe.PanelImage!.fillAmount, 1e-5f);

        s.Step(27);
        Assert.Equal(0.98f, wipe.PanelImage.fillAmount, 1e-4f);
        s.Step();
        Assert.Equal(1f, wipe.PanelImage.fillAmount);
    }

    [Theory]
    [InlineData(0.02f, 209)]
    [InlineData(1f / 60f, 211)]
    [InlineData(0.3f, 200)] // the hold lasts one frame when frames are longer than it
    public void A_wipe_lasts_two_hundred_frame_ends_and_a_fifth_of_a_second_however_long_the_frames(float dt, int hiddenInFrame)
    {
        using var s = new GameTestScene();
        RestartCanvas wipe = Wipe(s);
        s.Step();

        wipe.StartLoadEffect();
        List<Look> looks = RunWipe(s, wipe, dt);

        Assert.Equal(hiddenInFrame, looks.Count);
        // Whole from the 29th step (frame 28) until the frame the uncovering starts in, which also reverses the direction.
        int uncover = hiddenInFrame - 99;
        Assert.All(looks.Take(uncover - 1).Skip(27), l => Assert.Equal(new Look(true, 1f, true), l));
        Assert.False(looks[uncover - 1].Clockwise);
        Assert.Equal(0.98f, looks[uncover - 1].Fill, 1e-4f);
        Assert.True(looks[^1].Fill < 1e-4f, $"the panel is empty at the end, not {looks[^1].Fill}");
    }

    [Fact]
    public void Two_wipes_in_a_row_turn_opposite_ways()
    {
        using var s = new GameTestScene();
        RestartCanvas wipe = Wipe(s);
        s.Step();

        wipe.StartLoadEffect();
        List<Look> first = RunWipe(s, wipe, 0.02f);
        wipe.StartLoadEffect();
        List<Look> second = RunWipe(s, wipe, 0.02f);

        Assert.Equal([true, false], new[] { first[10].Clockwise, first[^1].Clockwise });
        Assert.Equal([false, true], new[] { second[10].Clockwise, second[^1].Clockwise });
    }

    [Fact]
    public void A_second_start_during_a_wipe_empties_the_panel_and_runs_beside_the_first_which_hides_the_canvas_when_it_ends()
    {
        using var s = new GameTestScene();
        RestartCanvas wipe = Wipe(s);
        s.Step();
        wipe.StartLoadEffect();
        s.Step(50);
        Assert.Equal(1f, wipe.PanelImage!.fillAmount);

        wipe.StartLoadEffect();
        Assert.Equal(0.035f, wipe.PanelImage.fillAmount, 1e-5f);
        s.Step();
        Assert.Equal(0.105f, wipe.PanelImage.fillAmount, 1e-5f); // both sequences step the same fill

        List<Look> looks = RunWipe(s, wipe, 0.02f);
        // The first wipe ends in its own 209th frame, while the second still runs.
        Assert.Equal(209 - 51, looks.Count);
        s.Step(60);
        Assert.False(wipe.ThisCanvas!.enabled);
        Assert.True(wipe.PanelImage.fillClockwise, "each wipe reversed the direction once");
    }
}
