/*
 * Checks how FlyObjMove follows a path that PathCreator announces when the button is released. A
 * test builds both with Build, draws 11 points with DrawPath while the button stays held, places
 * the flyer relative to those points if needed, and then releases; the flyer reacts in that same
 * frame. PathIndex counts the points not yet taken: 11 when the path arrives, 10 once the first
 * point is the destination, 0 once the last one is. The end is announced through the static event
 * EndofLine, so listeners are disposed with the test.
 */
using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Math;

namespace Skyslice.Game.Tests.Path;

public class FlyObjMoveTests
{
    /// <summary>
    /// The shortest stroke that gets announced; ten points or fewer are dropped on release and the
    /// flyer would never start.
    /// </summary>
    private const int PathLength = 11;

    /// <summary>A drawer and a flyer; the flyer is made first, so only the update order can put the drawer first.</summary>
    private static (PathCreator Drawer, FlyObjMove Flyer) Build(GameTestScene s, Vector3 flyerAt, float moveSpeed = 1f)
    {
        FlyObjMove flyer = s.Flyer(flyerAt, moveSpeed);
        PathCreator drawer = s.Drawer();
        return (drawer, flyer);
    }

    /// <summary>Draws a path of 11 points along +z from the pad's centre (x exactly 0, y 1) and returns it; the button stays held.</summary>
    private static Vector3[] DrawPath(GameTestScene s, PathCreator drawer)
    {
        s.Stroke(Vector3.Zero, PathLength);
        // Copied while the button is held, because the release empties the drawer's list.
        return drawer.GetPathQueue().ToArray();
    }

    private static Listen<bool> ListenForEnds() =>
        Listen<bool>.To(h => FlyObjMove.EndofLine += h, h => FlyObjMove.EndofLine -= h);

    private static void AssertHeading(float degrees, FlyObjMove flyer)
    {
        Quaternion expected = VecMath.AngleAxis(degrees, VecMath.Up);
        // A quaternion and its negative are the same rotation, hence the absolute value. The bound
        // allows about half a degree, and since whole rotations are compared, a flyer that pitches
        // or rolls fails too.
        float dot = MathF.Abs(Quaternion.Dot(expected, flyer.Transform.Rotation));
        Assert.True(dot > 0.99999f, $"expected a heading of {degrees} degrees, got {flyer.Transform.EulerAngles}");
    }

    [Fact]
    public void In_the_release_frame_the_flyer_takes_the_first_point_faces_it_and_moves_toward_it_on_a_straight_line()
    {
        using var s = new GameTestScene();
        Vector3 start = new(-1f, 2f, 0f);
        var (drawer, flyer) = Build(s, start, moveSpeed: 2f);
        Vector3[] path = DrawPath(s, drawer);

        s.Release();

        Assert.False(drawer.enabled);
        Assert.Equal(PathLength - 1, flyer.PathIndex);
        // The path starts at about (0, 1, 0) and the flyer at (-1, 2, 0), so one frame covers 2 x
        // 0.02 = 0.04 along the diagonal, about 0.028 forward in x and 0.028 down.
        Vector3 expected = start + Vector3.Normalize(path[0] - start) * (2f * GameTestScene.FrameTime);
        Assert.True(Vector3.Distance(expected, flyer.Transform.Position) < 1e-5f, $"flyer at {flyer.Transform.Position}");
        // Level, heading +x, although the point is lower than the flyer.
        AssertHeading(90f, flyer);
        // The line runs from the end of the path to the point after the destination.
        Assert.Equal(path[1..].Reverse(), drawer.linerender!.Positions.ToArray());
    }

    /// <summary>
    /// The offsets run from the flyer to the destination, and headings count from +z toward +x: (1,
    /// 0) in x and z gives 90, (0, -1) gives 180. The height differences of 0.5 must not tilt the
    /// flyer.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 90f)]
    [InlineData(0f, -0.5f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void The_flyer_faces_a_new_destination_by_a_turn_about_the_vertical_only(float dx, float dy, float dz, float heading)
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, new Vector3(5f, 1f, 5f));
        Vector3[] path = DrawPath(s, drawer);
        flyer.Transform.Position = path[0] - new Vector3(dx, dy, dz);

        s.Release();

        AssertHeading(heading, flyer);
    }

