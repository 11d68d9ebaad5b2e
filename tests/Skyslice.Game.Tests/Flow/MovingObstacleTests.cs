/*
 * Checks the obstacles that move, Slider and Rotor, first as plain functions of time and then
 * inside a running level, and checks the content rules for sliders and hint holds. The scene tests
 * add a level to a GameFlowScene, hang obstacles under its root with AddSlider and AddRotor, and
 * only then call Begin, which runs a frame and starts the level. After that the picker plays the
 * flyer's part, and the obstacles advance only as the tests step frames. The content tests need no
 * scene: they call CheckContent directly and collect the names of the fields it reports.
 */
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Flow;

public class MovingObstacleTests
{
    // Travel 2 at speed 2: a second each way, half a second's rest at each end: a cycle of 3 s.
    [Theory]
    [InlineData(0.0, 0f, 0f)]
    [InlineData(0.25, 0f, 0f)]
    [InlineData(1.0, 0f, 0.5f)]
    [InlineData(1.5, 0f, 1f)]
    [InlineData(1.75, 0f, 1f)]
    [InlineData(2.5, 0f, 0.5f)]
    [InlineData(3.0, 0f, 0f)]
    [InlineData(4.0, 0f, 0.5f)]
    [InlineData(0.0, 0.5f, 1f)]
    [InlineData(1.0, 0.5f, 0.5f)]
    public void A_slider_rests_at_each_end_and_moves_steadily_between_them_from_its_phase(double t, float phase, float along)
    {
        // Phase is a share of the cycle, not seconds: 0.5 of 3 s puts the slider 1.5 s ahead, at
        // the start of its rest at the far end. A second later it is at 2.5 s, halfway back, hence
        // 0.5.
        var slider = new Slider { travel = new Vector3(2f, 0f, 0f), speed = 2f, pause = 0.5f, phase = phase };
        Assert.Equal(3f, slider.Cycle, 5);
        Assert.Equal(along, slider.Along(t), 4);
    }

    /// <summary>
    /// Angles are degrees kept within one turn: 120 a second for 3.5 s is 420, which reads 60, and
    /// a quarter turn backwards reads 270 rather than -90.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1.0, 90f)]
    [InlineData(90f, 30f, 1.0, 120f)]
    [InlineData(-90f, 0f, 1.0, 270f)]
    [InlineData(120f, 0f, 3.5, 60f)]
    public void A_rotor_turns_from_its_phase_at_its_speed(float speed, float phase, double t, float angle) =>
        Assert.Equal(angle, new Rotor { speed = speed, phase = phase }.Angle(t), 3);

    [Fact]
    public void Moving_obstacles_start_from_their_phase_at_every_attempt_and_move_by_game_time()
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple]);
        Slider slider = AddSlider(g, level.Object, new Vector3(5f, 1f, 0f));
        Rotor rotor = AddRotor(g, level.Object, new Vector3(-5f, 1f, 0f));
        g.Begin();
        // The start shows the starting pose; then each frame moves on by its game time.
        Assert.Equal(5f, slider.Transform.Position.X, 4);
        g.S.Step(25);
        Assert.Equal(25 * GameTestScene.FrameTime, (float)slider.Elapsed, 4);
        Assert.Equal(5f + 2f * slider.Along(slider.Elapsed), slider.Transform.Position.X, 4);
        Assert.NotEqual(Quaternion.Identity, rotor.Transform.Rotation);

        // Hits the fixed rock of the scene, not one of the moving obstacles, so their poses are
        // not disturbed by the way the level is lost.
        g.Lose(level, Loss.Obstacle);
        // The loop stops right after the frame in which the retry began, which the exact zero
        // below depends on. The limit of 200 frames makes a restart that never comes fail instead
        // of hang.
        for (int i = 0; i < 200 && g.Manager.LevelEnded; i++)
        {
            g.S.Step();
        }
        // The retry started inside the restart sequence, after that frame's updates: back at the phase.
        Assert.False(g.Manager.LevelEnded);
        Assert.Equal(0.0, slider.Elapsed);
        Assert.Equal(5f, slider.Transform.Position.X, 4);
        // Compares where the x axis ends up, not the quaternions, because q and -q are the same
        // rotation.
        Assert.Equal(0f, Vector3.Distance(Vector3.Transform(Vector3.UnitX, rotor.Transform.Rotation), Vector3.UnitX), 4);
        g.S.Step();
        Assert.Equal(GameTestScene.FrameTime, (float)slider.Elapsed, 5);

        // A paused game holds them still.
        g.S.Runtime.Clock.timeScale = 0f;
        // Taken after the pause, and compared without tolerance: ten frames with no game time must
        // not move the slider at all.
        Vector3 at = slider.Transform.Position;
        g.S.Step(10);
        Assert.Equal(at, slider.Transform.Position);
    }

    [Theory]
    [InlineData("slider")]
    [InlineData("rotor")]
    public void A_moving_obstacle_that_reaches_a_held_flyer_loses_the_level_as_an_obstacle(string kind)
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple]);
        // The picker waits still in the obstacle's way, as a flyer held by the button does.
        if (kind == "slider")
        {
            AddSlider(g, level.Object, new Vector3(10f, 1f, -10f));
            // The slider's centre travels from x = 10 to x = 12 on the picker's own z, so it must
            // pass over x = 11.5.
            g.Picker.Transform.Position = new Vector3(11.5f, 1f, -10f);
        }
        else
        {
            AddRotor(g, level.Object, new Vector3(10f, 1f, -10f));
            // The bar reaches 1.5 to each side and starts along x, clear of the picker. A quarter
            // turn, one second at 90 degrees a second, brings an end of it to this spot.
            g.Picker.Transform.Position = new Vector3(10f, 1f, -11.5f);
        }
        var heard = new List<LevelFailure>();
        // The event is static, so the handler is passed with its own removal; left attached, it
        // would go on hearing failures from other tests.
        using var listen = Listen<LevelFailure>.To(h => PlayManager.LevelFailed += h, h => PlayManager.LevelFailed -= h);
        listen.OnHear = heard.Add;
        g.Begin();
        for (int i = 0; i < 150 && heard.Count == 0; i++)
        {
            g.S.Step();
        }
        // Exactly one failure must be heard and one report sent, so a contact that lost the level
        // twice would fail here.
        LevelFailure f = Assert.Single(heard);
        Assert.Equal(LossReason.Obstacle, f.Reason);
        Assert.Equal("obstacle", Assert.Single(g.S.Analytics.Reports, r => r.Report == "level-failed").Fields["reason"]);
    }

    [Fact]
    public void Moving_obstacles_allocate_nothing_a_frame()
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel([Apple]);
        AddSlider(g, level.Object, new Vector3(5f, 1f, 0f));
        AddRotor(g, level.Object, new Vector3(-5f, 1f, 0f));
        g.Begin();
        // A whole turn of the rotor (4 s) and more than a whole cycle of the slider (3 s) first, so whatever
        // runs once in a process has run in this test's own thread; then another whole turn, measured.
        g.S.Step(240);
        // The counter covers the calling thread only, so this holds for the work that Step does on
        // the test's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.S.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The level root is the parent, so the obstacle stays inactive until its level is started. The
    /// trigger and DetectObstacle share the moving object, so the contact area travels with it.
    /// </summary>
    private static Slider AddSlider(GameFlowScene g, SceneObject level, Vector3 at)
    {
        SceneObject o = g.S.Object("Slider", at, level);
        o.Layer = 2;
        o.With(new BoxCollider { isTrigger = true, size = new Vector3(0.9f, 1.5f, 0.9f) });
        o.AddComponent<DetectObstacle>();
        return o.With(new Slider { travel = new Vector3(2f, 0f, 0f), speed = 2f, pause = 0.5f });
    }

    // A bar 3 long along x, turning about its middle.
    private static Rotor AddRotor(GameFlowScene g, SceneObject level, Vector3 at)
    {
        // Rotor sits on the pivot while trigger and detector sit on the child, so the bar sweeps
        // round only because its parent turns. Both are placed at the same point; a bar set off
        // from the pivot would circle it instead.
        SceneObject pivot = g.S.Object("Rotor", at, level);
        SceneObject bar = g.S.Object("RotorBar", at, pivot);
        bar.Layer = 2;
        bar.With(new BoxCollider { isTrigger = true, size = new Vector3(3f, 1f, 0.3f) });
        bar.AddComponent<DetectObstacle>();
        return pivot.With(new Rotor { speed = 90f });
    }
}

