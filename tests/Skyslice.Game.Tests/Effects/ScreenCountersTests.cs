/*
 * Plays two pieces of screen behaviour frame by frame in a small effect scene and compares what a
 * player would see after each frame. The first test switches a canvas on and off and follows the
 * content, title and stars that hang on it. The second wires a level, its hint stroke, the hand
 * and the button together and follows one shared hint count through them. Frame length is chosen
 * per test, because the expected values depend on how much time one step covers.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Effects;

public class ScreenCountersTests
{
    [Fact]
    public void Each_time_the_success_screen_shows_its_effects_start_over_and_the_stars_fill_one_after_another()
    {
        using var rig = new EffectRig(0.25f);
        SceneObject screen = rig.Object("SuccessScreen");
        var canvas = screen.AddComponent<Canvas>();
        canvas.enabled = false;
        SceneObject content = rig.Object("SuccessContent", screen);
        content.SetActive(false);
        GrowEffect title = rig.Object("SuccessTitle", content).With(new GrowEffect { m_interpolationEffect = GrowEffect.Effect.LINEAR });
        Image[] stars = [.. Enumerable.Range(1, 3).Select(i => rig.Object($"Star{i}", content).With(new Image()))];
        // Delay and interval both equal the 0.25 s frame, so the stars advance by exactly one per
        // recorded frame: none in the first, then one, two and three, and the fifth shows that
        // they stay full.
        rig.Object("Stars", content).With(new StarDisplay { counter = new StarCounter(), stars = stars, firstDelay = 0.25f, interval = 0.25f });
        screen.With(new CanvasContent { canvas = canvas, content = content });
        string Fills() => string.Join(" ", stars.Select(s => s.fillAmount));

        rig.Step(2);
        Assert.False(content.ActiveSelf);

        // The second round is the real check: stars left at 1 from the first showing would make
        // its first record "1 1 1" instead of "0 0 0".
        for (int shown = 0; shown < 2; shown++)
        {
            canvas.enabled = true;
            string[] seen = rig.Record(5, Fills);
            Assert.Equal(["0 0 0", "1 0 0", "1 1 0", "1 1 1", "1 1 1"], seen);
            Assert.Equal(1f, title.Transform.LocalScale.X);

            canvas.enabled = false;
            rig.Step();
            Assert.False(content.ActiveSelf);
        }
    }

    [Fact]
    public void The_hint_button_spends_one_hint_to_show_the_hand_and_does_nothing_with_none_left()
    {
        using var rig = new EffectRig(0.02f);
        SceneObject level = rig.Object("Level01");
        var data = level.With(new LevelData());
        level.With(new LevelHint { stroke = [new Vector3(0f, 1f, 9f), new Vector3(0f, 1f, 0f)] });
        var levels = rig.Object("Levels").With(new LevelsCtrl { Levels = [data] });
        var hand = rig.Object("Hint").With(new HintHand { levelsCtrl = levels, hand = rig.Object("HandModel"), autoLevel = -1 });
        var label = rig.Object("HintCount").With(new Text());
        // The count lives in a shared reference, so the test can read what the button spent
        // through the same object that it handed over.
        var hints = new IntRef { Value = 1 };
        var button = rig.Object("HintButton").With(new HintButton { hintCount = hints, hintHand = hand, countLabel = label });
        rig.Step();
        Assert.Equal(("1", false), (label.text, hand.IsShowing));

        button.UseHint();
        rig.Step();
        Assert.Equal((0, "0", true), (hints.Value, label.text, hand.IsShowing));

        hints.Value = 0;
        button.UseHint();
        Assert.Equal(0, hints.Value);
    }
}
