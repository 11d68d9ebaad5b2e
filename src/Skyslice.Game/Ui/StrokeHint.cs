using Skyslice.Game.Path;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// Says why a stroke was not flown, by the pad, for about a second: "Draw a longer path" for one too short,
/// "Start on the pad" for one begun elsewhere, with a soft "nope". It listens to <see cref="PathCreator.StrokeRefused"/>.
/// </summary>
public sealed class StrokeHint : Component
{
    private const float FadeTime = 0.25f;

    /// <summary>The label by the pad that shows the hint; hidden between hints.</summary>
    public Text label = null!;

    /// <summary>The soft "nope" played with each hint.</summary>
    public AudioSource? nopeSound;

    /// <summary>The key of the hint for a stroke too short, in content/text/.</summary>
    public string tooShortTextKey = "stroke.too-short";

    /// <summary>The key of the hint for a stroke begun off the pad.</summary>
    public string offPadTextKey = "stroke.off-pad";

    /// <summary>How long a hint shows, in seconds, its fade at the end included.</summary>
    public float showTime = 1.1f;

    private float _shownFor = -1f;
    private float _outlineAlpha = 1f;

    /// <summary>True while a hint shows.</summary>
    public bool Showing => _shownFor >= 0f;

    protected override void OnEnable() => PathCreator.StrokeRefused += OnRefused;

    protected override void OnDisable() => PathCreator.StrokeRefused -= OnRefused;

    /// <summary>First frame: no hint until a stroke is refused.</summary>
    protected override void OnStart()
    {
        _outlineAlpha = label.outlineColor.a;
        if (!Showing)
        {
            label.enabled = false;
        }
    }

    // Inside the drawer's update, at the release.
    private void OnRefused(StrokeRefusal why)
    {
        label.SetKey(why == StrokeRefusal.OffPad ? offPadTextKey : tooShortTextKey);
        Fade(1f);
        label.enabled = true;
        _shownFor = 0f;
        nopeSound?.Play();
    }

    /// <summary>Every frame: the hint fades at the end of its time and goes.</summary>
    protected override void OnUpdate()
    {
        if (!Showing)
        {
            return;
        }
        _shownFor += Time.deltaTime;
        if (_shownFor >= showTime)
        {
            _shownFor = -1f;
            label.enabled = false;
            return;
        }
        float left = showTime - _shownFor;
        Fade(left < FadeTime ? left / FadeTime : 1f);
    }

    private void Fade(float k)
    {
        label.color = label.color.WithAlpha(k);
        label.outlineColor = label.outlineColor.WithAlpha(_outlineAlpha * k);
    }
}