/// <summary>
/// Calls CheckContent on objects built in code and counts the complaints; the hint cases also
/// require that each complaint names the holds field.
/// </summary>
public class HintHoldCheckTests
{
    // A stroke of five points, 0 to 4.
    [Theory]
    [InlineData(new[] { 2f, 1f }, 0)]
    [InlineData(new[] { 1f, 0.3f, 3f, 2.5f }, 0)]
    [InlineData(new[] { 0f, 1f }, 1)]
    [InlineData(new[] { 5f, 1f }, 1)]
    [InlineData(new[] { 2.5f, 1f }, 1)]
    [InlineData(new[] { 2f, 0.2f }, 1)]
    [InlineData(new[] { 3f, 1f, 2f, 1f }, 1)]
    public void A_hint_hold_waits_at_a_later_whole_point_of_the_stroke_for_at_least_three_tenths_of_a_second(float[] holds, int errors)
    {
        // Attributes cannot carry vectors, so holds come as a flat list of pairs: point index,
        // then seconds. {3, 1, 2, 1} is a second at point 3, then a second at point 2, refused
        // because it goes back along the stroke. The other refused cases are the first point, one
        // past the end, a fraction and a wait of 0.2 s.
        var hint = new Skyslice.Game.Ui.LevelHint
        {
            stroke = [.. Enumerable.Range(0, 5).Select(static i => new Vector3(0f, 1f, i))],
            holds = [.. Enumerable.Range(0, holds.Length / 2).Select(k => new Vector2(holds[2 * k], holds[2 * k + 1]))],
        };
        var found = new List<string?>();
        hint.CheckContent(new Skyslice.Platform.Content.ContentCheck((field, _) => found.Add(field)));
        Assert.Equal(errors, found.Count);
        Assert.All(found, f => Assert.Equal("holds", f));
    }

    /// <summary>
    /// Each case breaks a single rule and leaves the other values valid, so one error shows that
    /// this rule alone was applied.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0.5f, 1)]
    [InlineData(2f, -1f, 0.5f, 1)]
    [InlineData(2f, 1f, -0.1f, 1)]
    [InlineData(0f, 1f, 0.5f, 1)]
    public void A_slider_needs_a_line_a_speed_and_a_rest_of_zero_or_more(float travel, float speed, float pause, int errors)
    {
        var slider = new Slider { travel = new Vector3(travel, 0f, 0f), speed = speed, pause = pause };
        var found = new List<string?>();
        slider.CheckContent(new Skyslice.Platform.Content.ContentCheck((field, _) => found.Add(field)));
        Assert.Equal(errors, found.Count);
    }
}
