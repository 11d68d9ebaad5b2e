using System.Globalization;
using Skyslice.Game.Progress;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The heads-up display's hint button: spends one of the shared hint count to show the hint hand, and shows the count.</summary>
public sealed class HintButton : Component, IQuietClick
{
    /// <summary>The shared hint count, refilled by a <see cref="RefillTimer"/>.</summary>
    public IntRef hintCount = null!;

    /// <summary>The hand that traces the current level's winning stroke.</summary>
    public HintHand hintHand = null!;

    /// <summary>Shows the count.</summary>
    public Text countLabel = null!;

    /// <summary>Brings hints while the game runs; tells when the next one comes.</summary>
    public HintSupply? supply;

    /// <summary>The button's face: drawn in <see cref="spentColor"/> while no hint is left.</summary>
    public Image? face;

    public Color spentColor = new(0.55f, 0.55f, 0.58f, 1f);

    /// <summary>Says when the next hint comes ("next hint in 0:23"), shown only while no hint is left.</summary>
    public Text? nextHintLabel;

    /// <summary>The dull click of a press with no hint left; it stands in for the usual click.</summary>
    public AudioSource? emptySound;

    /// <summary>With no hint left (and a dull click to play), the usual click stays quiet.</summary>
    public bool ClickQuiet => emptySound is not null && hintCount.Value <= 0;

    private int _shown = int.MinValue;
    private int _shownSeconds = -1;
    private Color _faceColor;
    private bool _spent;

    /// <summary>The number of hints this button has spent since it was made.</summary>
    public int UseCount { get; private set; }

    /// <summary>Spends one hint and shows the hand, when a hint is left, else plays the dull click. Called by the button, in the pointer phase of a frame.</summary>
    [Control]
    public void UseHint()
    {
        if (hintCount.Value <= 0)
        {
            emptySound?.Play();
            return;
        }
        hintCount.Value--;
        UseCount++;
        hintHand.ShowHint();
    }

    /// <summary>Every frame: brings the label up to date when the count changed (also when another component changed it).</summary>
    protected override void OnUpdate()
    {
        int value = hintCount.Value;
        if (value != _shown)
        {
            _shown = value;
            countLabel.text = value.ToString(CultureInfo.InvariantCulture);
            ShowSpent(value <= 0);
        }
        if (_spent && nextHintLabel is not null && supply is not null)
        {
            int seconds = (int)System.Math.Ceiling(supply.SecondsToNext);
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                nextHintLabel.SetKey("hud.next-hint", string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:D2}"));
            }
        }
    }

    private void ShowSpent(bool spent)
    {
        if (spent == _spent)
        {
            return;
        }
        _spent = spent;
        _shownSeconds = -1;
        if (face is not null)
        {
            if (spent)
            {
                _faceColor = face.color;
                face.color = spentColor;
            }
            else
            {
                face.color = _faceColor;
            }
        }
        nextHintLabel?.Object.SetActive(spent);
    }
}
