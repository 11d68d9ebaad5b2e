/*
 * Checks how a language is chosen and how texts are looked up in it. A wanted or system language
 * is first resolved to one the tables carry, then a key is looked up there, in English next, and
 * at last shown as itself. The final test runs the same path through a live runtime, where a
 * change of Ui.Language must reach labels that already exist.
 */
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Tests.Ui;

public sealed class TextTablesTests
{
    /// <summary>
    /// Shared by all tests here and only read. The key only.en is missing from the other languages
    /// on purpose, to test the fall back to English.
    /// </summary>
    private static readonly TextTables Tables = new(
    [
        ("en", "English", new Dictionary<string, string> { ["menu.play"] = "Play", ["levels.page"] = "Page {0} of {1}", ["only.en"] = "Only English" }),
        ("de", "Deutsch", new Dictionary<string, string> { ["menu.play"] = "Spielen", ["levels.page"] = "Seite {0} von {1}" }),
        ("pt-BR", "Português (Brasil)", new Dictionary<string, string> { ["menu.play"] = "Jogar", ["levels.page"] = "Página {0} de {1}" }),
    ]);

    /// <summary>
    /// Case and the choice of - or _ do not matter. An unknown region falls back to its language,
    /// as de-AT does to de, and a language carried only with a region is still found, as pt is in
    /// pt-BR.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("DE", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("de_CH", "de")]
    [InlineData("pt", "pt-BR")]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("pt-br", "pt-BR")]
    [InlineData("ja", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void A_wanted_language_becomes_the_nearest_the_tables_carry_else_english(string? wanted, string expected) =>
        Assert.Equal(expected, Tables.Resolve(wanted));

    [Fact]
    public void Texts_fill_their_placeholders_and_fall_back_to_english_then_to_the_key()
    {
        Assert.Equal("Seite 2 von 5", Tables.Get("de", "levels.page", ["2", "5"]));
        Assert.Equal("Only English", Tables.Get("de", "only.en"));
        Assert.Equal("no.such.key", Tables.Get("de", "no.such.key"));
        // Without arguments the placeholders stay as written.
        Assert.Equal("Page {0} of {1}", Tables.Get("en", "levels.page"));
    }

    // The order the brief for the game gives: LC_ALL, LC_MESSAGES, LANG, LANGUAGE; the first one set wins.
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", null, "de-DE")]
    [InlineData("fr_FR.UTF-8", "es_ES", "de_DE", "pt_BR", "fr-FR")]
    [InlineData("", "es_ES.UTF-8", "de_DE", null, "es-ES")]
    [InlineData(null, null, null, "pt_BR:en", "pt-BR")]
    [InlineData(null, null, "C.UTF-8", "de", "en")]
    [InlineData(null, null, "POSIX", null, "en")]
    [InlineData(null, null, "sr_RS@latin", null, "sr-RS")]
    [InlineData(null, null, null, null, null)]
    public void The_system_language_comes_from_the_first_locale_variable_set(string? all, string? messages, string? lang, string? language, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = language };
        // The environment is passed in as a function, so the real one plays no part. An empty
        // variable counts as unset, but C or POSIX counts as set and means English: with
        // LANG=C.UTF-8, a LANGUAGE of de is not looked at. The encoding, the @ modifier and
        // further entries after a colon are dropped.
        Assert.Equal(expected, TextTables.SystemLanguage(n => env.GetValueOrDefault(n), windows: false, windowsUiLanguage: null));
    }

    [Fact]
    public void On_windows_the_system_language_is_the_users_interface_language()
    {
        // The locale variable says German, and on Windows it must be ignored.
        Assert.Equal("pt-BR", TextTables.SystemLanguage(_ => "de_DE", windows: true, "pt-BR"));
        Assert.Null(TextTables.SystemLanguage(_ => "de_DE", windows: true, ""));
    }

    [Fact]
    public void Switching_the_language_shows_every_keyed_label_in_it_at_once_and_leaves_plain_labels_alone()
    {
        using var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        runtime.Ui.Texts = Tables;
        Scene scene = runtime.CreateScene("test");
        var keyed = new Text { textKey = "menu.play" };
        var paged = new Text();
        var plain = new Text { text = "Skyslice" };
        scene.CreateObject("Keyed").AddComponent(keyed);
        scene.CreateObject("Paged").AddComponent(paged);
        scene.CreateObject("Plain").AddComponent(plain);
        // The labels have to belong to a running scene before they can take texts from the
        // runtime's tables.
        runtime.Step(1f / 60f);
        // The label keeps the key and its arguments, not just the finished text; the switch below
        // needs both to build the sentence again in Portuguese.
        paged.SetKey("levels.page", "1", "3");
        Assert.Equal(("Play", "Page 1 of 3"), (keyed.text, paged.text));

        runtime.Ui.Language = "pt";
        // The property gives back the language in use, not the one asked for: pt becomes pt-BR,
        // and the unknown xx becomes en.
        Assert.Equal("pt-BR", runtime.Ui.Language);
        Assert.Equal(("Jogar", "Página 1 de 3", "Skyslice"), (keyed.text, paged.text, plain.text));
        runtime.Ui.Language = "xx";
        Assert.Equal(("en", "Play"), (runtime.Ui.Language, keyed.text));
    }
}
