/*
 * Drives PathCreator through a simulated pointer and checks the whole life of a stroke: a press on
 * the pad opens it, pointer moves add points to the list and the line, and the release either
 * announces the path or refuses it with a reason. The release empties the list in both cases, so
 * tests copy the points beforehand or during the announcement. The remaining tests cover Init,
 * which abandons a stroke, and the two particle sequences, Tral and ParticleTrail, which read
 * their positions from the drawn line. Announcements and refusals are static events, so the
 * listeners are held in using declarations that end with the test.
 */
using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Path;

public class PathCreatorTests
{
    /// <summary>
    /// Collects a snapshot of each announced path. The copy is made inside the handler because the
    /// drawer clears its list by the end of the release; keeping the list itself would leave the
    /// tests looking at an empty one.
    /// </summary>
    private static Listen<PathCreator> ListenForPaths(List<Vector3[]> copies)
    {
        Listen<PathCreator> listen = Listen<PathCreator>.To(h => PathCreator.OnNewPathCreated += h, h => PathCreator.OnNewPathCreated -= h);
        listen.OnHear = pc => copies.Add(pc.GetPathQueue().ToArray());
        return listen;
    }

    private static Listen<StrokeRefusal> ListenForRefusals() =>
        Listen<StrokeRefusal>.To(h => PathCreator.StrokeRefused += h, h => PathCreator.StrokeRefused -= h);

    [Fact]
    public void A_press_off_the_pad_draws_nothing_even_when_the_pointer_then_slides_onto_it()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        var copies = new List<Vector3[]>();
        using Listen<PathCreator> paths = ListenForPaths(copies);
        using Listen<StrokeRefusal> refused = ListenForRefusals();

        // The stroke starts off the pad and then moves on for 20 points, far more than a commit
        // needs, so only the starting place can be the cause of the refusal.
        s.Stroke(new Vector3(0f, 0f, -8f), count: 20);
        Assert.Empty(refused.Heard);
        s.Release();

