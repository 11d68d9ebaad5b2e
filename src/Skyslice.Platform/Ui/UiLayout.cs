namespace Skyslice.Platform.Ui;

/// <summary>
/// How reference pixels map to window pixels. The interface is laid out in a portrait column of
/// 1080 × 1920 reference pixels, scaled to fit the window and centred in it; the play field keeps the same
/// portrait framing, so anything beside the column is scenery.
/// </summary>
public static class UiLayout
{
    /// <summary>Width over height of the play column.</summary>
    public const float ColumnAspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    /// <summary>Window pixels per reference pixel: the column fits the window's height or width, whichever binds.</summary>
    public static float Scale(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / Canvas.ReferenceWidth, screenHeight / Canvas.ReferenceHeight);

    /// <summary>The play column in window pixels (y down), centred in the window.</summary>
    public static UiRect Column(int screenWidth, int screenHeight)
    {
        float s = Scale(screenWidth, screenHeight);
        float w = Canvas.ReferenceWidth * s, h = Canvas.ReferenceHeight * s;
        return new UiRect((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }
}
