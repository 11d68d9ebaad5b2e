/*
 * Runs rigid bodies in a real physics scene and compares their motion with values worked out by
 * hand. Each test builds its own PhysicsScene, places colliders with Sphere or Box, gives them
 * bodies, then alternates changes with Step, so what is read before a step can be told from what a
 * step brings about. Nothing is shared between tests, since each scene is disposed at the end of
 * its test. The closing class looks below the RigidBody at the Jitter body itself, to show that
 * the getters leave the simulated world untouched.
 */
using System.Numerics;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Physics;

/// <summary>
/// Shapes made without a size are 1 across, so a ball's surface lies 0.5 from its centre; the
/// expected distances and resting heights below build on that.
/// </summary>
public class RigidBodyTests
{
    /// <summary>
    /// Seconds in one step. It has to equal the step that PhysicsScene.Step takes, because the
    /// expected velocities are multiplied by it.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// With a push of 10 on a mass of 2, Force gives 10 / 2 * 0.02 = 0.1 and Acceleration, which
    /// leaves out the mass, 10 * 0.02 = 0.2, both only after a step. Impulse gives 10 / 2 = 5 and
    /// VelocityChange 10, both before any step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0f, 10f / 2f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f, 10f / 2f)]
    [InlineData(ForceMode.Acceleration, 0f, 10f * Dt)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void AddForce_changes_velocity_by_its_mode(ForceMode mode, float atOnce, float afterStep)
    {
        using var s = new PhysicsScene();
        RigidBody rb = PhysicsScene.Body(s.Sphere("Ball", Vector3.Zero), mass: 2f, gravity: false);
        s.Step();

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Read before stepping: the two modes that act over time must still show zero, the two
        // instant ones their full change.
        Near.Equal(new Vector3(atOnce, 0f, 0f), rb.velocity);
        s.Step();
        Near.Equal(new Vector3(afterStep, 0f, 0f), rb.velocity);
        s.Step(); // a force lasts one step
        Near.Equal(new Vector3(afterStep, 0f, 0f), rb.velocity);
        Assert.True(rb.Transform.Position.X > 0f);
    }

    /// <summary>
    /// A drag of 5 over a step of 0.02 gives 1 + 5 * 0.02 = 1.1, so each step divides the velocity
    /// by 1.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f / 1.1f)]
    public void Drag_keeps_one_over_one_plus_drag_dt_of_the_velocity_each_step(float drag, float kept)
    {
        using var s = new PhysicsScene();
        RigidBody rb = PhysicsScene.Body(s.Sphere("Ball", Vector3.Zero), gravity: false);
        rb.drag = drag;
        rb.velocity = new Vector3(1f, 0f, 0f);

        s.Step(3);

        // Three steps leave 1 / 1.331, about 0.7513. A factor of 1 − drag * dt would give 0.9
        // cubed, 0.729, and fail here.
        Assert.Equal(kept * kept * kept, rb.velocity.X, 5);
    }

    /// <summary>
    /// The falloff is measured from the point of the ball nearest the explosion, not from its
    /// centre: at distance 8 that point is 7.5 away, which leaves 100 * (1 − 0.75) = 25.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 3f, 75f)]    // nearest point 2.5 from the centre: 1 − 2.5 / 10 of the force
    [InlineData(ForceMode.Impulse, 8f, 25f)]
    [InlineData(ForceMode.Impulse, 10.5f, 0f)]  // touching the radius
    [InlineData(ForceMode.Impulse, 14f, 0f)]    // beyond it
    [InlineData(ForceMode.Force, 3f, 75f * Dt)]
    public void An_explosion_pushes_away_from_its_centre_falling_off_to_nothing_at_the_radius(ForceMode mode, float distance, float impulse)
    {
        using var s = new PhysicsScene();
        // A diagonal direction, so that a push along a single axis cannot pass.
        Vector3 away = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        RigidBody rb = PhysicsScene.Body(s.Sphere("Ball", away * distance), mass: 2f, gravity: false);
        s.Step();

        rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, mode);
        // The Force row needs this step to turn its push into velocity; the impulse rows have
        // theirs already and keep it, as there is no gravity.
        s.Step();

        // Dividing by the mass of 2 turns the impulse into a velocity: 75 becomes 37.5 along the
        // diagonal.
        Near.Equal(away * (impulse / 2f), rb.velocity, 2e-3f);
    }

