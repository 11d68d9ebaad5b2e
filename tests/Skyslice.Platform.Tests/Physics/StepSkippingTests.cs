/*
 * Checks when the physics world really steps and when a call to Step is only counted as skipped.
 * The tests let a scene settle, note StepsTaken, then step further or disturb something and
 * compare the counter again. An unchanged counter shows that sleeping bodies cost no step, and
 * positions or trigger logs show that the outcome is still right. The settling steps must come
 * before the count is noted, or the body's own landing would be counted.
 */
using System.Numerics;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Physics;

/// <summary>The world's step runs only when something in it needs stepping; nothing else may change.</summary>
public class StepSkippingTests
{
    [Fact]
    public void A_kinematic_trigger_flying_through_static_triggers_reports_each_once_without_stepping_the_world()
    {
        using var s = new PhysicsScene();
        for (int i = 0; i < 3; i++)
        {
            // The fruits sit at z = 1, 3 and 5. The radii add up to 0.7, so the flyer overlaps
            // each over a stretch of 1.4 and has left one before it meets the next.
            s.Sphere($"Fruit{i}", new Vector3(0f, 0f, 2f * i + 1f), 0.4f, trigger: true);
        }
        SphereCollider flyer = s.Sphere("Flyer", new Vector3(0f, 0f, -1f), 0.3f, trigger: true);
        PhysicsScene.Body(flyer, gravity: false, kinematic: true);
        var flyerLog = flyer.Object.AddComponent<TriggerLog>();

        for (int step = 0; step < 60; step++)
        {
            // Sixty moves of 0.15 take the flyer from z = -1 to 8, past the last fruit. It
            // overlaps each fruit for several steps, yet each may be logged once only.
            flyer.Transform.Position += new Vector3(0f, 0f, 0.15f);
            s.Step();
        }

        Assert.Equal(["Flyer<Fruit0", "Flyer<Fruit1", "Flyer<Fruit2"], flyerLog.Entries);
        // With only triggers and a kinematic body there is nothing to simulate, so the overlaps
        // must be found without a step of the world.
        Assert.Equal(0, s.Physics.StepsTaken);
        Assert.Equal(60, s.Physics.StepsSkipped);
    }

    [Fact]
    public void A_body_at_rest_on_the_ground_sleeps_and_a_push_wakes_it()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody ball = PhysicsScene.Body(s.Sphere("Ball", new Vector3(0f, 1f, 0f)));
        s.Step(100);
        // By now the ball has landed and fallen asleep, so this count must hold until something
        // disturbs it.
        long taken = s.Physics.StepsTaken;

        s.Step(20);
        Assert.Equal(taken, s.Physics.StepsTaken);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        // Jitter's timings are of the steps it really took, its pair table of its own size.
        Assert.Equal(taken, s.Physics.StepTimes.Steps);
        Assert.True(s.Physics.StepTimes.PairSlots > 0 && s.Physics.StepTimes.NarrowPhaseMs > 0);

