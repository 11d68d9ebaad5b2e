using System.Collections;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// Fades the image on its object, and optionally the text label on the object or below it, in from
/// transparent to its own colour or out to transparent, after a delay, each time it is enabled.
/// Only alpha changes.
/// </summary>
public sealed class ImageFade : Component
{
    /// <summary>Seconds the fade takes.</summary>
    public float m_timeToFade = 1.5f;

    /// <summary>Seconds to wait after enabling before fading.</summary>
    public float m_delayTimeToStart = 1.5f;

    /// <summary>True: fade in from transparent; false: fade out to transparent.</summary>
    public bool m_isFadingIn = true;

    /// <summary>True: the first text label on the object or its children fades along with the image.</summary>
    public bool m_doesHaveChildText;

    private Image? m_image;
    private Text? m_text;
    private Color m_startColor;
    private Color m_buttonTextStartColor;
    private float m_timeElapsed;

    /// <summary>
    /// Each time the component becomes live: captures the colours of this moment as the start colours, makes
    /// the graphics transparent when fading in, and starts the fade sequence.
    /// </summary>
    protected override void OnEnable()
    {
        m_timeElapsed = 0f;
        m_image = GetComponent<Image>();
        if (m_doesHaveChildText)
        {
            m_text = GetComponentInChildren<Text>();
        }
        m_startColor = m_image!.color;
        if (m_text is not null)
        {
            m_buttonTextStartColor = m_text.color;
        }
        if (m_isFadingIn)
        {
            m_image.color = m_startColor.WithAlpha(0f);
            if (m_text is not null)
            {
                m_text.color = m_buttonTextStartColor.WithAlpha(0f);
            }
        }
        StartSequence((fade ??= new ReusableSequence(Fade)).Next());
    }

    // Made once: enabling again allocates nothing (a fade cut short by a switch-off starts afresh).
    private ReusableSequence? fade;
    private WaitSeconds? delay;

    /// <summary>The fade: waits the delay, then changes alpha once per frame at the sequence phase, then sets the final colours.</summary>
    private IEnumerator Fade()
    {
        while (true)
        {
            yield return delay = delay is not null && delay.Seconds.Equals(m_delayTimeToStart) ? delay : new WaitSeconds(m_delayTimeToStart);
            Color imageColor = m_startColor;
            Color textColor = m_text?.color ?? default;
            while (m_timeElapsed < m_timeToFade)
            {
                float f = System.Math.Clamp(m_timeElapsed / m_timeToFade, 0f, 1f);
                float share = m_isFadingIn ? f : 1f - f;
                if (m_text is not null)
                {
                    m_text.color = textColor.WithAlpha(m_buttonTextStartColor.a * share);
                }
                m_image!.color = imageColor.WithAlpha(m_startColor.a * share);
                m_timeElapsed += Time.unscaledDeltaTime;
                yield return null;
            }
            if (m_text is not null)
            {
                m_text.color = m_isFadingIn ? m_buttonTextStartColor : m_buttonTextStartColor.WithAlpha(0f);
            }
            m_image!.color = m_isFadingIn ? m_startColor : m_startColor.WithAlpha(0f);
            yield return ReusableSequence.EndOfRun;
        }
    }
}
