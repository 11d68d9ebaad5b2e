namespace Skyslice.Platform.Ui;

/// <summary>How reference pixels map to window pixels: one scale so the 1080 × 1920 reference fits the window.</summary>
public static class UiLayout
{
    public static float Scale(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / Canvas.ReferenceWidth, screenHeight / Canvas.ReferenceHeight);
}