        ball.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        s.Step(5);
        // A speed of 5 over five steps of 0.02 s lifts the ball by nearly 0.5, a little less for
        // gravity, from 0.5 to above 0.8.
        Assert.True(ball.Transform.Position.Y > 0.8f, $"ball at {ball.Transform.Position}");
        Assert.True(s.Physics.StepsTaken > taken);
    }

    [Fact]
    public void A_body_held_without_gravity_where_it_lies_on_the_ground_sleeps_and_a_push_wakes_it()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody half = PhysicsScene.Body(s.Sphere("Half", new Vector3(0f, 1f, 0f)));
        s.Step(100);
        // Held as a sliced fruit's half is once it came to rest: gravity off, no motion, still touching the ground.
        half.useGravity = false;
        half.velocity = Vector3.Zero;
        half.angularVelocity = Vector3.Zero;
        // Switching gravity off and setting the velocities may wake the body, so it gets 30 steps
        // to fall asleep again before the count is noted.
        s.Step(30);
        long taken = s.Physics.StepsTaken;

        s.Step(20);
        Assert.Equal(taken, s.Physics.StepsTaken);
        Assert.Equal(0.5f, half.Transform.Position.Y, 1);

        // With gravity off, the push alone has to wake the body.
        half.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        s.Step(5);
        Assert.True(half.Transform.Position.Y > 0.8f, $"half at {half.Transform.Position}");
        Assert.True(s.Physics.StepsTaken > taken);
    }

    [Fact]
    public void A_body_at_rest_set_to_the_velocity_it_has_stays_asleep()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody ball = PhysicsScene.Body(s.Sphere("Ball", new Vector3(0f, 1f, 0f)));
        s.Step(100);
        long taken = s.Physics.StepsTaken;
        // Scripts may write the same velocity every frame. Writing the zero it already has must
        // not count as a disturbance.
        ball.velocity = Vector3.Zero;
        ball.angularVelocity = Vector3.Zero;
        // No settling time is given here: a single step taken because of the writes above would
        // raise the count and fail the test.
        s.Step(5);
        Assert.Equal(taken, s.Physics.StepsTaken);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    /// <summary>
    /// At height 2 the ball hangs clear of the ground. At 0.2 its lowest point is at -0.3, inside
    /// the ground, so it must be awake to be pushed out.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.2f, true)]
    public void A_new_still_body_without_gravity_starts_asleep_unless_it_lies_in_a_solid(float height, bool awake)
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody half = PhysicsScene.Body(s.Sphere("Half", new Vector3(0f, height, 0f)), gravity: false);
        s.Step();

        Assert.Equal(awake, half.Body!.IsActive);
        s.Step(30);
        // With gravity off, only the contact can lift the sunken ball, back to about 0.5. The one
        // that hangs free must not have dropped.
        Assert.True(half.Transform.Position.Y >= (awake ? 0.45f : height - 1e-4f), $"half at {half.Transform.Position}");
    }

    [Fact]
    public void A_body_asleep_on_the_ground_follows_a_new_gravity()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody ball = PhysicsScene.Body(s.Sphere("Ball", new Vector3(0f, 1f, 0f)));
        s.Step(100);
        long taken = s.Physics.StepsTaken;
        // Five further calls prove that the ball is asleep before gravity changes.
        s.Step(5);
        Assert.Equal(taken, s.Physics.StepsTaken);

        s.Physics.Gravity = new Vector3(0f, 9.81f, 0f);
        s.Step(20);
        // Gravity now points up, and 20 steps, 0.4 s, raise the ball by about 0.8, from 0.5 to
        // beyond 1. A ball left asleep would stay at 0.5.
        Assert.True(ball.Transform.Position.Y > 1f, $"ball at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void A_moving_kinematic_solid_pushes_a_sleeping_body_only_on_a_layer_that_touches_it(int pusherLayer, bool pushed)
    {
        using var s = new PhysicsScene();
        // Layers 5 and 0 ignore each other, so the pusher on layer 5 passes through the ball on
        // layer 0.
        s.Physics.Layers.SetCollision(5, 0, false);
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        RigidBody ball = PhysicsScene.Body(s.Sphere("Ball", new Vector3(0f, 0.5f, 0f)));
        BoxCollider pusher = s.Box("Pusher", new Vector3(-3f, 0.5f, 0f), layer: pusherLayer);
        PhysicsScene.Body(pusher, gravity: false, kinematic: true);
        s.Step(60);
        long taken = s.Physics.StepsTaken;

        for (int step = 0; step < 40; step++)
        {
            // Forty moves of 0.1 take the pusher from x = -3 to 1. Its front face reaches the ball
            // after about 20 of them and ends at 1.5, so a ball that is touched must end beyond
            // 0.5.
            pusher.Transform.Position += new Vector3(0.1f, 0f, 0f);
            s.Step();
        }

        Assert.Equal(pushed, ball.Transform.Position.X > 0.5f);
        // A pusher that cannot touch the ball must not make the world step either.
        Assert.Equal(pushed, s.Physics.StepsTaken > taken);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_static_trigger_moved_by_a_parent_without_physics_is_entered_where_it_now_is_unless_its_layer_changed_away(bool changeLayer, bool entered)
    {
        using var s = new PhysicsScene();
        s.Physics.Layers.SetCollision(6, 0, false);
        SceneObject holder = s.Object("Holder", Vector3.Zero);
        BoxCollider fruit = s.Box("Fruit", Vector3.Zero, trigger: true);
        fruit.Transform.SetParent(holder.Transform);
        SphereCollider flyer = s.Sphere("Flyer", new Vector3(0f, 0f, 5f), 0.3f, trigger: true);
        PhysicsScene.Body(flyer, gravity: false, kinematic: true);
        var log = flyer.Object.AddComponent<TriggerLog>();
        // Lets the scene take in both triggers while they are 5 apart, so that the later move has
        // to be noticed as a change.
        s.Step(3);

        // The holder has neither collider nor body. The fruit's own local position stays as it
        // was, and only its place in the world changes, onto the flyer.
        holder.Transform.Position = new Vector3(0f, 0f, 5f);
        if (changeLayer)
        {
            // Changed before the next step, so the step must go by the new layer when it looks for
            // overlaps at the new place.
            fruit.Object.Layer = 6;
        }
        s.Step();

        Assert.Equal(entered ? ["Flyer<Fruit"] : [], log.Entries);
    }
}
