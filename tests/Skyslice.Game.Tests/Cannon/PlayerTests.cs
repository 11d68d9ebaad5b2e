/*
 * Steps a player in a small cannon world and checks what moves it: a finished drag pushes it,
 * while leaving the play area or touching a collider puts it back at its start. Each test steps
 * once so the scene is running, then sets up its case and steps again. The two contact tests share
 * AssertPutBack, which demands start position, no rotation and no motion. The play-area test
 * brackets the player's update with two probe components to count its pose writes.
 */
using System.Numerics;
using Skyslice.Game.Cannon;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Cannon;

public class PlayerTests
{
    private const float Mass = 4f;
    /// <summary>
    /// No coordinate is zero, so a reset to the origin would fail the tests.
    /// </summary>
    private static readonly Vector3 Start = new(1f, 0.5f, 2f);

    /// <summary>
    /// The drag is normalised and scaled to 204, with screen y becoming world z. The third row
    /// drags (300, 400), length 500, so the direction (0.6, 0.8) gives 122.4 and 163.2. The last
    /// row has no length and must give no push rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 100f, 500f, 0f, 204f)]
    [InlineData(300f, 300f, 0f, 300f, -204f, 0f)]
    [InlineData(100f, 100f, 400f, 500f, 122.4f, 163.2f)]
    [InlineData(250f, 400f, 250f, 400f, 0f, 0f)]
    public void A_finished_drag_pushes_the_player_once_along_the_drag_with_an_impulse_of_204(
        float pressX, float pressY, float releaseX, float releaseY, float impulseX, float impulseZ)
    {
        using var w = new CannonWorld();
        player p = w.Player(Start, Mass);
        w.Step();

        w.Drag(new Vector2(pressX, pressY), new Vector2(releaseX, releaseY));

        dragInput drags = p.draginput!;
        // endPos holds the difference between release and press, not the release point.
        Assert.Equal(new Vector2(releaseX - pressX, releaseY - pressY), drags.endPos);
        Assert.Equal(new Vector3(releaseX - pressX, 0f, releaseY - pressY), drags.dir);
        Assert.False(drags.isDraged);
        // An impulse changes velocity by impulse / mass, so 204 gives a speed of 51; a second push
        // would double it.
        Vector3 expected = new Vector3(impulseX, 0f, impulseZ) / Mass;
        Vector3 velocity = p.Trigidbody!.velocity;
        Assert.True(Vector3.Distance(expected, velocity) < 1e-4f, $"velocity {velocity}, expected {expected}");
    }

    /// <summary>
    /// The limits themselves, 8 on x and 15 on z, still count as inside. The last two rows break
    /// both limits at once and must still cause a single reset.
    /// </summary>
    [Theory]
    [InlineData(8f, 0f, 0)]
    [InlineData(8.0001f, 0f, 1)]
    [InlineData(-8f, 0f, 0)]
    [InlineData(-8.0001f, 0f, 1)]
    [InlineData(0f, 15f, 0)]
    [InlineData(0f, 15.0001f, 1)]
    [InlineData(0f, -15f, 0)]
    [InlineData(0f, -15.0001f, 1)]
    [InlineData(9f, 16f, 1)]
    [InlineData(-9f, -16f, 1)]
    public void Beyond_the_play_area_the_player_is_put_back_at_its_start_once_in_a_frame(float x, float z, int resets)
    {
        using var w = new CannonWorld();
        player p = w.Player(Start, Mass);
        var before = p.Object.AddComponent<PoseBeforePlayer>();
        var after = p.Object.AddComponent<PoseAfterPlayer>();
        w.Step();
        Vector3 at = new(x, Start.Y, z);

        // Moving between frames keeps this pose write out of the count, because the first probe
        // reads the version afterwards.
        p.Transform.Position = at;
        w.Step();

        // A put-back writes the rotation and the position: two pose writes each.
        Assert.Equal(resets, (after.Version - before.Version) / 2);
        Assert.Equal(resets > 0 ? Start : at, p.Transform.Position);
    }

    [Fact]
    public void A_fruit_that_hits_the_player_switches_off_and_the_player_stands_still_at_its_start()
    {
        using var w = new CannonWorld();
        player p = w.Player(Start, Mass);
        // The muzzle is 3 units behind the player on z, so the forward push carries the fruit into
        // it; at x = 1 the sideways push is only 25 against 1200.
        fruitCanon cannon = w.Cannon(CannonWorld.FruitTemplate(), new Vector3(Start.X, Start.Y, Start.Z - 3f));
        w.Step();
        SceneObject fruit = cannon.InstaFruits[0];
        // Rotation, velocity and spin all start away from rest, so AssertPutBack has something to
        // detect.
        p.Transform.Rotation = VecMath.AngleAxis(30f, VecMath.Up);
        p.Trigidbody!.velocity = new Vector3(0.2f, 0f, 0f);
        p.Trigidbody.angularVelocity = new Vector3(0f, 3f, 0f);

        // Stops in the frame of the hit, before later frames can alter the player; the cap turns a
        // miss into a failure instead of an endless loop.
        for (int frame = 0; frame < 30 && fruit.ActiveSelf; frame++)
        {
            w.Step();
        }

        Assert.False(fruit.ActiveSelf, "the fruit never reached the player");
        AssertPutBack(p);
    }

    [Fact]
    public void A_collider_without_a_fruit_puts_the_player_back_and_stays_as_it_is()
    {
        using var w = new CannonWorld();
        player p = w.Player(Start, Mass);
        // Starts 4 units from the player so that the first step passes without contact.
        SceneObject rock = w.Object("Rock", new Vector3(5f, Start.Y, Start.Z));
        rock.AddComponent<SphereCollider>().radius = 0.3f;
        rock.AddComponent<RigidBody>().isKinematic = true;
        w.Step();
        p.Trigidbody!.velocity = new Vector3(0.2f, 0f, 0f);

        rock.Transform.Position = Start + new Vector3(0.3f, 0f, 0f);
        w.Step();

        Assert.True(rock.ActiveSelf);
        AssertPutBack(p);
    }

    private static void AssertPutBack(player p)
    {
        Assert.Equal(Start, p.Transform.Position);
        Assert.Equal(Quaternion.Identity, p.Transform.Rotation);
        Assert.Equal(Vector3.Zero, p.Trigidbody!.velocity);
        Assert.Equal(Vector3.Zero, p.Trigidbody.angularVelocity);
    }

    [UpdateOrder(-1000)]
    private sealed class PoseBeforePlayer : Component
    {
        public int Version;

        protected override void OnUpdate() => Version = Transform.Version;
    }

    [UpdateOrder(1000)]
    private sealed class PoseAfterPlayer : Component
    {
        public int Version;

        protected override void OnUpdate() => Version = Transform.Version;
    }
}
