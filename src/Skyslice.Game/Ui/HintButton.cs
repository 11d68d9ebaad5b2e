using System.Globalization;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>The heads-up display's hint button: spends one of the shared hint count to show the hint hand, and shows the count.</summary>
public sealed class HintButton : Component
{
    /// <summary>The shared hint count, refilled by a <see cref="RefillTimer"/>.</summary>
    public IntRef hintCount = null!;

    /// <summary>The hand that traces the current level's winning stroke.</summary>
    public HintHand hintHand = null!;

    /// <summary>Shows the count.</summary>
    public Text countLabel = null!;

    private int _shown = int.MinValue;

    /// <summary>The number of hints this button has spent since it was made.</summary>
    public int UseCount { get; private set; }

    /// <summary>Spends one hint and shows the hand, when a hint is left. Called by the button, in the pointer phase of a frame.</summary>
    [Control]
    public void UseHint()
    {
        if (hintCount.Value <= 0)
        {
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
        }
    }
}
