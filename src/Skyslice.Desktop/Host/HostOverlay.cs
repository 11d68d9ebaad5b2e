using Raylib_cs;
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Ui;
using PColor = Skyslice.Platform.Rendering.Color;

namespace Skyslice.Desktop.Host;

/// <summary>The host's own notes over the game: the pause screen, the muted-sound badge, the frame meter and the editor's band and readout.</summary>
internal sealed class HostOverlay(TextPainter text, FrameMeter meter)
{
    public const string PausedText = "Paused — press P to play on";
    public const string MutedText = "Sound off";

    public bool Paused { get; set; }

    public bool Muted { get; set; }

    public string? Notice { get; set; }

    /// <summary>The editor's line at the foot of the window: the ground point under the pointer and what is there.</summary>
    public string? Readout { get; set; }

    public void Draw(int width, int height)
    {
        float scale = UiLayout.Scale(width, height);
        if (Notice is { } notice)
        {
            float size = MathF.Max(12f, 30f * scale);
            var band = new UiRect(0, 0, width, size * 4.2f);
            Raylib.DrawRectangleRec(new Rectangle(band.X, band.Y, band.Width, band.Height), new Color(150, 20, 30, 225));
            text.Draw(notice, new UiRect(size * 0.5f, 0, width - size, band.Height), size, TextAlign.Left, PColor.White, 0f, PColor.Black);
        }
        if (Readout is { } readout)
        {
            float size = MathF.Max(13f, 30f * scale);
            var band = new UiRect(0, height - size * 1.8f, width, size * 1.8f);
            Raylib.DrawRectangleRec(new Rectangle(band.X, band.Y, band.Width, band.Height), new Color(10, 14, 24, 190));
            text.Draw(readout, new UiRect(size * 0.5f, band.Y, width - size, band.Height), size, TextAlign.Left, PColor.White, 0f, PColor.Black);
        }
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Color(10, 14, 24, 150));
            float size = MathF.Max(14f, 52f * scale);
            var band = new UiRect(0, height / 2f - size, width, size * 2f);
            Raylib.DrawRectangleRec(new Rectangle(band.X, band.Y, band.Width, band.Height), new Color(10, 14, 24, 170));
            text.Draw(PausedText, band, size, TextAlign.Center, PColor.White, 0f, PColor.Black);
        }
        if (Muted)
        {
            float size = MathF.Max(12f, 40f * scale);
            float w = text.Measure(MutedText, size).X + size;
            var badge = new UiRect(width - w - size * 0.5f, height - size * 2.2f, w, size * 1.6f);
            Raylib.DrawRectangleRounded(new Rectangle(badge.X, badge.Y, badge.Width, badge.Height), 0.6f, 8, new Color(10, 14, 24, 180));
            text.Draw(MutedText, badge, size, TextAlign.Center, new PColor(1f, 0.92f, 0.6f), 0f, PColor.Black);
        }
        meter.Draw(text.Font, width, height);
    }
}