    [Theory]
    [InlineData(0f)]      // on the top face
    [InlineData(0.0004f)] // a hair above it
    [InlineData(-0.1f)]   // inside the box
    public void An_explosion_centred_on_or_in_a_box_pushes_towards_the_box_centre_not_through_its_face(float aboveTop)
    {
        using var s = new PhysicsScene();
        // A flat box 1 wide, 0.2 high, whose top face holds the centre 0.3 off the box's middle in x.
        BoxCollider box = s.Box("Half", new Vector3(-0.3f, -0.1f, 0f));
        box.size = new Vector3(1f, 0.2f, 1f);
        RigidBody rb = PhysicsScene.Body(box, gravity: false);
        s.Step();

        // Here the nearest point of the box is at the explosion's centre or almost so, and the
        // direction between the two is zero or points straight through the face. The push has to
        // take its direction from the box's centre instead.
        rb.AddExplosionForce(10f, new Vector3(0f, aboveTop, 0f), 10f, 0f, ForceMode.Impulse);

        Vector3 v = rb.velocity;
        // From the top face to the box's middle is (-0.3, -0.1), three times as far in x as in y,
        // so a ratio above 2 passes. A push through the face would run along y and fail.
        Assert.True(v.X < 0f && MathF.Abs(v.X) > 2f * MathF.Abs(v.Y), $"pushed along {v}, not away towards the box's centre");
    }

    [Fact]
    public void An_explosion_off_the_body_centre_also_starts_it_spinning()
    {
        using var s = new PhysicsScene();
        RigidBody rb = PhysicsScene.Body(s.Box("Crate", new Vector3(3f, 0.4f, 0f)), gravity: false);
        s.Step();

        // The nearest point (2.5, 0, 0) lies below the centre, so a push along +x turns the crate about +z.
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);

