/*
 * Checks which collider a ray hits, and at what distance, in scenes built with PhysicsScene. Many
 * tests start from Row, three unit boxes along +z, and cast AlongZ from the origin, so an expected
 * distance is the z of a near face. Tests that add or move colliders often cast without a step in
 * between, because queries must see the scene as it stands now and not as the last step left it.
 */
using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;

namespace Skyslice.Platform.Tests.Physics;

public class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>Unit boxes at z = 5 (layer 0), 10 (layer 1) and 15 (layer 0): their near faces lie at 4.5, 9.5 and 14.5.</summary>
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        s.Box("Near", new Vector3(0f, 0f, 5f));
        s.Box("Middle", new Vector3(0f, 0f, 10f), layer: 1);
        s.Box("Far", new Vector3(0f, 0f, 15f));
        return s;
    }

    /// <summary>
    /// Each bit of the mask admits one layer: ~0 admits them all, 1 &lt;&lt; 1 leaves just the
    /// middle box, and clearing bits 0 and 1 leaves none of the three, so the cast must return
    /// false.
    /// </summary>
    [Theory]
    [InlineData(~0, "Near", 4.5f)]
    [InlineData(1 << 1, "Middle", 9.5f)]
    [InlineData(~(1 << 0) & ~(1 << 1), null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_its_layer_mask(int mask, string? expected, float distance)
    {
        using PhysicsScene s = Row();

        bool hit = s.Physics.Raycast(AlongZ, float.PositiveInfinity, mask, out RaycastHit h);

        // A null expectation stands for a miss, in which case the hit's fields are not looked at.
        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, h.collider.Name);
            Assert.Equal(distance, h.distance, 4);
            Near.Equal(new Vector3(0f, 0f, distance), h.point);
            Near.Equal(-Vector3.UnitZ, h.normal);
        }
    }

    /// <summary>
    /// The nearest face lies at 4.5, so a length of 4.4 ends just short of it and 4.6 just reaches
    /// it.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_ray_reaches_as_far_as_its_length(float maxDistance, bool hits)
    {
        using PhysicsScene s = Row();

        Assert.Equal(hits, s.Physics.Raycast(AlongZ, maxDistance, ~0, out _));
    }

    [Fact]
    public void The_non_allocating_cast_fills_the_buffer_nearest_first()
    {
        using PhysicsScene s = Row();
        var all = new RaycastHit[8];
        var two = new RaycastHit[2];

        Assert.Equal(3, s.Physics.RaycastNonAlloc(AlongZ, all, float.PositiveInfinity, ~0));
        // The return value counts the hits written, so it is capped by the buffer: three boxes lie
        // on the ray, but two slots give 2, and those must be the nearest two.
        Assert.Equal(2, s.Physics.RaycastNonAlloc(AlongZ, two, float.PositiveInfinity, ~0));

        Assert.Equal(["Near", "Middle", "Far"], all.Take(3).Select(h => h.collider.Name));
        Assert.Equal([4.5f, 9.5f, 14.5f], all.Take(3).Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(["Near", "Middle"], two.Select(h => h.collider.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_finds_a_body_where_its_transform_was_moved_this_frame(bool kinematic)
    {
        using var s = new PhysicsScene();
        s.Box("Aside", new Vector3(30f, 0f, 0f));
        SphereCollider mover = s.Sphere("Mover", new Vector3(0f, 0f, -20f));
        PhysicsScene.Body(mover, gravity: false, kinematic: kinematic);
        s.Step(3);

        // No step follows this move, so the cast itself has to pick up the new place. At z = −20
        // the sphere lay behind the ray, and from z = 8 with radius 0.5 its surface is met at 7.5.
        mover.Transform.Position = new Vector3(0f, 0f, 8f);

        Assert.True(s.Physics.Raycast(AlongZ, float.PositiveInfinity, ~0, out RaycastHit h));
        Assert.Equal("Mover", h.collider.Name);
        Assert.Equal(7.5f, h.distance, 3);
    }

    [Fact]
    public void A_miss_leaves_the_buffer_untouched()
    {
        using PhysicsScene s = Row();
        // The marker's values differ from an empty hit, so clearing or overwriting a slot would
        // show. Its box stands at x = 50, away from the ray, which points along −z where nothing
        // lies.
        var marker = new RaycastHit(Vector3.One, Vector3.UnitY, 42f, s.Box("Marker", new Vector3(50f, 0f, 0f)));
        var buffer = new[] { marker, marker };

        int n = s.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, -Vector3.UnitZ), buffer, float.PositiveInfinity, ~0);

        Assert.Equal(0, n);
        Assert.Equal([marker, marker], buffer);
    }

    [Theory]
    [InlineData(true, "Trigger")]
    [InlineData(false, "Near")]
    public void Triggers_are_hit_only_while_queries_hit_triggers(bool queriesHitTriggers, string expected)
    {
        using PhysicsScene s = Row();
        // The trigger's near face at 1.5 comes before the one of Near at 4.5, so the name of the
        // hit tells whether triggers were considered.
        s.Box("Trigger", new Vector3(0f, 0f, 2f), trigger: true);
        s.Physics.QueriesHitTriggers = queriesHitTriggers;

        Assert.True(s.Physics.Raycast(AlongZ, float.PositiveInfinity, ~0, out RaycastHit h));
        Assert.Equal(expected, h.collider.Name);
    }

    /// <summary>
    /// The ways a collider can drop out of queries: its own switch, its object's switch, or
    /// destruction of the object.
    /// </summary>
    public enum Off { Collider, Object, Destroyed }

    [Theory]
    [InlineData(Off.Collider)]
    [InlineData(Off.Object)]
    [InlineData(Off.Destroyed)]
    public void Colliders_that_take_no_part_are_not_hit(Off how)
    {
        using PhysicsScene s = Row();
        BoxCollider near = s.Box("Closer", new Vector3(0f, 0f, 2f));
        s.Step();

        switch (how)
        {
            case Off.Collider: near.enabled = false; break;
            case Off.Object: near.Object.SetActive(false); break;
            // Only destruction is followed by a step before the cast; the two switches must take
            // effect on queries at once.
            default: s.Runtime.Destroy(near.Object); s.Step(); break;
        }

        Assert.True(s.Physics.Raycast(AlongZ, float.PositiveInfinity, ~0, out RaycastHit h));
        Assert.Equal("Near", h.collider.Name);
    }

    [Fact]
    public void A_ray_sees_colliders_placed_or_moved_since_the_last_step()
    {
        using PhysicsScene s = Row();
        s.Step();
        BoxCollider pad = s.Box("Pad", new Vector3(0f, 0f, 3f));
        // Pad was created after the step, and its near face lies at 3 − 0.5 = 2.5.
        Assert.Equal(2.5f, Cast(s).distance, 4);

        // Moved aside, the pad spans x from 4.5 to 5.5 and the ray along x = 0 misses it; moved
        // back to z = 2, it is hit at 1.5. Both moves have to be seen without a step.
        pad.Transform.Position = new Vector3(5f, 0f, 3f);
        Assert.Equal("Near", Cast(s).collider.Name);

        pad.Transform.Position = new Vector3(0f, 0f, 2f);
        Assert.Equal(1.5f, Cast(s).distance, 4);

        static RaycastHit Cast(PhysicsScene s)
        {
            Assert.True(s.Physics.Raycast(AlongZ, float.PositiveInfinity, ~0, out RaycastHit h));
            return h;
        }
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_out_of_it()
    {
        using PhysicsScene s = Row();
        // This box spans −1 to 1 on each axis, so the origin lies inside it. Neither its start nor
        // its far face at z = 1 may count as a hit.
        s.Box("Around", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);

        Assert.True(s.Physics.Raycast(AlongZ, float.PositiveInfinity, ~0, out RaycastHit h));
        Assert.Equal("Near", h.collider.Name);
    }

    public enum Kind { Box, Sphere, CapsuleUp, CapsuleAlongX }

    [Theory]
    [InlineData(Kind.Box, 7f)]            // size 1 × 2 × 1, scaled 2: top at 1 + 2
    [InlineData(Kind.Sphere, 8f)]         // radius 0.5, scaled 2: top at 1 + 1
    [InlineData(Kind.CapsuleUp, 7f)]      // height 2 along y, scaled 2: top at 1 + 2
    [InlineData(Kind.CapsuleAlongX, 8f)]  // lying along x: top at 1 + radius 1
    public void Colliders_take_their_offset_and_size_from_centre_and_scale(Kind kind, float distance)
    {
        using var s = new PhysicsScene();
        var o = s.Object("Shape", Vector3.Zero);
        o.Transform.UniformScale = 2f;
        Collider c = kind switch
        {
            Kind.Box => Add<BoxCollider>(o, b => b.size = new Vector3(1f, 2f, 1f)),
            Kind.Sphere => Add<SphereCollider>(o, _ => { }),
            Kind.CapsuleUp => Add<CapsuleCollider>(o, _ => { }),
            _ => Add<CapsuleCollider>(o, cap => cap.direction = 0),
        };
        // The centre offset is scaled too, so 0.5 becomes 1 in the world. The ray starts at y =
        // 10, which makes the expected distance 10 minus the top: a top at 3 gives 7, and one at 2
        // gives 8.
        c.center = new Vector3(0f, 0.5f, 0f);

        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), float.PositiveInfinity, ~0, out RaycastHit h));
        Assert.Equal(distance, h.distance, 3);
        Near.Equal(Vector3.UnitY, h.normal, 1e-3f);
    }

    /// <summary>
    /// Adds the collider first and sets it up afterwards, so its size and direction change on a
    /// component that is already attached.
    /// </summary>
    private static T Add<T>(Skyslice.Platform.Scenes.SceneObject o, Action<T> set) where T : Collider, new()
    {
        var c = o.AddComponent<T>();
        set(c);
        return c;
    }
}