    [Fact]
    public void A_destination_at_the_flyers_own_position_leaves_the_heading_as_it_was()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero);
        Vector3[] path = DrawPath(s, drawer);
        // The direction to the destination now has no length and gives no heading. The 30 degrees
        // set next tell a skipped turn from one that falls back to 0. Although the distance is
        // under 0.4, the release frame still takes only one point.
        flyer.Transform.Position = path[0];
        flyer.Transform.Rotation = VecMath.AngleAxis(30f, VecMath.Up);

        s.Release();

        Assert.Equal(PathLength - 1, flyer.PathIndex);
        AssertHeading(30f, flyer);
    }

    [Theory]
    [InlineData(false, PathLength - 1)]
    [InlineData(true, PathLength - 2)]
    public void The_next_point_is_taken_only_nearer_than_0_4_to_the_destination(bool justBelow, int pointsLeft)
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero);
        Vector3[] path = DrawPath(s, drawer);
        s.Release();
        // With x exactly 0, adding the offset does not round, so the distance checked below equals
        // the offset to the last bit.
        Assert.Equal(0f, path[0].X);

        // BitDecrement gives the largest float below 0.4, which pins the comparison as strict: at
        // 0.4 itself the flyer keeps its destination and 10 points remain.
        float offset = justBelow ? MathF.BitDecrement(0.4f) : 0.4f;
        Vector3 at = path[0] + new Vector3(offset, 0f, 0f);
        Assert.Equal(offset, Vector3.Distance(path[0], at));
        flyer.Transform.Position = at;
        s.Step();

        Assert.Equal(pointsLeft, flyer.PathIndex);
    }

    [Fact]
    public void A_move_never_passes_the_destination()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero, moveSpeed: 1f);
        Vector3[] path = DrawPath(s, drawer);
        flyer.Transform.Position = path[0] - new Vector3(0.2f, 0f, 0f);

        // One long frame: 0.5 units of travel toward a point 0.2 away.
        s.Pointer.Release();
        // The runtime is stepped directly because this frame must last 0.5 s, not the usual 0.02.
        s.Runtime.Step(0.5f);

        Assert.Equal(path[0], flyer.Transform.Position);
    }

    [Fact]
    public void Holding_the_button_stops_the_flyer_from_the_press_frame_until_the_release_frame()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, new Vector3(-1f, 1f, 0f));
        DrawPath(s, drawer);
        s.Release();
        s.Step(3);

        Vector3 before = flyer.Transform.Position;
        s.Pointer.Press();
        // The position was read before the press, so a move in the press frame itself would also
        // show in the comparison.
        s.Step();
        s.Step(5);
        Assert.Equal(before, flyer.Transform.Position);

        s.Release();
        Assert.NotEqual(before, flyer.Transform.Position);
        // The drawer is off during the flight: the hold drew nothing.
        Assert.Empty(drawer.GetPathQueue());
    }

    [Fact]
    public void The_end_of_the_path_is_announced_once_with_false_one_step_after_the_last_point_was_taken()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero, moveSpeed: 1f);
        using Listen<bool> ends = ListenForEnds();
        Vector3[] path = DrawPath(s, drawer);
        s.Release();

        // Where the flyer stands when the step that takes the last point begins.
        Vector3 tookLast;
        do
        {
            // Overwritten before each step, so after the loop it holds the position from which the
            // step that brought PathIndex to 0 began.
            tookLast = flyer.Transform.Position;
            s.Step();
        }
        while (flyer.PathIndex > 0);
        Assert.Empty(ends.Heard);
        Assert.Equal(0, drawer.linerender!.positionCount);

        s.Step();
        Assert.Equal([false], ends.Heard);

        s.Step(100);
        Assert.Equal([false], ends.Heard);
        // Two moves of 0.02 toward the last point, then it stops short of it.
        Assert.Equal(0.04f, Vector3.Distance(tookLast, flyer.Transform.Position), 5);
        // Both moves lie on the straight line to the last point, so the distance left shrinks by
        // the full 0.04; a sideways move would leave more.
        Assert.Equal(Vector3.Distance(tookLast, path[^1]) - 0.04f, Vector3.Distance(flyer.Transform.Position, path[^1]), 4);
    }

    [Fact]
    public void ResetSettings_during_a_flight_stops_it_without_announcing_the_end()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero, moveSpeed: 10f);
        using Listen<bool> ends = ListenForEnds();
        DrawPath(s, drawer);
        s.Release();
        s.Step(10);
        int left = flyer.PathIndex;

        flyer.ResetSettings();
        Vector3 stoppedAt = flyer.Transform.Position;
        // At speed 10 a frame covers 0.2, so 200 frames are worth 40 units of travel; a flight
        // still running would have moved or announced its end.
        s.Step(200);

        Assert.Equal(stoppedAt, flyer.Transform.Position);
        Assert.Equal(left, flyer.PathIndex);
        Assert.Empty(ends.Heard);
    }

    [Fact]
    public void A_switched_off_flyer_still_takes_the_path_and_switches_the_drawer_off()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero, moveSpeed: 10f);
        flyer.enabled = false;
        DrawPath(s, drawer);
        s.Release();

        // All 11 points remain: the path arrives through the event, which a disabled flyer still
        // hears, but the first point is taken in its per-frame update, which does not run.
        Assert.Equal(PathLength, flyer.PathIndex);
        Assert.False(drawer.enabled);
        Assert.Equal(Vector3.Zero, flyer.Transform.Position);
    }

    [Fact]
    public void A_destroyed_flyer_hears_no_more_paths()
    {
        using var s = new GameTestScene();
        var (drawer, flyer) = Build(s, Vector3.Zero);
        s.Runtime.Destroy(flyer.Object);
        // Lets the destruction finish before the stroke begins.
        s.Step();

        DrawPath(s, drawer);
        s.Release();

        // It is the flyer that switches the drawer off on hearing a path, so a drawer still on
        // shows that nobody heard this one.
        Assert.True(drawer.enabled);
        Assert.Empty(drawer.GetPathQueue());
    }
}
