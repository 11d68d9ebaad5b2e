using System.Collections;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// The restart wipe: a full-screen filled panel that sweeps over the screen a step per frame, holds, and
/// sweeps on around and off. Each wipe reverses the fill direction, so successive wipes alternate.
/// </summary>
public sealed class RestartCanvas : Component
{
    private const int Steps = 100;
    private const float CoverStep = 0.035f;
    private const float UncoverStep = 0.01f;

    private static readonly WaitSeconds Hold = new(0.2f);

    /// <summary>The wipe's canvas; hidden except while a wipe runs.</summary>
    public Canvas ThisCanvas = null!;

    /// <summary>The full-screen panel, a filled image.</summary>
    public Image PanelImage = null!;

    /// <summary>
    /// Starts a wipe: empties the panel, shows the canvas and starts the sweep, whose first step runs inside
    /// this call. Called by the game flow controller in its restart sequence; authored controls may call it.
    /// A wipe already running goes on beside the new one.
    /// </summary>
    [Control]
    public void StartLoadEffect()
    {
        if (Runtime.Ui.ReducedMotion)
        {
            // Reduced motion: no sweep, the whole panel fades in and out.
            _panelAlpha = _fading ? _panelAlpha : PanelImage.color.a;
            _fading = true;
            PanelImage.fillAmount = 1f;
            PanelImage.color = PanelImage.color with { a = 0f };
            ThisCanvas.enabled = true;
            StartSequence((fade ??= new ReusableSequence(FadeEffect)).Next());
            return;
        }
        PanelImage.fillAmount = 0f;
        ThisCanvas.enabled = true;
        StartSequence((wipe ??= new ReusableSequence(FillImageEffect)).Next());
    }

    /// <summary>Seconds the reduced-motion fade takes to cover, and to uncover.</summary>
    public const float FadeTime = 0.25f;

    /// <summary>Seconds the reduced-motion fade holds the screen covered: past the moment the level is set up anew (0.7 s).</summary>
    public const float FadeHold = 0.55f;

    // Made once: a restart allocates nothing.
    private ReusableSequence? wipe;
    private ReusableSequence? fade;
    private float _panelAlpha = 1f;
    private bool _fading;

    private IEnumerator FadeEffect()
    {
        while (true)
        {
            for (float t = 0f; t < FadeTime; t += Time.deltaTime)
            {
                PanelImage.color = PanelImage.color with { a = _panelAlpha * t / FadeTime };
                yield return WaitEndOfFrame.Instance;
            }
            PanelImage.color = PanelImage.color with { a = _panelAlpha };
            for (float t = 0f; t < FadeHold; t += Time.deltaTime)
            {
                yield return WaitEndOfFrame.Instance;
            }
            for (float t = 0f; t < FadeTime; t += Time.deltaTime)
            {
                PanelImage.color = PanelImage.color with { a = _panelAlpha * (1f - t / FadeTime) };
                yield return WaitEndOfFrame.Instance;
            }
            ThisCanvas.enabled = false;
            PanelImage.color = PanelImage.color with { a = _panelAlpha };
            PanelImage.fillAmount = 0f;
            _fading = false;
            yield return ReusableSequence.EndOfRun;
        }
    }

    private IEnumerator FillImageEffect()
    {
        while (true)
        {
            // Per frame, not per second: the image clamps the fill at 1, reached on the 29th step.
            for (int i = 0; i < Steps; i++)
            {
                PanelImage.fillAmount += CoverStep;
                yield return WaitEndOfFrame.Instance;
            }
            yield return Hold;
            // Reversed at full cover, the uncovering goes on in the same turning sense instead of rolling back.
            PanelImage.fillClockwise = !PanelImage.fillClockwise;
            for (int i = 0; i < Steps; i++)
            {
                PanelImage.fillAmount -= UncoverStep;
                yield return WaitEndOfFrame.Instance;
            }
            ThisCanvas.enabled = false;
            yield return ReusableSequence.EndOfRun;
        }
    }
}
