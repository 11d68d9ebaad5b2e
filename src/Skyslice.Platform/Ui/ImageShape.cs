namespace Skyslice.Platform.Ui;

/// <summary>The outline an image is drawn in when it shows no picture.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}
