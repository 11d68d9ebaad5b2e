/*
 * Checks a slide that takes the place where an object stands when enabled as its rest, jumps to an
 * offset from it and moves back. The start offset can therefore be read before any step, and
 * enabling again takes a new rest from wherever the object is then. Objects in the world move
 * through their Transform; objects with screen elements move through each element's own position
 * instead. Most expected values come from counting 0.25 s frames against delay and duration.
 */
using System.Numerics;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Effects;

public class LerpFromOffsetTests
{
    /// <summary>
    /// Away from the origin, so a slide that ended at zero instead of its rest would fail.
    /// </summary>
    private static readonly Vector3 Rest = new(1f, 2f, 3f);

    private static LerpFromOffset Slide(EffectRig rig, LerpFromOffset slide, Vector3? at = null)
    {
        SceneObject o = rig.Object("Panel");
        // Must come before the slide is added, because enabling reads this position as the rest
        // and leaves it at once.
        o.Transform.Position = at ?? Rest;
        return o.With(slide);
    }

    /// <summary>
    /// Only the direction's heading counts: (0, 2, 0) with distance 3 starts 3 away, not 6. A zero
    /// direction gives no offset rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 3f, 0f, 3f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 0f, 0f, 0f)]
    [InlineData(-4f, 0f, 0f, 1f, -1f, 0f, 0f)]
    public void The_slide_starts_at_the_offset_distance_along_the_direction_whatever_its_length(
        float dx, float dy, float dz, float distance, float ox, float oy, float oz)
    {
        using var rig = new EffectRig();
        LerpFromOffset slide = Slide(rig, new LerpFromOffset { m_offsetDirection = new(dx, dy, dz), m_offsetDistance = distance });

        Assert.Equal(Rest + new Vector3(ox, oy, oz), slide.Transform.Position);
        rig.Step(20);
        Assert.Equal(Rest, slide.Transform.Position);
    }

    [Fact]
    public void The_circular_in_setting_follows_the_sine_in_curve_and_covers_about_29_percent_by_half_time()
    {
        using var rig = new EffectRig(0.25f);
        LerpFromOffset slide = Slide(rig, new LerpFromOffset
        {
            m_effect = LerpFromOffset.Effect.CIRCULAR_IN,
            m_offsetDirection = Vector3.UnitX,
            m_offsetDistance = 4f,
            m_timeToReachPosition = 1f,
            m_delayStart = 0f,
        });

        // Two frames are half of the 1 s duration, where the sine curve gives 1 − cos 45° =
        // 0.2929, despite the setting's name.
        rig.Step(2);

        float covered = (Rest.X + 4f - slide.Transform.Position.X) / 4f;
        Assert.Equal(0.2929f, covered, 1e-4f);
    }

    [Fact]
    public void The_inverse_circular_setting_waits_through_delay_and_duration_then_jumps_to_rest_and_holds_it()
    {
        using var rig = new EffectRig(0.25f);
        LerpFromOffset slide = Slide(rig, new LerpFromOffset
        {
            m_effect = LerpFromOffset.Effect.INVERSE_CIRCULAR_IN_OUT,
            m_offsetDirection = Vector3.UnitY,
            m_offsetDistance = 2f,
            m_timeToReachPosition = 1f,
            m_delayStart = 0.5f,
        });

        // Delay and duration make 1.5 s, so frames 1 to 5 stay at the full offset and frame 6 is
        // the first at rest.
        float[] heights = rig.Record(7, () => slide.Transform.Position.Y - Rest.Y);
        Assert.Equal([2f, 2f, 2f, 2f, 2f, 0f, 0f], heights);

        // A finished slide still writes its rest each frame, so nothing else can move the object
        // for long while the component is enabled.
        slide.Transform.Position = Vector3.Zero;
        rig.Step();
        Assert.Equal(Rest, slide.Transform.Position);
    }

    [Fact]
    public void Enabled_again_halfway_it_takes_the_halfway_place_as_its_rest_and_slides_there_without_the_spent_delay()
    {
        using var rig = new EffectRig(0.25f);
        LerpFromOffset slide = Slide(rig, new LerpFromOffset
        {
            m_offsetDirection = Vector3.UnitX,
            m_offsetDistance = 4f,
            m_timeToReachPosition = 1f,
            m_delayStart = 0.25f,
        }, at: Vector3.Zero);

        // Frame 1 uses up the delay at the full offset; each later frame covers a quarter of 4.
        Assert.Equal([4f, 3f, 2f], rig.Record(3, () => slide.Transform.Position.X));

        slide.Object.SetActive(false);
        slide.Object.SetActive(true);

        // The object stood at 2, so that is the new rest and the start is 2 + 4 = 6. The next
        // frame already reads 5 because the delay is not repeated.
        Assert.Equal(6f, slide.Transform.Position.X);
        Assert.Equal([5f, 4f, 3f, 2f, 2f], rig.Record(5, () => slide.Transform.Position.X));
    }

    [Fact]
    public void On_a_screen_element_every_element_of_the_object_slides_together_in_reference_pixels()
    {
        using var rig = new EffectRig(0.25f);
        SceneObject o = rig.Object("Canvas");
        o.AddComponent<Canvas>();
        SceneObject buttonObj = rig.Object("PlayButton", o);
        // Both elements are added before the slide, which shifts them the moment it is enabled.
        var image = buttonObj.With(new Image { position = new Vector2(100f, 200f) });
        var button = buttonObj.With(new Button { position = new Vector2(100f, 200f) });
        buttonObj.With(new LerpFromOffset
        {
            m_effect = LerpFromOffset.Effect.LINEAR,
            m_offsetDirection = Vector3.UnitY,
            m_offsetDistance = 300f,
            m_timeToReachPosition = 1f,
            m_delayStart = 0f,
        });

        // 200 + 300 = 500 at the start; halfway through, 150 of the offset is left.
        Assert.Equal((new Vector2(100f, 500f), new Vector2(100f, 500f)), (image.position, button.position));
        rig.Step(2);
        Assert.Equal((new Vector2(100f, 350f), new Vector2(100f, 350f)), (image.position, button.position));
        rig.Step(2);
        Assert.Equal((new Vector2(100f, 200f), new Vector2(100f, 200f)), (image.position, button.position));
        // Only the elements moved; shifting the Transform too could offset the object twice.
        Assert.Equal(Vector3.Zero, buttonObj.Transform.Position);
    }
}
