using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Ui;

/// <summary>A text label on a canvas, drawn within its rectangle.</summary>
public sealed class Text : UiElement
{
    public string text = "";

    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize = 64f;

    public Color color = Color.White;

    public TextAlign align = TextAlign.Center;

    /// <summary>A dark edge around the letters, in reference pixels (0: none), so text reads over the scene.</summary>
    public float outline = 4f;

    public Color outlineColor = new(0.1f, 0.1f, 0.15f, 0.85f);

    public Text() => raycastTarget = false;
}
