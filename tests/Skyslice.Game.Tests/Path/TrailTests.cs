using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Particles;

namespace Skyslice.Game.Tests.Path;

public class TrailTests
{
    private const int PathLength = 12;

    // At 0.02 seconds a frame: the 0.1-second start wait lasts 5 frames, the 0.13-second hold 7.
    private const int StartWaitFrames = 5;
    private const int HoldFrames = 7;

    /// <summary>A line of <paramref name="count"/> positions whose x is the index, so each particle tells where it was emitted.</summary>
    private static (PathCreator Drawer, ParticleSystem Ps) IndexedLine(GameTestScene s, int count)
    {
        PathCreator drawer = s.Drawer();
        drawer.trailPS = s.StillParticles("Sparkles", burst: null);
        drawer.linerender!.positionCount = count;
        drawer.linerender.SetPositions(Enumerable.Range(0, count).Select(i => new Vector3(i, 1f, 0f)).ToArray());
        return (drawer, drawer.trailPS);
    }

    private static int[] EmittedIndices(ParticleSystem ps) => ps.EmittedSince(0).Select(p => (int)p.X).ToArray();

    [Fact]
    public void ParticleTrail_wraps_with_the_lines_count_at_each_step_and_ends_when_the_line_holds_ten()
    {
        using var s = new GameTestScene();
        var (drawer, ps) = IndexedLine(s, PathLength);
        var trail = drawer.StartSequence(drawer.ParticleTrail());
        s.Step(2);
        Assert.Equal(0, ps.EmittedTotal);

        // More than ten points in the stroke's list: the next frame emits at line index 1.
        drawer.GetPathQueue().AddRange(Enumerable.Repeat(Vector3.Zero, 11));
        s.Step(13);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1], EmittedIndices(ps));

        // Shortened to 11 positions, index 10 wraps to 0 instead of going on to 11.
        s.Step(8);
        drawer.DrawLineOnFly(11);
        s.Step(2);
        Assert.Equal([9, 10, 0], EmittedIndices(ps)[^3..]);

        drawer.DrawLineOnFly(10);
        s.Step();
        Assert.False(trail.IsRunning);
        Assert.Equal(23, ps.EmittedTotal);
    }

    [Fact]
    public void Tral_ends_as_soon_as_its_index_reaches_a_line_that_shrank_meanwhile()
    {
        using var s = new GameTestScene();
        var (drawer, ps) = IndexedLine(s, 3);
        var sweep = drawer.StartSequence(drawer.Tral());
        s.Step();
        drawer.DrawLineOnFly(2);
        s.Step(3);

        Assert.Equal([0, 1], EmittedIndices(ps));
        Assert.False(sweep.IsRunning);
    }

    /// <summary>
    /// Draws and commits a 12-point path along +z from the pad's centre; the snake hears it. The flyer, standing
    /// still off the path, takes the first point in the release frame and then <paramref name="taken"/> − 1 more
    /// in the next frames, by being set on its destination. With <paramref name="taken"/> 0 the follower is off.
    /// </summary>
    private static (TrailPath Snake, Vector3[] Path) FlyAndSnake(GameTestScene s, int taken, float moveSpeed = 0f, Vector3? flyerAt = null)
    {
        FlyObjMove flyer = s.Flyer(flyerAt ?? new Vector3(5f, 1f, 5f), moveSpeed);
        flyer.enabled = taken > 0;
        PathCreator drawer = s.Drawer();
        TrailPath snake = s.Snake(flyer);
        using Listen<PathCreator> paths = Listen<PathCreator>.To(h => PathCreator.OnNewPathCreated += h, h => PathCreator.OnNewPathCreated -= h);
        paths.OnHear = snake.SetPoints;
        s.Stroke(Vector3.Zero, PathLength);
        Vector3[] path = drawer.GetPathQueue().ToArray();
        s.Release();
        return (snake, path);
    }

    /// <summary>Steps <paramref name="frames"/> frames and reads the snake after each; <paramref name="during"/> runs before frame k (1-based).</summary>
    private static List<string> Record(GameTestScene s, TrailPath snake, Vector3[] path, int frames, Action<int>? during = null)
    {
        var seen = new List<string>();
        for (int k = 1; k <= frames; k++)
        {
            during?.Invoke(k);
            s.Step();
            seen.Add(snake.Reading(path));
        }
        return seen;
    }

    /// <summary>Frame by frame from the release: the start wait, the hold on point <paramref name="from"/>, the run to the end.</summary>
    private static List<string> OnePass(int from)
    {
        var expected = new List<string>(Enumerable.Repeat("-1 off 0", StartWaitFrames - 1));
        expected.AddRange(Enumerable.Repeat($"{from} off 0", HoldFrames));
        for (int p = from; p < PathLength; p++)
        {
            expected.Add($"{p} on {p - from + 1}");
        }
        return expected;
    }

    private static Action<int> TakePoints(GameTestScene s, Vector3[] path, int taken) => k =>
    {
        if (k < taken)
        {
            s.Runtime.Find("Flyer")!.Transform.Position = path[k - 1];
        }
    };

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_pass_holds_on_the_point_after_the_flyers_destination_without_trail_then_runs_to_the_end_and_starts_again(int taken)
    {
        using var s = new GameTestScene();
        var (snake, path) = FlyAndSnake(s, taken);
        List<string> expected = OnePass(taken);
        expected.Add($"{taken} off 0");

        List<string> seen = Record(s, snake, path, expected.Count, TakePoints(s, path, taken));

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Once_the_flyer_has_taken_every_point_the_next_pass_clears_the_trail_and_ends_the_sequence_where_the_snake_stands()
    {
        using var s = new GameTestScene();
        // Fast enough to take one point per frame from the first point on.
        var (snake, path) = FlyAndSnake(s, taken: 1, moveSpeed: 100f, flyerAt: new Vector3(0f, 1f, 0f));

        List<string> seen = Record(s, snake, path, 60);

        Assert.Equal(0, s.Runtime.Sequences.RunningCount);
        int lastRun = seen.FindLastIndex(r => r.Contains(" on ", StringComparison.Ordinal));
        Assert.StartsWith($"{PathLength - 1} on", seen[lastRun]);
        Assert.All(seen[(lastRun + 1)..], r => Assert.Equal($"{PathLength - 1} off 0", r));
    }

    [Theory]
    [InlineData(StartWaitFrames + 2)]
    [InlineData(StartWaitFrames + HoldFrames + 3)]
    public void Switching_the_snake_off_during_a_hold_or_a_run_lets_the_pass_finish_and_ends_the_sequence_at_the_next_pass(int offBeforeFrame)
    {
        using var s = new GameTestScene();
        const int taken = 3;
        var (snake, path) = FlyAndSnake(s, taken);
        List<string> expected = OnePass(taken);
        Action<int> takePoints = TakePoints(s, path, taken);

        List<string> seen = Record(s, snake, path, expected.Count + 20, k =>
        {
            takePoints(k);
            if (k == offBeforeFrame)
            {
                snake.enabled = false;
            }
        });

        Assert.Equal(expected, seen[..expected.Count]);
        Assert.Equal(0, s.Runtime.Sequences.RunningCount);
        // Not cleared: the trail stays on at the end of the path and fades by itself.
        Assert.All(seen[expected.Count..], r => Assert.StartsWith($"{PathLength - 1} on", r));
    }
}
