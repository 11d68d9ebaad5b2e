/*
 * Steps GrowEffect and HelicopterGrowEffect with a fixed frame time and reads the scale and
 * rotation they leave after each frame. Enabling a component resets the scale at once, so several
 * tests read it before any step. The expected numbers follow from frame time, delay and duration,
 * so changing a rig's frame time means working them out again. The two effects differ at the end:
 * the plain one keeps its last frame's value, while the helicopter one lands exactly on its
 * target.
 */
using System.Numerics;
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Math;

namespace Skyslice.Game.Tests.Effects;

public class GrowEffectTests
{
    [Fact]
    public void A_delayed_growth_waits_at_scale_0_rises_with_time_holds_its_last_value_and_regrows_at_once_when_enabled_again()
    {
        using var rig = new EffectRig(0.25f);
        GrowEffect grow = rig.Object("Title").With(new GrowEffect
        {
            m_interpolationEffect = GrowEffect.Effect.LINEAR,
            m_desiredScale = 2f,
            m_timeToReachDesiredScale = 1f,
            m_timeToDelayStart = 0.5f,
        });
        Assert.Equal(Vector3.Zero, grow.Transform.LocalScale);

        // Two frames use up the 0.5 s delay; each later frame adds 0.25 s of 1 s, which is 0.5 of
        // scale 2, until 2 is reached in the sixth.
        Assert.Equal([0f, 0f, 0.5f, 1f, 1.5f, 2f, 2f, 2f], rig.Record(8, () => grow.Transform.LocalScale.X));

        // The delay is spent only once: the first frame after enabling again already shows 0.5.
        grow.enabled = false;
        grow.enabled = true;
        Assert.Equal(0f, grow.Transform.LocalScale.X);
        Assert.Equal([0.5f, 1f], rig.Record(2, () => grow.Transform.LocalScale.X));
    }

    [Fact]
    public void A_growth_whose_frames_miss_the_duration_stays_at_the_last_frame_within_it()
    {
        // Frames end at 0.3, 0.6, 0.9 and 1.2 s. The fourth is past the duration and writes
        // nothing, so the scale stays at 0.9 instead of being clamped to the target.
        using var rig = new EffectRig(0.3f);
        GrowEffect grow = rig.Object("Button").With(new GrowEffect { m_interpolationEffect = GrowEffect.Effect.LINEAR });

        float[] seen = rig.Record(5, () => grow.Transform.LocalScale.X);

        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], seen.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void A_growth_of_no_duration_never_grows()
    {
        using var rig = new EffectRig();
        // Every frame is already past a duration of 0, so the scale from enabling remains.
        // HelicopterGrowEffect shows its full scale in the same case.
        GrowEffect grow = rig.Object("Badge").With(new GrowEffect { m_timeToReachDesiredScale = 0f });

        Assert.All(rig.Record(6, () => grow.Transform.LocalScale.X), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(GrowEffect.Effect.ELASTIC_IN_OUT, true)]
    [InlineData(GrowEffect.Effect.BOUNCE_IN_OUT, false)]
    [InlineData(GrowEffect.Effect.CIRCULAR_IN_OUT, false)]
    public void A_curved_growth_ends_near_the_desired_scale_and_only_the_elastic_one_grows_past_it(GrowEffect.Effect effect, bool overshoots)
    {
        // Small frames bring the last one within the duration close to the target and catch the
        // elastic peak, about 1.137 × 1.5 = 1.71. 70 frames last 1.4 s, so the end is a held
        // value.
        using var rig = new EffectRig(0.02f);
        GrowEffect grow = rig.Object("Title").With(new GrowEffect { m_interpolationEffect = effect, m_desiredScale = 1.5f });

        float[] seen = rig.Record(70, () => grow.Transform.LocalScale.X);

        Assert.Equal(1.5f, seen[^1], 0.01f);
        Assert.Equal(overshoots, seen.Max() > 1.5f + 0.01f);
    }

    [Fact]
    public void A_helicopter_growth_spins_about_its_own_forward_axis_then_holds_the_rotation_it_was_enabled_with()
    {
        using var rig = new EffectRig(0.25f);
        var obj = rig.Object("Picture");
        Quaternion turned = VecMath.Euler(0f, 30f, 0f);
        // Set before the effect is added, because enabling captures the rotation that is restored
        // at the end.
        obj.Transform.Rotation = turned;
        HelicopterGrowEffect spin = obj.With(new HelicopterGrowEffect { m_desiredScale = 2f });

        rig.Step();
        // 10 degrees × 2 × 0.25 s about the object's own z axis; the elastic curve is still near 0.
        Assert.True(Quaternion.Dot(turned * VecMath.AngleAxis(5f, Vector3.UnitZ), obj.Transform.Rotation) > 0.99999f);
        Assert.Equal(2f * Easing.ElasticInOut(0.25f), obj.Transform.LocalScale.X, 1e-6f);

        // Five frames make 1.25 s, past the duration, so the accumulated spin must be replaced by
        // the captured rotation.
        rig.Step(4);
        Assert.Equal(turned, obj.Transform.Rotation);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);

        Quaternion later = VecMath.Euler(0f, 0f, 45f);
        spin.enabled = false;
        // Turned while the effect is off, so the second run must capture this rotation and end on
        // it, not on the first one.
        obj.Transform.Rotation = later;
        spin.enabled = true;
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        rig.Step(5);
        Assert.Equal(later, obj.Transform.Rotation);
    }

    [Fact]
    public void A_helicopter_growth_of_no_duration_shows_the_desired_scale_and_starting_rotation_on_the_first_frame()
    {
        using var rig = new EffectRig();
        var obj = rig.Object("Picture");
        Quaternion turned = VecMath.Euler(20f, 0f, 0f);
        obj.Transform.Rotation = turned;
        obj.With(new HelicopterGrowEffect { m_timeToReachDesiredScale = 0f, m_desiredScale = 0.8f });

        rig.Step();

        Assert.Equal(new Vector3(0.8f), obj.Transform.LocalScale);
        Assert.Equal(turned, obj.Transform.Rotation);
    }
}
