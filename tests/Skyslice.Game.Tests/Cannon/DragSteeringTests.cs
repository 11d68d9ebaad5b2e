/*
 * Checks steering by drags, from the pointer to the moving model. DragAngle turns a finished drag
 * into a unit direction from the release back to the press and announces it through the static
 * event Move. MoveWithDrag listens, turns to that heading on top of the rotation it had in its
 * first frame, and dashes for 20 frames. The first test sends real pointer input through an
 * interface element, while the others call the end of a drag directly between frames. Since the
 * event is static, listeners have to be removed or they would hear later tests.
 */
using System.Numerics;
using Skyslice.Game.Cannon;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Input;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Cannon;

public class DragSteeringTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Disposing the result takes the handler off the static event again, so callers hold it in a
    /// using.
    /// </summary>
    private static Listen<Vector3> ListenForMoves() => Listen<Vector3>.To(h => DragAngle.Move += h, h => DragAngle.Move -= h);

    /// <summary>
    /// In the second row press minus release is (-300, -400) with length 500, which gives (-0.6,
    /// -0.8). In the third the two points coincide, and the result must be zero and not a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(500f, 300f, 500f, 100f, 0f, 1f)]
    [InlineData(100f, 100f, 400f, 500f, -0.6f, -0.8f)]
    [InlineData(300f, 300f, 300f, 300f, 0f, 0f)]
    public void A_finished_drag_announces_the_unit_direction_from_the_release_back_to_the_press(
        float pressX, float pressY, float releaseX, float releaseY, float x, float y)
    {
        using var w = new CannonWorld(Frame);
        SceneObject pad = w.Object("Pad");
        // The canvas and the stretched image make the pad cover the screen, so it receives the
        // drag wherever the row starts it.
        pad.AddComponent<Skyslice.Platform.Ui.Canvas>();
        pad.AddComponent<Skyslice.Platform.Ui.Image>().stretch = true;
        pad.AddComponent<DragAngle>();
        using Listen<Vector3> moves = ListenForMoves();

        w.Drag(new Vector2(pressX, pressY), new Vector2(releaseX, releaseY));

        Vector3 heard = Assert.Single(moves.Heard);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0f), heard) < 1e-6f, $"heard {heard}");
    }

    /// <summary>
    /// Direction (x, y) becomes a yaw measured from +z towards +x, so (1, 0) means 90 degrees. A
    /// first-frame yaw of 30 is added to that and gives 120.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 30f, 120f)]
    public void A_move_turns_the_model_to_the_heading_after_its_first_frame_rotation(float dirX, float dirY, float firstYaw, float expectedYaw)
    {
        using var w = new CannonWorld(Frame);
        (MoveWithDrag model, DragAngle drag) = Build(w, firstYaw);

        Announce(drag, dirX, dirY);

        AssertYaw(expectedYaw, model);
    }

    [Fact]
    public void A_drag_released_at_its_press_point_keeps_the_heading_and_still_dashes()
    {
        using var w = new CannonWorld(Frame);
        (MoveWithDrag model, DragAngle drag) = Build(w, firstYaw: 30f);
        Announce(drag, 1f, 0f);
        // Outlasts the 20-frame dash, so the model is at rest and any later movement comes from
        // the second drag.
        w.Step(25);
        Vector3 before = model.Transform.Position;

        Announce(drag, 0f, 0f);

        // A zero direction has no heading, so the model keeps 90 + 30 = 120 degrees.
        AssertYaw(120f, model);
        Assert.True(model.IsDashing);
        w.Step();
        Assert.NotEqual(before, model.Transform.Position);
    }

    /// <summary>
    /// With -1 the second move never comes and the dash lasts 20 frames. With 10 the model has
    /// moved on 10 frames when the dash starts over, so it moves on 10 + 20 = 30 and not on 40.
    /// </summary>
    [Theory]
    [InlineData(-1, 20)]
    [InlineData(10, 30)]
    public void A_dash_moves_the_model_on_20_frames_and_a_new_move_starts_it_over(int secondMoveAfter, int movingFrames)
    {
        using var w = new CannonWorld(Frame);
        (MoveWithDrag model, DragAngle drag) = Build(w, firstYaw: 0f);
        Announce(drag, 0f, 1f);
        int moved = 0;

        // Forty frames leave at least ten after the longest dash, in which further movement would
        // be counted.
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == secondMoveAfter)
            {
                Announce(drag, 0f, 1f);
            }
            Vector3 before = model.Transform.Position;
            w.Step();
            if (model.Transform.Position != before)
            {
                moved++;
            }
        }

        Assert.Equal(movingFrames, moved);
        // 10 units per second along +z on each moving frame: 20 frames at 60 per second cover 3.33 units.
        float expected = movingFrames * 10f * Frame;
        Assert.True(System.Math.Abs(model.Transform.Position.Z - expected) < 1e-4f, $"z {model.Transform.Position.Z}, expected {expected}");
        Assert.Equal(0f, model.Transform.Position.X, 5);
    }

    [Fact]
    public void A_destroyed_model_no_longer_hears_moves()
    {
        using var w = new CannonWorld(Frame);
        (MoveWithDrag model, DragAngle drag) = Build(w, firstYaw: 0f);
        // The drag source stays alive and still raises the event, so only the model's own
        // unsubscribing keeps it from turning.
        w.Runtime.Destroy(model.Object);
        w.Step();

        Announce(drag, 1f, 0f);

        Assert.Equal(Quaternion.Identity, model.Transform.Rotation);
        Assert.False(model.IsDashing);
    }

    [Fact]
    public void A_model_that_has_not_had_its_first_frame_turns_to_the_heading_alone()
    {
        using var w = new CannonWorld(Frame);
        SceneObject o = w.Object("Model");
        var model = o.AddComponent<MoveWithDrag>();
        // Switched off before any frame: created and listening, but its first frame never comes.
        model.enabled = false;
        DragAngle drag = w.Object("Pad").AddComponent<DragAngle>();
        w.Step();

        Announce(drag, 1f, 0f);

        // No first-frame rotation was recorded, so the heading of 90 degrees stands by itself.
        AssertYaw(90f, model);
    }

    /// <summary>A model with its first frame behind it, turned by <paramref name="firstYaw"/>, and a drag source.</summary>
    private static (MoveWithDrag Model, DragAngle Drag) Build(CannonWorld w, float firstYaw)
    {
        SceneObject o = w.Object("Model");
        // Has to be set before the step below, as the model takes its base rotation in its first
        // frame.
        o.Transform.Rotation = VecMath.AngleAxis(firstYaw, VecMath.Up);
        var model = o.AddComponent<MoveWithDrag>();
        DragAngle drag = w.Object("Pad").AddComponent<DragAngle>();
        w.Step();
        return (model, drag);
    }

    /// <summary>Ends a drag whose press lies (x, y) × 100 pixels from its release, between frames.</summary>
    private static void Announce(DragAngle drag, float x, float y)
    {
        var release = new Vector2(300f, 300f);
        // For (1, 0) the press is (400, 300) and the release (300, 300). The handler is called
        // directly, so no frame passes and the model's response can be checked at once.
        drag.OnEndDrag(new DragEvent(release + new Vector2(x, y) * 100f, release));
    }

    private static void AssertYaw(float degrees, MoveWithDrag model)
    {
        Quaternion expected = VecMath.AngleAxis(degrees, VecMath.Up);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so the limit allows about half a degree.
        float dot = MathF.Abs(Quaternion.Dot(expected, model.Transform.Rotation));
        Assert.True(dot > 0.99999f, $"expected a heading of {degrees} degrees, got {model.Transform.EulerAngles}");
    }
}
