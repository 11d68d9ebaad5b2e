/*
 * Runs UI effects with the runtime's reduced-motion switch on, set before any effect is attached.
 * One test steps three entrance effects past their configured times and expects them at rest
 * throughout; the other plays the restart wipe to its end and records the panel's opacity after
 * each frame. Both check inside their loops, so a single frame of growth, turning or sweeping
 * fails them.
 */
using System.Numerics;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Ui;

/// <summary>With reduced motion on, screens appear in place at their size, and the restart wipe is a short fade.</summary>
public sealed class ReducedMotionTests
{
    [Fact]
    public void Grow_spin_and_slide_effects_show_their_object_in_place_at_its_size_from_the_first_frame()
    {
        using var s = new GameTestScene();
        s.Runtime.Ui.ReducedMotion = true;
        SceneObject canvas = s.Object("Screen");
        canvas.AddComponent<Canvas>();
        GrowEffect grow = s.Object("Grow", parent: canvas).With(new GrowEffect { m_desiredScale = 1.5f, m_timeToDelayStart = 0.3f });
        HelicopterGrowEffect spin = s.Object("Spin", parent: canvas).With(new HelicopterGrowEffect { m_timeToReachDesiredScale = 1f });
        SceneObject slid = s.Object("Slide", parent: canvas);
        Image image = slid.With(new Image { position = new Vector2(10, 20) });
        slid.With(new LerpFromOffset { m_offsetDirection = new Vector3(1, 0, 0), m_offsetDistance = 500, m_delayStart = 0.2f, m_timeToReachPosition = 0.5f });
        Quaternion turned = spin.Transform.Rotation;
        // 60 frames are 1.2 s, longer than the 0.3 s delay, the 1 s spin and the slide's 0.2 + 0.5
        // s, so late starts are covered too.
        for (int frame = 0; frame < 60; frame++)
        {
            s.Step();
            Assert.Equal(1.5f, grow.Transform.LocalScale.X);
            Assert.Equal(1f, spin.Transform.LocalScale.X);
            Assert.Equal(turned, spin.Transform.Rotation);
            Assert.Equal(new Vector2(10, 20), image.position);
        }
    }

    [Fact]
    public void The_wipe_fades_the_whole_panel_in_holds_it_past_the_level_setup_and_fades_it_out_within_a_second_and_a_half()
    {
        using var s = new GameTestScene();
        s.Runtime.Ui.ReducedMotion = true;
        SceneObject o = s.Object("RestartWipe");
        var canvas = o.AddComponent<Canvas>();
        canvas.enabled = false;
        var panel = s.Object("WipePanel", parent: o).AddComponent<Image>();
        panel.color = new Color(0.2f, 0.3f, 0.4f, 0.9f);
        var wipe = (RestartCanvas)o.AddComponent(new RestartCanvas { ThisCanvas = canvas, PanelImage = panel });
        s.Step();

        wipe.StartLoadEffect();
        var alphas = new List<float>();
        // The canvas must be enabled by the time StartLoadEffect returns, or nothing is recorded.
        // The cap of 200 frames (4 s) ends a wipe that never finishes, and the range check then
        // fails.
        while (canvas.enabled && alphas.Count < 200)
        {
            s.Step();
            // Never a sweep: the whole panel is drawn, only its opacity changes.
            Assert.True(!canvas.enabled || panel.fillAmount == 1f);
            alphas.Add(panel.color.a);
        }
        float seconds = alphas.Count * GameTestScene.FrameTime;
        // About 50 to 75 frames, which also guarantees that the indices read below exist.
        Assert.InRange(seconds, 1f, 1.5f);
        // Covered at the moment the level is set up again, 0.7 seconds after the wipe began.
        Assert.Equal(0.9f, alphas[(int)(0.7f / GameTestScene.FrameTime)], 1e-4f);
        Assert.True(alphas[2] is > 0f and < 0.9f, "it fades in");
        // The finished wipe leaves the panel with the opacity it was given and no fill.
        Assert.Equal(0.9f, panel.color.a, 1e-4f);
        Assert.Equal(0f, panel.fillAmount);
    }
}
