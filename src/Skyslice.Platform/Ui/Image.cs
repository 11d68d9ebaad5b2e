using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Ui;

/// <summary>
/// A coloured rectangle on a canvas, optionally showing a material's picture or a sprite, optionally
/// filled only in part (<see cref="fillAmount"/>, clamped to 0..1).
/// </summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    public Color color = Color.White;

    /// <summary>A material whose picture or icon model the image shows; none gives the image's default look.</summary>
    public Material? material;

    public Sprite? sprite;

    public FillMethod fillMethod;

    /// <summary>For a radial fill: the drawn part grows clockwise when true.</summary>
    public bool fillClockwise = true;

    public ImageShape shape;

    /// <summary>Corner radius in reference pixels for a rounded rectangle.</summary>
    public float cornerRadius = 24f;

    /// <summary>Outline colour and width in reference pixels (0: none).</summary>
    public Color outlineColor = Color.Black;

    public float outlineWidth;

    /// <summary>How much of the image is drawn, 0 to 1; set values are clamped.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = System.Math.Clamp(value, 0f, 1f);
    }
}
