using System.Numerics;
using Skyslice.Game.Cannon;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Cannon;

public class FruitCanonTests
{
    // Frames of 0.05 s make the 0.35-second waits whole numbers of frames.
    private const float Frame = 0.05f;

    private static readonly Vector3[] Row = [new(-2f, 1f, 0f), new(0f, 1f, 0f), new(2f, 1f, 0f)];

    [Theory]
    [InlineData(3, new[] { 0.0, 0.35, 0.70, 1.40, 1.75, 2.10, 2.80 })]
    [InlineData(1, new[] { 0.0, 0.70, 1.40, 2.10, 2.80 })]
    [InlineData(0, new double[0])]
    public void Launches_follow_the_points_every_035_seconds_with_one_pause_per_cycle(int points, double[] expectedOffsets)
    {
        using var w = new CannonWorld(Frame);
        fruitCanon cannon = w.Cannon(CannonWorld.FruitTemplate(kinematic: true), Row[..points]);
        var launches = new List<(double Time, Vector3 At)>();

        // Under 5 s no fruit is free again, so every launch makes a new copy.
        while (w.Time < 3.0)
        {
            w.Step();
            if (cannon.InstaFruits.Count > launches.Count)
            {
                launches.Add((w.Time, cannon.InstaFruits[^1].Transform.Position));
            }
        }

        Assert.Equal(expectedOffsets.Length, launches.Count);
        for (int i = 0; i < launches.Count; i++)
        {
            Assert.True(System.Math.Abs(launches[i].Time - launches[0].Time - expectedOffsets[i]) < 1e-4,
                $"launch {i} came {launches[i].Time - launches[0].Time} s after the first, expected {expectedOffsets[i]}");
            Assert.Equal(Row[i % points], launches[i].At);
        }
        if (points > 0)
        {
            Assert.Equal(Frame, launches[0].Time, 5);
        }
    }

    [Theory]
    [InlineData(2f, -50f)]
    [InlineData(-4f, 100f)]
    [InlineData(0f, 0f)]
    public void A_launch_pushes_with_1200_forward_and_minus_25_times_the_points_x_sideways(float x, float sideForce)
    {
        const float mass = 2f;
        using var w = new CannonWorld();
        w.Cannon(CannonWorld.FruitTemplate(mass: mass), new Vector3(x, 1f, -5f));

        // The first launch happens in the first frame, before that frame's physics step.
        w.Step();

        Vector3 velocity = w.Scene.Find("Fruit")!.GetComponent<fruitObj>()!.arigidbody!.velocity;
        Vector3 expected = new Vector3(sideForce, 0f, 1200f) / mass * w.FrameTime;
        Assert.True(Vector3.Distance(expected, velocity) < 1e-3f, $"velocity {velocity}, expected {expected}");
    }

    [Fact]
    public void The_pool_reuses_the_earliest_free_fruit_and_a_reused_fruit_gets_a_fresh_five_seconds()
    {
        using var w = new CannonWorld(Frame);
        // One point: a launch every 14 frames (0.7 s); a fruit lives 100 frames (5 s).
        fruitCanon cannon = w.Cannon(CannonWorld.FruitTemplate(kinematic: true), new Vector3(0f, 1f, 0f));
        w.Step(29);
        IReadOnlyList<SceneObject> pool = cannon.InstaFruits;
        Assert.Equal(3, pool.Count);

        pool[2].GetComponent<fruitObj>()!.Playerhit();
        pool[1].GetComponent<fruitObj>()!.Playerhit();
        Assert.False(pool[1].ActiveSelf);
        Assert.False(pool[2].ActiveSelf);

        w.Step(14); // frame 43: the fourth launch takes pool[1], not the later pool[2] and not a new copy
        Assert.Equal(3, pool.Count);
        Assert.True(pool[1].ActiveSelf);
        Assert.False(pool[2].ActiveSelf);

        w.Step(14); // frame 57
        Assert.True(pool[2].ActiveSelf);
        Assert.Equal(3, pool.Count);

        w.Step(14); // frame 71: nothing is free, so a copy is made
        Assert.Equal(4, pool.Count);

        w.Step(30); // frame 101: pool[0], launched in frame 1 and never hit, switches off
        Assert.False(pool[0].ActiveSelf);
        Assert.True(pool[1].ActiveSelf);

        w.Step(14); // frame 115: the timer of pool[1]'s first flight would have ended here
        Assert.True(pool[1].ActiveSelf);

        w.Step(27); // frame 142: still in the flight that began in frame 43
        Assert.True(pool[1].ActiveSelf);
        w.Step(); // frame 143: five seconds after its relaunch
        Assert.False(pool[1].ActiveSelf);
    }

    [Fact]
    public void A_reused_fruit_has_its_velocity_cleared_before_it_is_pushed_again()
    {
        const float mass = 2f;
        using var w = new CannonWorld(Frame);
        fruitCanon cannon = w.Cannon(CannonWorld.FruitTemplate(mass: mass), new Vector3(2f, 1f, -5f));
        w.Step();
        SceneObject fruit = cannon.InstaFruits[0];
        fruit.GetComponent<fruitObj>()!.arigidbody!.velocity = new Vector3(3f, 4f, 5f);
        fruit.GetComponent<fruitObj>()!.Playerhit();

        w.Step(14); // frame 15: the relaunch, after this frame's physics steps
        Assert.Single(cannon.InstaFruits);
        Assert.Equal(Vector3.Zero, fruit.GetComponent<fruitObj>()!.arigidbody!.velocity);
        Assert.Equal(new Vector3(2f, 1f, -5f), fruit.Transform.Position);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_cannon_without_fruit_templates_is_a_content_error(int templates, bool expectError)
    {
        var cannon = new fruitCanon { fruits = Enumerable.Range(0, templates).Select(_ => CannonWorld.FruitTemplate()).ToArray() };
        var errors = new List<string?>();

        cannon.CheckContent(new ContentCheck((field, _) => errors.Add(field)));

        Assert.Equal(expectError ? ["fruits"] : [], errors);
    }
}
