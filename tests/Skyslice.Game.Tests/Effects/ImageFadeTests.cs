/*
 * Steps an ImageFade on an object with an Image, and in one test a child Text, and compares the
 * alpha after each frame with a worked list. Faded builds the object and adds the fade last; the
 * tests then read the alpha once before stepping, since enabling already sets it. The target of a
 * fade in is the alpha the element had at that moment, not full opacity.
 */
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Tests.Effects;

public class ImageFadeTests
{
    /// <summary>
    /// An alpha below 1 and three different channels show that the fade aims for the authored alpha
    /// and leaves the rest of the colour alone.
    /// </summary>
    private static readonly Color Authored = new(1f, 0.5f, 0.25f, 0.8f);

    private static Image Faded(EffectRig rig, ImageFade fade, Text? label = null)
    {
        SceneObject o = rig.Object("Badge");
        var image = o.With(new Image { color = Authored });
        if (label is not null)
        {
            rig.Object("Label", o).With(label);
        }
        // Image and label must exist by now, because the fade changes their alpha as soon as it is
        // added.
        o.With(fade);
        return image;
    }

    /// <summary>
    /// The 0.5 s delay ends in frame 2, which is time 0 of the fade; each later frame moves 0.25 ×
    /// 0.8 = 0.2. With a fade time of 0, frame 2 is already the end.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, new[] { 0f, 0f, 0.2f, 0.4f, 0.6f, 0.8f, 0.8f })]
    [InlineData(false, 1f, new[] { 0.8f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f })]
    [InlineData(true, 0f, new[] { 0f, 0.8f, 0.8f })]
    [InlineData(false, 0f, new[] { 0.8f, 0f, 0f })]
    public void The_alpha_waits_the_delay_moves_once_a_frame_and_ends_exactly_at_the_target(bool fadingIn, float fadeTime, float[] alphas)
    {
        using var rig = new EffectRig(0.25f);
        Image image = Faded(rig, new ImageFade { m_isFadingIn = fadingIn, m_timeToFade = fadeTime, m_delayTimeToStart = 0.5f });
        Assert.Equal(fadingIn ? 0f : 0.8f, image.color.a);

        float[] seen = rig.Record(alphas.Length, () => image.color.a);

        Assert.Equal(alphas, seen.Select(a => MathF.Round(a, 5)));
        // Compared without rounding, so a sum of steps that only comes near the target would fail.
        Assert.Equal(fadingIn ? Authored : Authored.WithAlpha(0f), image.color);
    }

    [Fact]
    public void A_finished_fade_out_enabled_again_starts_from_alpha_0_and_stays_transparent()
    {
        using var rig = new EffectRig(0.25f);
        Image image = Faded(rig, new ImageFade { m_isFadingIn = false, m_timeToFade = 0.5f, m_delayTimeToStart = 0f });
        rig.Step(4);
        Assert.Equal(0f, image.color.a);

        // Switching the object off and on enables the fade again, and it now takes the current
        // alpha 0 as its start.
        image.Object.SetActive(false);
        image.Object.SetActive(true);

        Assert.All(rig.Record(4, () => image.color.a), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void A_button_label_fades_in_step_with_the_image_each_toward_its_own_start_alpha()
    {
        using var rig = new EffectRig(0.25f);
        var label = new Text { color = new Color(1f, 1f, 1f, 0.5f) };
        // Without a delay the first frame is time 0. Each later one then moves the image by 0.8 /
        // 4 = 0.2 and the label by 0.5 / 4 = 0.125.
        Image image = Faded(rig, new ImageFade { m_doesHaveChildText = true, m_timeToFade = 1f, m_delayTimeToStart = 0f }, label);
        Assert.Equal(0f, label.color.a);

        (float, float)[] seen = rig.Record(5, () => (MathF.Round(image.color.a, 5), MathF.Round(label.color.a, 5)));

        Assert.Equal([(0f, 0f), (0.2f, 0.125f), (0.4f, 0.25f), (0.6f, 0.375f), (0.8f, 0.5f)], seen);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), label.color);
    }
}