        Assert.Empty(drawer.GetPathQueue());
        Assert.Equal(0, drawer.linerender!.positionCount);
        Assert.Empty(copies);
        // Said at the release, once.
        Assert.Equal([StrokeRefusal.OffPad], refused.Heard);
    }

    [Fact]
    public void The_first_point_is_added_in_the_press_frame_and_every_point_stands_at_height_one()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        // A tall block across the stroke: hits on it are lowered to height 1 like the others.
        s.Box("Block", new Vector3(0f, 1.5f, 3f), new Vector3(4f, 3f, 1f));

        // One frame only: the press itself must yield a point, without waiting for the pointer to
        // move.
        s.Stroke(new Vector3(0.5f, 0f, 0.5f), count: 1);
        Assert.Single(drawer.GetPathQueue());

        for (int i = 1; i < 8; i++)
        {
            s.PointAt(new Vector3(0f, 0f, 0.5f * i));
            s.Step();
        }
        List<Vector3> points = drawer.GetPathQueue();
        Assert.All(points, p => Assert.Equal(1f, p.Y));
        Assert.Equal(points.Count, drawer.linerender!.positionCount);
        // The list and the visible line must agree point by point, since the flight uses the one
        // and the player sees the other.
        Assert.Equal(points, drawer.linerender.Positions.ToArray());
    }

    /// <summary>
    /// The two cases bracket a spacing of about 0.36 from both sides: a move of 0.359 leaves the
    /// single press point, while 0.361 adds a second one.
    /// </summary>
    [Theory]
    [InlineData(0.359f, 1)]
    [InlineData(0.361f, 2)]
    public void A_point_is_added_only_farther_than_the_spacing_from_the_last(float move, int expectedPoints)
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        s.Stroke(new Vector3(0f, 0f, 0f), count: 1);

        s.PointAt(new Vector3(move, 0f, 0f));
        s.Step();

        Assert.Equal(expectedPoints, drawer.GetPathQueue().Count);
    }

    /// <summary>
    /// The limit is exclusive: 10 points are refused as too short and 11 are announced. Either way
    /// the list ends empty, so the next stroke starts from nothing.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void A_release_announces_only_more_than_ten_points_and_always_clears_the_list(int count, bool announced)
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        var copies = new List<Vector3[]>();
        using Listen<PathCreator> paths = ListenForPaths(copies);
        using Listen<StrokeRefusal> refused = ListenForRefusals();

        s.Stroke(new Vector3(0f, 0f, 0f), count);
        // Taken before the release, which empties the list these points come from.
        Vector3[] drawn = drawer.GetPathQueue().ToArray();
        s.Release();

        Assert.Empty(drawer.GetPathQueue());
        Vector3[] line = drawer.linerender!.Positions.ToArray();
        if (announced)
        {
            Assert.Equal(drawn, Assert.Single(copies));
            // The announced path runs from first to last point, but the line left on screen holds
            // the same points backwards, with the end of the path at index 0. Shortening the
            // line's count therefore removes positions at the start of the path.
            Assert.Equal(drawn.Reverse(), line);
            Assert.Empty(refused.Heard);
        }
        else
        {
            Assert.Empty(copies);
            // A refused stroke's ribbon goes at its release, and the refusal says why.
            Assert.Empty(line);
            Assert.Equal([StrokeRefusal.TooShort], refused.Heard);
        }
    }

    /// <summary>
    /// No flyer and no listener is set up here, so the reversal and the clearing must be the
    /// drawer's own work and not a result of someone handling the announcement.
    /// </summary>
    [Fact]
    public void A_committed_path_that_no_flyer_hears_still_reverses_the_line_and_clears_the_list()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();

        s.Stroke(new Vector3(0f, 0f, 0f), count: 12);
        Vector3[] drawn = drawer.GetPathQueue().ToArray();
        s.Release();

        Assert.Empty(drawer.GetPathQueue());
        Assert.Equal(drawn.Reverse(), drawer.linerender!.Positions.ToArray());
        Assert.True(drawer.enabled);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_on_the_pad_is_a_refused_tap_that_leaves_no_stroke_open()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        var copies = new List<Vector3[]>();
        using Listen<PathCreator> paths = ListenForPaths(copies);
        using Listen<StrokeRefusal> refused = ListenForRefusals();

        s.PointAt(Vector3.Zero);
        // Press and release both come before the step, so the drawer meets them in the same frame.
        // If it handled only the press, the stroke would stay open and the moves below would draw.
        s.Pointer.Press();
        s.Pointer.Release();
        s.Step();
        Assert.Equal([StrokeRefusal.TooShort], refused.Heard);
        // The pointer moves on with the button up: nothing is drawn.
        for (int i = 1; i < 11; i++)
        {
            s.PointAt(new Vector3(0f, 0f, 0.5f * i));
            s.Step();
        }
        Assert.False(drawer.IsDrawing);
        Assert.Empty(drawer.GetPathQueue());
        Assert.Equal(0, drawer.linerender!.positionCount);

        // The next stroke is drawn and flown as any other.
        s.Stroke(Vector3.Zero, 11);
        s.Release();
        Assert.Single(copies);
        // Still one refusal, the tap's: the 11-point stroke was committed and added none.
        Assert.Single(refused.Heard);
    }

    /// <summary>
    /// Points must come from the ground even where a trigger, a hidden piece or a crate lies
    /// between it and the camera. A hit on one of those would shift the point sideways, and the
    /// path would not run where the player pointed.
    /// </summary>
    [Fact]
    public void A_stroke_over_a_fruit_and_its_hidden_pieces_takes_its_points_from_the_ground_under_the_pointer()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        // Off the camera's axis, so a hit on anything above the ground lands elsewhere than the ground's.
        var fruitAt = new Vector3(6f, 0.6f, 6f);
        SceneObject fruit = s.Object("Fruit", fruitAt);
        fruit.Layer = 2;
        fruit.With(new SphereCollider { radius = 0.55f, isTrigger = true });
        // The fruit's pieces, hidden until it is sliced, keep their colliders on layer 9.
        SceneObject piece = s.Object("Piece", fruitAt, parent: fruit);
        piece.Layer = 9;
        piece.With(new SphereCollider { radius = 0.5f });
        s.Box("Crate", new Vector3(6f, 0.75f, 8f), new Vector3(1.5f, 1.5f, 1.5f), layer: 5);
        s.Stroke(Vector3.Zero, count: 1);
        var targets = new[] { new Vector3(6f, 0f, 6f), new Vector3(6f, 0f, 8f) };

        foreach (Vector3 ground in targets)
        {
            s.PointAt(ground);
            s.Step();
        }

        List<Vector3> points = drawer.GetPathQueue();
        Assert.Equal(3, points.Count);
        for (int i = 0; i < targets.Length; i++)
        {
            // Index i + 1 skips the press point at the origin. Only X and Z are compared, because
            // points are lifted to height one.
            Assert.True(Vector2.Distance(new Vector2(targets[i].X, targets[i].Z), new Vector2(points[i + 1].X, points[i + 1].Z)) < 0.01f,
                $"point {i + 1} is {points[i + 1]}, the ground under the pointer is {targets[i]}");
        }
    }

    [Fact]
    public void A_stroke_over_nothing_reuses_the_last_hit_of_the_point_cast()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        // A start area beyond the ground, on the layer the point cast skips: the press starts a stroke, the point ray meets nothing.
        const int skippedLayer = 2;
        s.Box("FarPad", new Vector3(150f, 0f, 0f), new Vector3(2f, 0.2f, 2f), layer: skippedLayer);
        // Adds bit 2 (1 << 2 = 4) to the layers on which a press may start a stroke, leaving the
        // existing ones in place.
        drawer.dartTrigger |= 1 << skippedLayer;

        s.Stroke(new Vector3(150f, 0f, 0f), count: 1);
        // Nothing has been hit yet, so the point is the origin raised to height one.
        Assert.Equal(new Vector3(0f, 1f, 0f), Assert.Single(drawer.GetPathQueue()));
        s.Release();

        // A real hit on the ground replaces the remembered one; the next stroke over nothing must
        // then repeat this point and not the origin. Each release in between empties the list,
        // which is what lets Assert.Single hold.
        s.Stroke(new Vector3(0.5f, 0f, 0f), count: 1);
        Vector3 lastHit = Assert.Single(drawer.GetPathQueue());
        s.Release();
        s.Stroke(new Vector3(150f, 0f, 0f), count: 1);
        Assert.Equal(lastHit, Assert.Single(drawer.GetPathQueue()));
    }

    [Fact]
    public void Init_during_a_stroke_ends_it_empties_both_lines_and_switches_the_drawer_on()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        var copies = new List<Vector3[]>();
        using Listen<PathCreator> paths = ListenForPaths(copies);
        drawer.ShowPath!.positionCount = 4;
        // Fifteen points would be enough to commit, so the absence of an announcement at the end
        // shows that Init dropped the stroke.
        s.Stroke(new Vector3(0f, 0f, 0f), count: 15);
        drawer.enabled = false;

        drawer.Init();

        Assert.True(drawer.enabled);
        Assert.Empty(drawer.GetPathQueue());
        Assert.Equal(0, drawer.linerender!.positionCount);
        Assert.Equal(0, drawer.ShowPath.positionCount);
        // The button is still down here. Moving on must not resume the old stroke, and letting go
        // must not announce it.
        s.PointAt(new Vector3(0f, 0f, 9f));
        s.Step();
        s.Release();
        Assert.Empty(drawer.GetPathQueue());
        Assert.Empty(copies);
    }

    /// <summary>
    /// Particles without speed stay where they were emitted, and a lifetime of 100 seconds outlasts
    /// the test, so their positions record where and in what order the trail emitted.
    /// </summary>
    private static ParticleSystem StillParticles(GameTestScene s, PathCreator drawer)
    {
        var ps = s.Object("Trail").AddComponent<ParticleSystem>();
        ps.setup = new ParticleSetup { SpeedMin = 0f, SpeedMax = 0f, LifetimeMin = 100f, LifetimeMax = 100f };
        drawer.trailPS = ps;
        return ps;
    }

    private static Vector3[] Emitted(ParticleSystem ps)
    {
        var positions = new Vector3[ps.particleCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = ps.Particles[i].Position;
        }
        return positions;
    }

    [Fact]
    public void Tral_emits_one_particle_per_line_position_one_frame_apart_then_ends()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        ParticleSystem ps = StillParticles(s, drawer);
        Vector3[] line = [new(1f, 1f, 1f), new(2f, 1f, 1f), new(3f, 1f, 1f)];
        drawer.linerender!.positionCount = 3;
        drawer.linerender.SetPositions(line);

        var trail = drawer.StartSequence(drawer.Tral());
        // The first particle comes out while the sequence is being started, before any step; each
        // later one takes a frame.
        Assert.Equal(1, ps.EmittedTotal);
        s.Step();
        Assert.Equal(2, ps.EmittedTotal);
        s.Step(5);

        Assert.Equal(line, Emitted(ps));
        Assert.False(trail.IsRunning);
    }

    [Fact]
    public void Tral_on_an_empty_line_ends_at_once()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        ParticleSystem ps = StillParticles(s, drawer);

        // With no position to visit, the sequence has already finished when StartSequence returns.
        Assert.False(drawer.StartSequence(drawer.Tral()).IsRunning);
        Assert.Equal(0, ps.EmittedTotal);
    }

    [Fact]
    public void ParticleTrail_waits_for_an_eleventh_point_then_cycles_from_index_one_until_the_line_is_short()
    {
        using var s = new GameTestScene();
        PathCreator drawer = s.Drawer();
        ParticleSystem ps = StillParticles(s, drawer);
        var trail = drawer.StartSequence(drawer.ParticleTrail());

        s.Stroke(new Vector3(0f, 0f, 0f), count: 10);
        s.Step(3);
        Assert.Equal(0, ps.EmittedTotal);

        // The eleventh point. The three idle frames before it show that ten are not enough,
        // however long the trail waits.
        s.PointAt(new Vector3(0f, 0f, 5f));
        s.Step();
        Assert.Equal(drawer.linerender!.GetPosition(1), Assert.Single(Emitted(ps)));

        // The line has 11 positions: nine frames emit at indices 2 to 10, the tenth wraps to 0 and
        // the eleventh is back at 1.
        s.Step(11);
        Assert.Equal(drawer.linerender.GetPosition(1), Emitted(ps)[^1]);

        // Shortening the line to ten positions is what ends the trail; the stroke itself has not
        // been released.
        drawer.DrawLineOnFly(10);
        s.Step(2);
        Assert.False(trail.IsRunning);
    }
}
