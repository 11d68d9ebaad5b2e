/*
 * Checks when trigger entries are reported, to whom and in what order. TriggerLog writes each
 * entry as the hearer's name, then "<", then the other's name, so the expected strings show both
 * the direction and the sequence. The tests place movers in or out of a trigger, step, and compare
 * the logs. An entry belongs to a pair of colliders and is reported once until the pair separates
 * or one side is switched off.
 */
using System.Numerics;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// A place 20 along x, clear of the triggers around the origin, for movers that must start or
    /// wait outside.
    /// </summary>
    private static readonly Vector3 Far = new(20f, 0f, 0f);

    public enum Mover { Kinematic, KinematicTrigger, DynamicWithoutGravity }

    /// <summary>
    /// Gravity is off for each kind, so a mover stays where the test puts it and a dynamic one does
    /// not drift out of the trigger.
    /// </summary>
    private static Collider MakeMover(PhysicsScene s, Mover kind, Vector3 at)
    {
        SphereCollider c = s.Sphere("Mover", at, trigger: kind == Mover.KinematicTrigger);
        PhysicsScene.Body(c, gravity: false, kinematic: kind != Mover.DynamicWithoutGravity);
        return c;
    }

    [Theory]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.KinematicTrigger)]
    [InlineData(Mover.DynamicWithoutGravity)]
    public void A_mover_teleported_into_a_static_trigger_reports_once_to_both_objects(Mover kind)
    {
        using var s = new PhysicsScene();
        BoxCollider trigger = s.Box("Trigger", Vector3.Zero, trigger: true);
        Collider mover = MakeMover(s, kind, Far);
        var triggerLog = trigger.Object.AddComponent<TriggerLog>();
        var moverLog = mover.Object.AddComponent<TriggerLog>();
        s.Step(3);
        // Counts cannot be negative, so a sum of zero means that both logs are empty.
        Assert.Equal(0, triggerLog.Count + moverLog.Count);

        mover.Transform.Position = new Vector3(0.2f, 0f, 0f);
        s.Step();
        Assert.Equal(["Trigger<Mover"], triggerLog.Entries);
        Assert.Equal(["Mover<Trigger"], moverLog.Entries);

        // The pair goes on overlapping for ten more steps, which must add no further entry on
        // either side.
        s.Step(10);
        Assert.Equal(1, triggerLog.Count);
        Assert.Equal(1, moverLog.Count);
    }

    [Fact]
    public void A_falling_body_reports_its_entry_once_and_passes_through_unslowed()
    {
        using var s = new PhysicsScene();
        BoxCollider trigger = s.Box("Trigger", Vector3.Zero, new Vector3(4f, 0.5f, 4f), trigger: true);
        SphereCollider ball = s.Sphere("Ball", new Vector3(0f, 2f, 0f));
        RigidBody rb = PhysicsScene.Body(ball);
        var log = trigger.Object.AddComponent<TriggerLog>();

        const int steps = 50;
        s.Step(steps);

        Assert.Equal(["Trigger<Ball"], log.Entries);
        Assert.True(ball.Transform.Position.Y < -2f);
        // Free fall, untouched by the trigger: v = g · t after every step.
        Near.Equal(s.Physics.Gravity * (steps * 0.02f), rb.velocity, 1e-3f);
    }

    [Fact]
    public void Two_static_colliders_never_report()
    {
        using var s = new PhysicsScene();
        // The three overlap from the start, at x = 0, 0.3 and −0.3, and none has a body, so
        // neither the solid nor the second trigger may cause a report.
        BoxCollider trigger = s.Box("Trigger", Vector3.Zero, trigger: true);
        BoxCollider solid = s.Box("Solid", new Vector3(0.3f, 0f, 0f));
        BoxCollider otherTrigger = s.Box("OtherTrigger", new Vector3(-0.3f, 0f, 0f), trigger: true);
        var logs = new[] { trigger, solid, otherTrigger }.Select(c => c.Object.AddComponent<TriggerLog>()).ToArray();

        s.Step(3);
        solid.Transform.Position = new Vector3(0.1f, 0f, 0f); // moving a static collider does not make it a body
        s.Step(3);

        Assert.All(logs, l => Assert.Equal(0, l.Count));
    }

    [Fact]
    public void An_overlap_reports_again_only_after_the_pair_separated()
    {
        using var s = new PhysicsScene();
        BoxCollider trigger = s.Box("Trigger", Vector3.Zero, trigger: true);
        Collider mover = MakeMover(s, Mover.Kinematic, Vector3.Zero);
        var log = trigger.Object.AddComponent<TriggerLog>();

        s.Step(3);
        Assert.Equal(1, log.Count);
        // A move within the overlap is not a new entry; only the trip to Far and back below raises
        // the count to 2.
        mover.Transform.Position = new Vector3(0.3f, 0f, 0f); // still overlapping
        s.Step(3);
        Assert.Equal(1, log.Count);
        mover.Transform.Position = Far;
        s.Step(3);
        Assert.Equal(1, log.Count);
        mover.Transform.Position = Vector3.Zero;
        s.Step(3);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Names the side and the level, collider or whole object, at which one half of the pair is
    /// switched off.
    /// </summary>
    public enum SwitchOff { TriggerCollider, MoverCollider, TriggerObject, MoverObject }

    [Theory]
    [InlineData(SwitchOff.TriggerCollider)]
    [InlineData(SwitchOff.MoverCollider)]
    [InlineData(SwitchOff.TriggerObject)]
    [InlineData(SwitchOff.MoverObject)]
    public void Switching_one_side_off_and_on_while_overlapping_reports_again(SwitchOff what)
    {
        using var s = new PhysicsScene();
        BoxCollider trigger = s.Box("Trigger", Vector3.Zero, trigger: true);
        Collider mover = MakeMover(s, Mover.Kinematic, Vector3.Zero);
        var log = trigger.Object.AddComponent<TriggerLog>();
        s.Step(2);
        Assert.Equal(1, log.Count);

        // Turns each case into one action, so the off-and-on sequence below is the same for all
        // four.
        Action<bool> set = what switch
        {
            SwitchOff.TriggerCollider => on => trigger.enabled = on,
            SwitchOff.MoverCollider => on => mover.enabled = on,
            SwitchOff.TriggerObject => on => trigger.Object.SetActive(on),
            _ => on => mover.Object.SetActive(on),
        };
        set(false);
        set(true); // within one frame: no step ever sees the pair apart
        // Switching off must itself forget the pair. If only overlaps seen by steps were compared,
        // the pair would look unbroken and the second entry would be lost.
        s.Step(2);

        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Two_entries_in_one_step_are_two_reports_in_registration_order()
    {
        using var s = new PhysicsScene();
        BoxCollider first = s.Box("First", new Vector3(0f, 0.3f, 0f), trigger: true);
        BoxCollider second = s.Box("Second", new Vector3(0f, -0.3f, 0f), trigger: true);
        Collider mover = MakeMover(s, Mover.Kinematic, Far);
        var shared = new List<string>();
        foreach (Collider c in new[] { first, second, mover })
        {
            // Replaces each log's own list with the shared one, so the order of reports across
            // objects can be seen.
            c.Object.AddComponent<TriggerLog>().Entries = shared;
        }
        // This step sees the mover outside, so both entries fall in the next one.
        s.Step();

        mover.Transform.Position = Vector3.Zero;
        s.Step();

        // The pairs follow the order in which the triggers were created, and within a pair the
        // trigger hears before the mover.
        Assert.Equal(["First<Mover", "Mover<First", "Second<Mover", "Mover<Second"], shared);
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_report_of_the_same_step_hears_nothing()
    {
        using var s = new PhysicsScene();
        BoxCollider first = s.Box("First", new Vector3(0f, 0.3f, 0f), trigger: true);
        BoxCollider second = s.Box("Second", new Vector3(0f, -0.3f, 0f), trigger: true);
        Collider mover = MakeMover(s, Mover.Kinematic, Far);
        // First's report switches Second off while the entry of Second and the mover is still due
        // in that same step.
        first.Object.AddComponent<SwitchesOff>().Target = second.Object;
        var secondLog = second.Object.AddComponent<TriggerLog>();
        var moverLog = mover.Object.AddComponent<TriggerLog>();
        s.Step();

        mover.Transform.Position = Vector3.Zero;
        s.Step();

        Assert.Equal(0, secondLog.Count);
        // The mover's missing "Mover<Second" shows that the whole pair is dropped, not just the
        // call to the object switched off.
        Assert.Equal(["Mover<First"], moverLog.Entries);
    }

    [Fact]
    public void Layers_switched_apart_neither_touch_nor_report()
    {
        using var s = new PhysicsScene();
        s.Physics.Layers.SetCollision(3, 4, false);
        BoxCollider trigger = s.Box("Trigger", Vector3.Zero, trigger: true, layer: 4);
        BoxCollider ground = s.Box("Ground", new Vector3(0f, -3f, 0f), new Vector3(10f, 1f, 10f), layer: 4);
        SphereCollider ball = s.Sphere("Ball", new Vector3(0f, 2f, 0f), layer: 3);
        PhysicsScene.Body(ball);
        var log = trigger.Object.AddComponent<TriggerLog>();

        s.Step(60);

        Assert.Equal(0, log.Count);
        // The ground spans −3.5 to −2.5, so a ball below −4 has passed right through it.
        Assert.True(ball.Transform.Position.Y < -4f, "the ball falls through the ground of a layer it does not touch");
        // The pair was set as (3, 4) and is read as (4, 3), so the setting holds in both
        // directions, and layer 3 still meets itself.
        Assert.False(s.Physics.Layers.Collides(4, 3));
        Assert.True(s.Physics.Layers.Collides(3, 3));
    }

    /// <summary>
    /// Switches its target off from inside a trigger report, so the world is changed while entries
    /// are being handed out. Without a target it does nothing.
    /// </summary>
    private sealed class SwitchesOff : Component
    {
        public SceneObject? Target;

        protected internal override void OnTriggerEnter(Collider other) => Target?.SetActive(false);
    }
}
