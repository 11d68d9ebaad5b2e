namespace Skyslice.Platform.Ui;

/// <summary>
/// The outline an image is drawn in when it shows no picture. An icon (a material's model) on a
/// non-rectangular image sits on that shape, so filled and empty slots keep one shape.
/// </summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,

    /// <summary>A five-pointed star filling the rectangle's shorter side.</summary>
    Star,

    /// <summary>A tick mark.</summary>
    Check,

    /// <summary>A diagonal cross.</summary>
    Cross,
}
