using Raylib_cs;
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Ui;
using PColor = Skyslice.Platform.Rendering.Color;

namespace Skyslice.Desktop.Host;

/// <summary>
/// The host's own notes over the game: the pause screen, the muted-sound badge, a note for the player at the
/// foot of the column (progress not saved, a replay or screenshot saved), the frame meter and the editor's
/// band and readout.
/// </summary>
internal sealed class HostOverlay(TextPainter text, FrameMeter meter)
{
    public const string PausedText = "Paused — press P to play on";
    public const string MutedText = "Sound off";

    public bool Paused { get; set; }

    /// <summary>The game's interface, whose string tables and language the pause screen and the badge speak in.</summary>
    public UiSystem? Ui { get; set; }

    // The notes the program makes, in English as the log keeps them, and the key each shows as: a note that
    // names a file or a reason carries it after its colon into the text's {0}.
    private static readonly (string English, string Key, bool Carries)[] Notes =
    [
        ("Progress cannot be saved: another Skyslice holds the data folder", "note.folder-held", false),
        ("Progress cannot be saved: the data folder is read-only", "note.read-only", false),
        ("Progress cannot be saved: the data folder cannot be written", "note.not-writable", false),
        ("Progress cannot be saved: ", "note.cannot-save", true),
        ("Screenshot saved: ", "note.screenshot-saved", true),
        ("Replay saved: ", "note.replay-saved", true),
    ];

    /// <summary>A note for the player in the game's language; one the tables do not know stays as made.</summary>
    public string Translated(string note)
    {
        if (Ui is not { } ui)
        {
            return note;
        }
        foreach (var (english, key, rest) in Notes)
        {
            if (rest ? note.StartsWith(english, StringComparison.Ordinal) : note == english)
            {
                return ui.Texts.Has(key) ? ui.Texts.Get(ui.Language, key, rest ? [note[english.Length..]] : null) : note;
            }
        }
        return note;
    }

    // The text of a key in the game's language; the English constant where no table holds it.
    private string Say(string key, string english) =>
        Ui is { } ui && ui.Texts.Has(key) ? ui.Texts.Get(ui.Language, key) : english;

    public bool Muted { get; set; }

    public string? Notice { get; set; }

    /// <summary>Seconds a note for the player stays.</summary>
    public const double NoteSeconds = 3;

    private readonly System.Diagnostics.Stopwatch _noteClock = new();
    private string? _note;
    private int _notesSeen;
    // The shown note as last translated, with the language it was translated into.
    private string? _shownFrom;
    private string? _shownLanguage;
    private string? _shownText;

    /// <summary>The note shown now, or null.</summary>
    public string? ShownNote => _note is not null && _noteClock.Elapsed.TotalSeconds < NoteSeconds ? _note : null;

    /// <summary>Takes up the log's newest note for the player when there is one not yet shown.</summary>
    public void Follow(Skyslice.Platform.Services.Log log)
    {
        (string? text, int count) = log.LastNote;
        if (count != _notesSeen)
        {
            _notesSeen = count;
            _note = text;
            _noteClock.Restart();
        }
    }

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
        // The player's notes stand in the play column, where the game's own interface is, not in a wide
        // window's corner.
        UiRect column = UiLayout.Column(width, height);
        float margin = 24f * scale;
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Color(10, 14, 24, 150));
            float size = MathF.Max(14f, 52f * scale);
            var band = new UiRect(column.X, height / 2f - size, column.Width, size * 2f);
            Raylib.DrawRectangleRec(new Rectangle(band.X, band.Y, band.Width, band.Height), new Color(10, 14, 24, 170));
            text.Draw(Say("host.paused", PausedText), band, size, TextAlign.Center, PColor.White, 0f, PColor.Black);
        }
        if (ShownNote is { } shown)
        {
            // Translated once while it shows, not every frame: a note that carries a path would allocate.
            if (!ReferenceEquals(shown, _shownFrom) || Ui?.Language != _shownLanguage)
            {
                (_shownFrom, _shownLanguage, _shownText) = (shown, Ui?.Language, Translated(shown));
            }
            string note = _shownText!;
            float size = MathF.Max(12f, 40f * scale);
            float w = MathF.Min(column.Width - 2f * margin, text.Measure(note, size).X + size * 1.2f);
            var panel = new UiRect(column.X + (column.Width - w) / 2f, column.Y + column.Height - size * 2.2f - margin - size * 2f, w, size * 2.2f);
            Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y, panel.Width, panel.Height), 0.5f, 8, new Color(10, 14, 24, 215));
            text.Draw(note, panel, size, TextAlign.Center, PColor.White, 0f, PColor.Black);
        }
        if (Muted)
        {
            float size = MathF.Max(12f, 40f * scale);
            string muted = Say("host.sound-off", MutedText);
            float w = text.Measure(muted, size).X + size;
            var badge = new UiRect(column.X + column.Width - w - margin, column.Y + column.Height - size * 1.6f - margin, w, size * 1.6f);
            Raylib.DrawRectangleRounded(new Rectangle(badge.X, badge.Y, badge.Width, badge.Height), 0.6f, 8, new Color(10, 14, 24, 180));
            text.Draw(muted, badge, size, TextAlign.Center, new PColor(1f, 0.92f, 0.6f), 0f, PColor.Black);
        }
        meter.Draw(text.Font, width, height);
    }
}