        Assert.True(rb.velocity.X > 0f);
        Assert.True(rb.angularVelocity.Z > 0.1f, $"angular velocity {rb.angularVelocity}");
        // The nearest point is (-0.5, -0.4, 0) from the crate's centre; crossed with a push along
        // +x, that gives a turn about z alone.
        Assert.True(MathF.Abs(rb.angularVelocity.X) + MathF.Abs(rb.angularVelocity.Y) < 1e-4f);
    }

    [Fact]
    public void Gravity_acts_from_the_first_step_and_its_switch_takes_effect_at_once()
    {
        using var s = new PhysicsScene();
        RigidBody rb = PhysicsScene.Body(s.Sphere("Ball", new Vector3(0f, 10f, 0f)));
        // The velocity that gravity adds in one step, taken from the scene's own setting.
        float g = s.Physics.Gravity.Y * Dt;

        s.Step();
        Assert.Equal(g, rb.velocity.Y, 5);
        s.Step(9);
        Assert.Equal(10 * g, rb.velocity.Y, 4);

        // Switching gravity off keeps the speed gained so far and adds none, so five steps leave
        // it at 10 g. The first step after switching it on again makes 11 g.
        rb.useGravity = false;
        s.Step(5);
        Assert.Equal(10 * g, rb.velocity.Y, 4);

        rb.useGravity = true;
        s.Step();
        Assert.Equal(11 * g, rb.velocity.Y, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_ignores_velocity_and_forces()
    {
        using var s = new PhysicsScene();
        SphereCollider c = s.Sphere("Pad", new Vector3(1f, 2f, 3f));
        RigidBody rb = PhysicsScene.Body(c, kinematic: true);
        s.Step();

        // Both of these would show at once on a dynamic body. On a kinematic one they must leave
        // no trace, so the position is compared exactly.
        rb.velocity = new Vector3(5f, 0f, 0f);
        rb.AddForce(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        s.Step(5);

        Assert.Equal(new Vector3(1f, 2f, 3f), c.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void Pieces_with_dynamic_bodies_land_on_a_static_ground_box()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        RigidBody ball = PhysicsScene.Body(s.Sphere("Ball", new Vector3(0f, 3f, 0f)));
        RigidBody crate = PhysicsScene.Body(s.Box("Crate", new Vector3(3f, 2f, 0f)));

        // The ground's top is at y = 0, so both pieces should come to rest with their centres at
        // 0.5. 150 steps are 3 seconds, enough to fall and settle.
        s.Step(150);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(ball.velocity.Length() < 0.05f && crate.velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Ways to take the support away, covering a support with a kinematic body and one that is a
    /// bare static collider.
    /// </summary>
    public enum Removal { DestroyStatic, DestroyKinematic, DeactivateKinematic, DisableStaticCollider }

    [Theory]
    [InlineData(Removal.DestroyStatic)]
    [InlineData(Removal.DestroyKinematic)]
    [InlineData(Removal.DeactivateKinematic)]
    [InlineData(Removal.DisableStaticCollider)]
    public void A_ball_falls_once_its_support_is_destroyed_or_switched_off(Removal how)
    {
        using var s = new PhysicsScene();
        BoxCollider support = s.Box("Support", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        if (how is Removal.DestroyKinematic or Removal.DeactivateKinematic)
        {
            PhysicsScene.Body(support, kinematic: true);
        }
        SphereCollider ball = s.Sphere("Ball", new Vector3(0f, 0.6f, 0f));
        PhysicsScene.Body(ball);
        s.Step(50);
        // Shows that the support carried the ball before it is removed; otherwise the fall below
        // would prove nothing.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        switch (how)
        {
            case Removal.DestroyStatic or Removal.DestroyKinematic: s.Runtime.Destroy(support.Object); break;
            case Removal.DeactivateKinematic: support.Object.SetActive(false); break;
            default: support.enabled = false; break;
        }
        // Nothing pushes the ball, so the removal itself has to set a resting ball falling again.
        s.Step(50);

        Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Colliders_on_children_move_with_the_body_above_them()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        SceneObject root = s.Object("Fruit", new Vector3(0f, 3f, 0f));
        RigidBody rb = root.AddComponent<RigidBody>();
        SceneObject part = s.Scene.CreateObject("Part", root);
        // The root has no collider, so only this sphere, one below it, can meet the ground: the
        // part rests at 0.5 and the root therefore at 1.5.
        part.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        SphereCollider sphere = part.AddComponent<SphereCollider>();

        s.Step(150);

        Assert.Same(rb, sphere.attachedRigidbody);
        Assert.Equal(0.5f, part.Transform.Position.Y, 1);
        Assert.Equal(1.5f, root.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_same_script_gives_the_same_run()
    {
        Vector3[] first = Run();
        Vector3[] second = Run();

        // Compared without tolerance: the two runs must agree to the last bit.
        Assert.Equal(first, second);

        // Drops a leaning pile of crates and balls in turn, each 1.1 above the last, so that they
        // collide, then blasts it after 40 steps. Many contacts make a small difference between
        // runs grow large enough to see.
        static Vector3[] Run()
        {
            using var s = new PhysicsScene();
            s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 6; i++)
            {
                Collider c = i % 2 == 0
                    ? s.Box($"Crate{i}", new Vector3(0.3f * i, 1f + 1.1f * i, 0.1f * i))
                    : s.Sphere($"Ball{i}", new Vector3(0.3f * i, 1f + 1.1f * i, -0.1f * i));
                bodies.Add(c.Object.AddComponent<RigidBody>());
            }
            s.Step(40);
            foreach (RigidBody rb in bodies)
            {
                rb.AddExplosionForce(30f, new Vector3(0f, 0f, 0f), 8f, 1f, ForceMode.Impulse);
            }
            s.Step(60);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
    }
}

public class RigidBodyReadTests
{
    [Fact]
    public void Reading_velocity_or_spin_changes_nothing_in_the_world()
    {
        using var s = new PhysicsScene();
        RigidBody rb = PhysicsScene.Body(s.Sphere("Ball", Vector3.Zero), gravity: false);
        rb.velocity = new Vector3(1f, 0f, 0f);
        s.Step();
        // Where Jitter has the body after the step, kept for comparison once the getters have run.
        Vector3 jitterBefore = rb.Body!.Position.ToNumerics();

        // A script moves the body; until the next step only the transform knows.
        rb.Transform.Position = new Vector3(5f, 0f, 0f);
        _ = rb.velocity;
        _ = rb.angularVelocity;

        // A getter that carried the transform over to the world would have put the Jitter body at
        // x = 5.
        Assert.Equal(jitterBefore, rb.Body!.Position.ToNumerics());
        Assert.Equal(1f, rb.velocity.X, 5);
    }
}
