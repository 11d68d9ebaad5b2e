/*
 * Checks how HostOverlay translates the host's notes, using the texts of the real content folder
 * and a language set on the runtime's Ui.
 */
using Skyslice.Desktop.Host;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Desktop.Tests.Interface;

/// <summary>The window's notes for the player speak the game's language, what they name carried over.</summary>
public sealed class NoteLanguageTests
{
    /// <summary>
    /// The Spanish row translates the sentence but keeps its unknown reason in English, while the
    /// French row translates both. A note without any translation comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("de", "Screenshot saved: CameraScreenshot.png", "Bildschirmfoto gespeichert: CameraScreenshot.png")]
    [InlineData("fr", "Progress cannot be saved: another Skyslice holds the data folder", "Progression non enregistrée\u00a0: un autre Skyslice utilise le dossier de données")]
    [InlineData("es", "Progress cannot be saved: the disk is full", "No se puede guardar el progreso: the disk is full")]
    [InlineData("pt-BR", "Replay saved: replays/replay-1.json", "Replay salvo: replays/replay-1.json")]
    [InlineData("de", "Something new", "Something new")]
    public void A_note_shows_in_the_games_language(string language, string note, string shown)
    {
        using var runtime = new GameRuntime(GameServices.ForTests());
        runtime.Ui.Texts = new ContentLibrary(GameBoot.FindContentRoot(null), GameBoot.ComponentTypes).LoadTexts();
        runtime.Ui.Language = language;
        // Nothing is drawn here: Translated is reached with both constructor arguments null, and
        // Ui supplies the texts and language.
        var overlay = new HostOverlay(null!, null!) { Ui = runtime.Ui };
        Assert.Equal(shown, overlay.Translated(note));
    }
}
