/*
 * Checks AnglerRotate, which spins a selector object at a steady rate and uses it to aim the
 * model. A primary press turns the model to where the selector points. A secondary press starts a
 * dash along the model's heading and brings the selector to the model, where it stays during the
 * move. Each test builds the pair in a CannonWorld, scripts the pointer and counts frames, since
 * the angles and distances expected follow from the number of steps.
 */
using System.Numerics;
using Skyslice.Game.Cannon;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Cannon;

public class AnglerRotateTests
{
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(113, 90f)]
    [InlineData(225, 180f)]
    [InlineData(338, 270f)]
    [InlineData(450, 0f)]
    public void At_40_degrees_per_second_the_selector_turns_once_in_9_seconds(int frames, float degrees)
    {
        using var w = new CannonWorld(Frame);
        AnglerRotate angler = Build(w, selectorRotation: Quaternion.Identity);

        w.Step(frames);

        // Frame 1 spins as well: 113 frames of 0.8 degrees make 90.4.
        float z = angler.angleSelector!.Transform.EulerAngles.Z;
        // Gives the shortest way round between the two angles, so 359.9 against 0 counts as 0.1
        // and not 359.9.
        float off = MathF.Abs(((z - degrees) % 360f + 540f) % 360f - 180f);
        // The rows overshoot by at most 0.4 degrees. One frame is 0.8 degrees, so a missing frame
        // fails the rows for 225 and 450 frames, which should land exactly.
        Assert.True(off < 0.45f, $"selector at {z} degrees after {frames} frames, expected {degrees}");
    }

    [Fact]
    public void A_primary_press_turns_the_model_about_the_vertical_to_where_the_lying_selector_points()
    {
        using var w = new CannonWorld(Frame);
        // As in the steering scene: the selector lies flat, so it spins about the vertical and points along its local -y.
        AnglerRotate angler = Build(w, selectorRotation: VecMath.Euler(-90f, 0f, 0f));
        // Tilts the model beforehand, so the check on its up axis shows that the press sets it
        // upright and does not merely add a turn.
        angler.Transform.Rotation = VecMath.Euler(20f, 0f, 10f);
        // Fifty frames of 0.8 degrees bring the selector 40 degrees round, away from its starting
        // direction.
        w.Step(50);

        w.Pointer.Press(0);
        w.Step();

        Transform model = angler.Transform;
        Vector3 pointing = -angler.angleSelector!.Transform.Up;
        Assert.True(Vector3.Distance(VecMath.Up, model.Up) < 1e-4f, $"model up {model.Up}");
        Assert.True(Vector3.Distance(pointing, model.Forward) < 1e-3f, $"model forward {model.Forward}, selector points {pointing}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void A_secondary_press_dashes_the_model_on_20_frames_along_its_new_heading_with_the_selector_following(float dashSpeed)
    {
        using var w = new CannonWorld(1f / 60f);
        AnglerRotate angler = Build(w, selectorRotation: VecMath.Euler(-90f, 0f, 0f));
        angler.dashSpeed = dashSpeed;
        // Selector and model start apart, so equal positions after the press can only come from
        // the selector being moved.
        angler.angleSelector!.Transform.Position = new Vector3(4f, 0f, 4f);
        angler.Transform.Position = new Vector3(1f, 0f, 1f);
        // 135 frames at 40 degrees per second turn the selector by 90 degrees: it points along +x.
        w.Step(134);

        // Both buttons go down in one frame, so the dash has to use the heading set in that same
        // frame.
        w.Pointer.Press(0);
        w.Pointer.Press(1);
        w.Step();
        Assert.True(angler.IsDashing);
        Assert.Equal(angler.Transform.Position, angler.angleSelector.Transform.Position);
        // With the press frame this makes 30 frames, longer than the dash. At speed 6 the model
        // covers 20 × 6 / 60 = 2 units and then stands still.
        w.Step(29);

        Vector3 expected = new Vector3(1f, 0f, 1f) + Vector3.UnitX * (20 * dashSpeed / 60f);
        Assert.True(Vector3.Distance(expected, angler.Transform.Position) < 1e-3f, $"model at {angler.Transform.Position}, expected {expected}");
        Assert.Equal(angler.Transform.Position, angler.angleSelector.Transform.Position);
    }

    [Fact]
    public void Without_a_secondary_press_the_selector_stays_where_it_is()
    {
        using var w = new CannonWorld(Frame);
        AnglerRotate angler = Build(w, selectorRotation: Quaternion.Identity);
        angler.dashSpeed = 6f;
        angler.angleSelector!.Transform.Position = new Vector3(4f, 0f, 4f);

        w.Pointer.Press(0);
        w.Step(30);

        Assert.False(angler.IsDashing);
        Assert.Equal(new Vector3(4f, 0f, 4f), angler.angleSelector.Transform.Position);
        Assert.Equal(Vector3.Zero, angler.Transform.Position);
    }

    /// <summary>
    /// Puts the selector on an object of its own and assigns it before the first frame runs. Its
    /// rotation decides the axis it spins about.
    /// </summary>
    private static AnglerRotate Build(CannonWorld w, Quaternion selectorRotation)
    {
        SceneObject selector = w.Object("Selector");
        selector.Transform.Rotation = selectorRotation;
        var angler = w.Object("Model").AddComponent<AnglerRotate>();
        angler.angleSelector = selector;
        return angler;
    }
}
