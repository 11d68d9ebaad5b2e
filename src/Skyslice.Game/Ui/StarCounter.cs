using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>
/// Counts collected stars against a full display of three and turns the count into fill fractions for a
/// star display. A data asset, shared by reference; its operations run whenever interface code calls them.
/// </summary>
[DataAsset]
public sealed class StarCounter
{
    /// <summary>The number of stars that make a full display.</summary>
    [NotAuthored]
    public float maxValue = 3f;

    /// <summary>The current count.</summary>
    [NotAuthored]
    public float startVal;

    public void ResetCounter() => startVal = 0f;

    /// <summary>The filled fraction of the display.</summary>
    public float CalcFill() => startVal / maxValue;

    /// <summary>The empty fraction of the display.</summary>
    public float RevCalcFill() => 1f - startVal / maxValue;

    /// <summary>Counts one star; true while the count before the call is at most <see cref="maxValue"/>. The count keeps growing past it.</summary>
    public bool StarCollected()
    {
        bool withinDisplay = startVal <= maxValue;
        startVal += 1f;
        return withinDisplay;
    }

    /// <summary>Takes one star back and gives the empty fraction, never below 0.33 (and with no upper bound).</summary>
    public float StarsFill()
    {
        startVal -= 1f;
        return MathF.Max(0.33f, 1f - startVal / maxValue);
    }
}
