using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Particles;

namespace Skyslice.Game.Tests.Path;

public class PathEffectsTests
{
    /// <summary>The path effects of the main scene: a drawer with still sparkles, a flyer standing still off the path, the trail snake and the starter.</summary>
    private sealed class Rig
    {
        public Rig(GameTestScene s)
        {
            Flyer = s.Flyer(new Vector3(5f, 1f, 5f), moveSpeed: 0f);
            Drawer = s.Drawer();
            Sparkles = s.StillParticles("Sparkles", burst: null);
            Drawer.trailPS = Sparkles;
            Snake = s.Snake(Flyer);
            Effects = s.Object("PathEffects").With(new PathEffects { pathCreator = Drawer, trailPath = Snake });
        }

        public FlyObjMove Flyer { get; }

        public PathCreator Drawer { get; }

        public ParticleSystem Sparkles { get; }

        public TrailPath Snake { get; }

        public PathEffects Effects { get; }
    }

    [Fact]
    public void Strokes_share_one_particle_trail_while_it_runs_and_get_a_fresh_one_once_it_has_ended()
    {
        using var s = new GameTestScene();
        var rig = new Rig(s);

        // A dropped stroke leaves its particle trail waiting for a longer one.
        s.Stroke(Vector3.Zero, 5);
        s.Release();
        Assert.Equal(1, s.Runtime.Sequences.RunningCount);

        // The next stroke reuses it: one particle a frame from its 11th point on.
        s.Stroke(Vector3.Zero, 11);
        Assert.Equal(1, s.Runtime.Sequences.RunningCount);
        s.Step(5);
        Assert.Equal(6, rig.Sparkles.EmittedTotal);
        Assert.Equal(rig.Drawer.linerender!.GetPosition(6), rig.Sparkles.EmittedSince(5)[0]);

        // Committed, the flyer shortens the line to 10 positions and that trail ends; the next level's stroke starts another.
        s.Release();
        s.StepSeconds(1);
        rig.Drawer.Init();
        s.Stroke(Vector3.Zero, 11);
        int before = rig.Sparkles.EmittedTotal;
        s.Step(3);
        Assert.Equal(before + 3, rig.Sparkles.EmittedTotal);
        Assert.Equal(rig.Drawer.linerender.GetPosition(1), rig.Sparkles.EmittedSince(before - 1)[0]);
    }

    [Fact]
    public void A_committed_path_is_swept_once_along_the_shown_line_from_the_end_of_the_path_to_the_flyers_side()
    {
        using var s = new GameTestScene();
        var rig = new Rig(s);
        s.Stroke(Vector3.Zero, 11);
        Vector3[] path = rig.Drawer.GetPathQueue().ToArray();
        int before = rig.Sparkles.EmittedTotal;

        s.Release();
        s.Step(30);

        // The flyer has taken the first point, so the line holds path points 10 down to 1.
        Assert.Equal(path[1..].Reverse(), rig.Sparkles.EmittedSince(before));
    }

    [Fact]
    public void The_snake_is_handed_each_committed_path_during_its_announcement()
    {
        using var s = new GameTestScene();
        var rig = new Rig(s);
        rig.Snake.enabled = false;
        s.Stroke(Vector3.Zero, 11);
        Vector3[] path = rig.Drawer.GetPathQueue().ToArray();

        s.Release();
        Assert.True(rig.Snake.enabled);
        s.StepSeconds(0.1);

        // The drawer's list is empty after the announcement, yet the snake holds the path: on the point after the flyer's destination.
        Assert.Empty(rig.Drawer.GetPathQueue());
        Assert.Equal(path[1], rig.Snake.Transform.Position);
        Assert.False(rig.Snake.trailRenderer!.emitting);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_flight_stopped_mid_path_switches_the_snake_off_so_it_ends_at_its_next_pass(bool stopFlight, int sequencesLeft)
    {
        using var s = new GameTestScene();
        var rig = new Rig(s);
        s.Stroke(Vector3.Zero, 11);
        s.Release();
        s.StepSeconds(0.3);

        // A level's end switches the follower off with points still queued.
        rig.Flyer.enabled = !stopFlight;
        s.Step();
        Assert.Equal(!stopFlight, rig.Snake.enabled);
        s.StepSeconds(2);

        Assert.Equal(sequencesLeft, s.Runtime.Sequences.RunningCount);
    }

    [Fact]
    public void A_destroyed_starter_starts_nothing()
    {
        using var s = new GameTestScene();
        var rig = new Rig(s);
        s.Runtime.Destroy(rig.Effects.Object);
        s.Step();

        s.Stroke(Vector3.Zero, 11);
        s.Release();
        s.Step(10);

        Assert.Equal(0, s.Runtime.Sequences.RunningCount);
        Assert.Equal(0, rig.Sparkles.EmittedTotal);
        Assert.Equal(TrailTestScene.SnakeHome, rig.Snake.Transform.Position);
    }
}
