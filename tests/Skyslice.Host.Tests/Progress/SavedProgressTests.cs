/*
 * Plays the game in several runs on one data folder and checks what the later runs find there.
 * Disposing a ProgressGame ends a run, and building the next one reads the folder again, so most
 * tests are a chain of `using` blocks. WriteValues puts a hand-made store in place before a run
 * starts, and Store reads the file back once a run has ended. Buttons are clicked by name through
 * ProgressGame.Click, which also asserts that the button is live and interactable, so every click
 * checks the path through the menus as well.
 */
using System.Globalization;
using System.Text.Json;
using Skyslice.Game.Menus;
using Skyslice.Game.Progress;
using Skyslice.Game.Ui;
using Skyslice.Host.Headless;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Tests.Progress;

/// <summary>What a player keeps between runs on one data folder: progress, stars, hints and settings, and a store edited by hand.</summary>
[Collection(SimCollection.Name)]
public sealed class SavedProgressTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-progress-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// A store that cannot be read is expected beside this file, under the same name with
    /// ".damaged" added.
    /// </summary>
    private string ValuesFile => Path.Combine(_data, FileKeyValueStore.FileName);

    /// <summary>
    /// Replaces the whole store, so whatever an earlier run saved is gone; it is called only while
    /// no game is running on the folder.
    /// </summary>
    private void WriteValues(string json) => File.WriteAllText(ValuesFile, json);

    [Fact]
    public void A_level_won_by_its_solution_is_saved_and_the_next_run_continues_after_it()
    {
        // The simulation's output is not examined; only what the run leaves in the data folder
        // counts.
        using var output = new MemoryStream();
        SimRunner.Run(new SimOptions
        {
            Boot = new Skyslice.Host.Boot.BootOptions { Scene = "main", DataDir = _data },
            ScriptPath = Path.Combine(SimHarness.ContentRoot, "levels", "level-02.solution.json"),
        }, output);

        using var game = new ProgressGame(_data);
        // Checked before any frame has run, so the saved place must be taken up during the start
        // itself. The solution is for level 2, index 1: play continues at index 2, index 0 stays
        // without stars, and index 3 stays locked because index 2 is not won.
        Assert.Equal(2, game.Levels.currentLevel);
        Assert.Equal(3, game.Progress.BestStars(1));
        Assert.Equal(0, game.Progress.BestStars(0));
        Assert.True(game.Progress.IsOpen(2));
        Assert.False(game.Progress.IsOpen(3));

        // Play continues there.
        game.Frames();
        game.Click("PlayButton");
        Assert.True(game.Levels.Levels[2].Object.ActiveSelf);
    }

    [Fact]
    public void A_run_ended_in_the_second_between_a_win_and_the_success_screen_continues_at_the_next_level()
    {
        using (var game = new ProgressGame(_data))
        {
            game.Frames();
            game.Click("PlayButton");
            game.Frames(2);
            game.Manager.GameOver(true);
            game.Frames(3);
            // Makes sure that the run really ends in the gap; with the success screen already up,
            // the test would say nothing about an early exit.
            Assert.False(game.Canvas("SuccessScreen").enabled);
        }

        using var again = new ProgressGame(_data);
        // The win and the place to continue must therefore be saved without waiting for the
        // success screen.
        Assert.Equal(1, again.Levels.currentLevel);
        Assert.True(again.Progress.IsWon(0));
    }

    [Fact]
    public void The_best_stars_are_kept_and_a_reset_after_its_confirmation_forgets_them()
    {
        using (var game = new ProgressGame(_data))
        {
            game.Frames();
            game.WinCurrentLevel();
            // Level 2 lost twice before its win: one star.
            game.Click("NextButton");
            // Each loss is given 1.3 s before the next result is forced, so that both count: two
            // losses and then a win leave one star of three.
            for (int i = 0; i < 2; i++)
            {
                game.Manager.GameOver(false);
                game.Seconds(1.3f);
            }
            game.Manager.GameOver(true);
            game.Seconds(1.2f);
        }
        using (var game = new ProgressGame(_data))
        {
            // Indexes 0 to 2: a clean win, a win after two losses, and a level not won yet, which
            // is also where play continues.
            Assert.Equal([3, 1, 0], Enumerable.Range(0, 3).Select(game.Progress.BestStars));
            Assert.Equal(2, game.Levels.currentLevel);

            // Winning level 1 again with fewer stars (after a loss) keeps its three.
            game.Frames();
            // Replays the first level in a new run, so the three stars to beat come from the store
            // and not from memory.
            game.Menus.PlayLevel(0);
            game.Frames();
            game.Manager.GameOver(false);
            game.Seconds(1.3f);
            game.Manager.GameOver(true);
            game.Seconds(1.2f);
            Assert.Equal(3, game.Progress.BestStars(0));

            // Leads from the success screen to the level select and from there, by escape, to the
            // start screen, where the settings button can be clicked.
            game.Click("SuccessLevelsButton");
            game.Key("escape");
            game.Click("SettingsButton");
            game.Click("ResetProgressButton");
            Assert.True(game.Canvas("ConfirmResetScreen").enabled);
            // Declining must keep the stars and also return to the settings, since the reset
            // button is clicked again straight afterwards.
            game.Click("ConfirmNo");
            Assert.Equal(3, game.Progress.BestStars(0));
            game.Click("ResetProgressButton");
            game.Click("ConfirmYes");
            Assert.Equal(0, game.Progress.BestStars(0));
            Assert.True(game.Canvas("StartScreen").enabled);
            // The confirmation and the settings below it must both have closed, leaving the start
            // screen alone.
            Assert.Empty(game.Menus.OpenScreens);
        }
        // A third run shows that the reset reached the store and not only the running game.
        using (var game = new ProgressGame(_data))
        {
            Assert.Equal(0, game.Levels.currentLevel);
            Assert.False(game.Progress.IsWon(0));
        }
    }

    [Fact]
    public void After_a_reset_of_progress_the_first_clean_win_earns_three_stars()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        // Two resets from the pause menu, each after a start of the first level.
        for (int i = 0; i < 2; i++)
        {
            game.Click("PlayButton");
            // The level is started and then left without a win or a loss; such starts must not
            // count as attempts once progress is reset.
            game.Frames(3);
            game.Click("PauseButton");
            game.Click("PauseSettingsButton");
            game.Click("ResetProgressButton");
            game.Click("ConfirmYes");
            Assert.True(game.Canvas("StartScreen").enabled);
        }
        // Presses Play itself, because the start screen is showing again after the reset.
        game.WinCurrentLevel();
        // Two abandoned starts came before this win, so a count that outlived the reset would be
        // above 1 and could cost stars.
        Assert.Equal(1, game.Manager.Attempt);
        Assert.Equal(3, game.Manager.LastWinStars);
        Assert.Equal(3, game.Progress.BestStars(0));
    }

    [Fact]
    public void The_level_select_shows_each_level_with_its_stars_and_a_lock_until_the_level_before_is_won()
    {
        // Levels 3 and 4 are left out on purpose, so that a won level follows one that is not won.
        WriteValues("""{"progress.stars.Level01": "3", "progress.stars.Level02": "1", "progress.stars.Level05": "2"}""");
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Click("LevelsButton");
        game.Frames();
        LevelSelect select = game.LevelSelect;
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
        Assert.Equal(game.Levels.Levels.Length, select.Tiles.Count);

        (int Stars, bool Open)[] expected = [(3, true), (1, true), (0, true), (0, false), (2, true), (0, true), (0, false)];
        // A level is open when it or the one before it is won. Index 2 opens through Level02;
        // index 3 is locked because Level03 has no stars; index 4 is open through its own two
        // stars although Level04 is not won; index 5 opens through Level05, and index 6 is locked
        // again.
        for (int i = 0; i < expected.Length; i++)
        {
            LevelTile tile = select.Tiles[i];
            Assert.Equal((i + 1).ToString("D2", CultureInfo.InvariantCulture), tile.number!.text);
            Assert.Equal(expected[i].Open, tile.button!.interactable);
            Assert.Equal(!expected[i].Open, tile.lockIcon!.ActiveSelf);
            // Earned stars are told from empty ones only by their colour.
            Assert.Equal(expected[i].Stars, tile.stars.Count(s => s.color == tile.starColor));
        }

        // A locked tile does nothing; an open one starts its level.
        select.Tiles[3].Open();
        game.Frames();
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
        select.Tiles[2].button!.Click();
        game.Frames();
        Assert.False(game.Canvas("LevelSelectScreen").enabled);
        Assert.False(game.Canvas("StartScreen").enabled);
        Assert.Equal(2, game.Levels.currentLevel);
        Assert.True(game.Levels.Levels[2].Object.ActiveSelf);
    }

    [Fact]
    public void Tiles_beyond_one_page_go_on_the_next_page()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        LevelSelect select = game.LevelSelect;
        // Set before the screen is opened, so that the layout checked below is made with two by
        // two, four tiles to a page.
        select.columns = 2;
        select.rows = 2;
        game.Click("LevelsButton");
        game.Frames();
        // Adding 3 before the whole-number division rounds up: 8 levels give 11 / 4 = 2 pages, and
        // 9 give 12 / 4 = 3.
        int pages = (game.Levels.Levels.Length + 3) / 4;
        Assert.Equal(pages, select.PageCount);
        Assert.Equal(4, select.Tiles.Count(t => t.Object.ActiveSelf));
        Assert.False(game.Runtime.Find("PreviousPageButton")!.GetComponent<Skyslice.Platform.Ui.Button>()!.interactable);
        game.Click("NextPageButton");
        Assert.Equal(1, select.Page);
        // Tiles of all pages stay in one list and are switched on and off, so index 4 is the first
        // tile of the second page.
        Assert.True(select.Tiles[4].Object.ActiveSelf);
        Assert.False(select.Tiles[0].Object.ActiveSelf);
    }

    [Fact]
    public void The_hint_count_is_kept_and_refilled_by_the_time_away_and_while_playing()
    {
        using (var game = new ProgressGame(_data))
        {
            game.Frames();
            game.Click("PlayButton");
            // One hint is left, so the next click spends the last one and the countdown shows.
            game.Hints.Value = 1;
            game.Click("HintButton");
            Assert.Equal(0, game.Hints.Value);
            game.Frames();
            // Spent: the button says when the next hint comes.
            Assert.True(game.Runtime.Find("NextHintLabel")!.ActiveSelf);
            // A hint takes 30 s. A frame has already passed since the last one was spent, yet the
            // label still reads 0:30, so the part of a second that has gone is not cut off to
            // 0:29.
            Assert.Equal("next hint in 0:30", game.Runtime.Find("NextHintLabel")!.GetComponent<Skyslice.Platform.Ui.Text>()!.text);
            game.Seconds(8f);
            Assert.Equal("next hint in 0:22", game.Runtime.Find("NextHintLabel")!.GetComponent<Skyslice.Platform.Ui.Text>()!.text);
            // 8 + 22.1 = 30.1 s, just past the 30 s one hint takes, so exactly one arrives and the
            // label goes away.
            game.Seconds(22.1f);
            Assert.Equal(1, game.Hints.Value);
            Assert.False(game.Runtime.Find("NextHintLabel")!.ActiveSelf);
            game.Click("HintButton");
            Assert.Equal(0, game.Hints.Value);
        }
        Assert.Equal("0", Store().GetString(SavedValues.Hints));

        // Away for 65 seconds: two hints come on top of the kept count.
        var clock = new SystemWallClock();
        FileKeyValueStore store = Store();
        // Moves the saved refill time back instead of waiting. 65 s holds two whole spans of 30 s,
        // so the kept 0 becomes 2, and the 25 s missing to a third leave room for a slow test
        // machine.
        store.SetString(RefillTimer.StoreKey, RefillTimer.Encode(clock.ToLocal(clock.UtcNow.AddSeconds(-65))));
        using (var game = new ProgressGame(_data))
        {
            game.Frames(2);
            Assert.Equal(2, game.Hints.Value);
        }
        Assert.Equal("2", Store().GetString(SavedValues.Hints));
    }

    [Fact]
    public void Settings_changed_on_the_panel_or_by_the_window_keys_come_back_at_the_next_start()
    {
        using (var game = new ProgressGame(_data))
        {
            game.Frames();
            game.Click("SettingsButton");
            game.Frames();
            game.Click("SoundSetting");
            game.Click("MusicSetting");
            game.Click("FullscreenSetting");
            Assert.Equal("Sound: off", game.Runtime.Find("SoundSettingLabel")!.GetComponent<Skyslice.Platform.Ui.Text>()!.text);
            Assert.Equal("Full screen: on", game.Runtime.Find("FullscreenSettingLabel")!.GetComponent<Skyslice.Platform.Ui.Text>()!.text);
            Assert.True(game.Runtime.Audio.Muted);
        }
        using (var game = new ProgressGame(_data))
        {
            // No frame has run yet, so the settings must be applied while the game starts.
            Assert.True(game.Runtime.Audio.Muted);
            Assert.True(game.Runtime.Audio.MusicMuted);
            Assert.True(game.Runtime.Services.Window.Fullscreen);
            // The window's M key mutes outside the panel; that is kept too.
            game.Runtime.Audio.Muted = false;
            // The change is made on the audio itself and not through the panel; this frame gives
            // the game the chance to notice and keep it.
            game.Frames();
        }
        using (var game = new ProgressGame(_data))
        {
            // Only the sound was switched back on, so the music must still be muted from the first
            // run.
            Assert.False(game.Runtime.Audio.Muted);
            Assert.True(game.Runtime.Audio.MusicMuted);
        }
    }

    [Fact]
    public void The_language_larger_text_and_reduced_motion_chosen_in_settings_show_at_once_and_come_back_at_the_next_start()
    {
        // Reads a label by name whichever screen it belongs to, so texts behind the open panel can
        // be checked too.
        string Label(ProgressGame g, string name) => g.Runtime.Find(name)!.GetComponent<Skyslice.Platform.Ui.Text>()!.text;
        using (var game = new ProgressGame(_data, systemLanguage: "fr-CA"))
        {
            game.Frames();
            // Nothing chosen yet: the system's language, nearest carried.
            Assert.Equal("fr", game.Runtime.Ui.Language);
            Assert.Equal("Jouer", Label(game, "PlayButtonLabel"));
            game.Click("SettingsButton");
            game.Frames();
            // French sets a no-break space before the colon; the escape keeps it visible here, as
            // an ordinary space would look the same and fail.
            Assert.Equal("Langue\u00a0: Français", Label(game, "LanguageSettingLabel"));
            // On through Português and English to Deutsch: every shown text follows in the same frame.
            game.Click("LanguageSetting");
            Assert.Equal("pt-BR", game.Runtime.Ui.Language);
            game.Click("LanguageSetting");
            game.Click("LanguageSetting");
            Assert.Equal("de", game.Runtime.Ui.Language);
            // The start screen's Play label is included to show that texts outside the settings
            // panel change as well.
            Assert.Equal(("Sprache: Deutsch", "Einstellungen", "Spielen"), (Label(game, "LanguageSettingLabel"), Label(game, "SettingsTitle"), Label(game, "PlayButtonLabel")));
            game.Click("LargeTextSetting");
            game.Click("ReducedMotionSetting");
            Assert.Equal(("Große Schrift: an", "Weniger Bewegung: an"), (Label(game, "LargeTextSettingLabel"), Label(game, "ReducedMotionSettingLabel")));
            Assert.True(game.Runtime.Ui.ReducedMotion);
            Assert.Equal(Skyslice.Platform.Ui.UiSystem.LargeTextScale, game.Runtime.Ui.TextScale);
            game.Frames();
        }
        Assert.Equal("de", Store().GetString(SavedValues.Language));
        // The system asks for Spanish this time, so German can only have come from the store.
        using (var game = new ProgressGame(_data, systemLanguage: "es"))
        {
            game.Frames();
            Assert.Equal("de", game.Runtime.Ui.Language);
            Assert.True(game.Runtime.Ui.ReducedMotion);
            Assert.Equal(Skyslice.Platform.Ui.UiSystem.LargeTextScale, game.Runtime.Ui.TextScale);
            // The level's name comes from the tables too, its number from the catalogue's description.
            game.Click("PlayButton");
            game.Frames();
            Assert.Equal("1. Erster Schnitt", Label(game, "LevelName"));
            game.Runtime.Ui.Language = "fr";
            // No frame runs between setting the language and this check, so the text must follow
            // the assignment at once.
            Assert.Equal("1. Première tranche", Label(game, "LevelName"));
        }
        // A language the game does not carry falls back to English, with one line.
        WriteValues("""{"settings.language": "tlh"}""");
        // The system language is German, yet English is expected: an unknown stored language does
        // not count as nothing chosen.
        using (var game = new ProgressGame(_data, systemLanguage: "de"))
        {
            game.Frames();
            Assert.Equal("en", game.Runtime.Ui.Language);
            Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'settings.language'", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The rows cover text that is not a number, numbers out of range, a level that does not exist,
    /// an unknown word, and JSON of the wrong type. In the fifth row the 2 itself would be fine,
    /// but the store keeps its values as strings.
    /// </summary>
    [Theory]
    [InlineData("""{"progress.stars.Level01": "seven"}""", "progress.stars.Level01")]
    [InlineData("""{"progress.stars.Level01": "9"}""", "progress.stars.Level01")]
    [InlineData("""{"progress.continue": "Level99"}""", "progress.continue")]
    [InlineData("""{"hints.count": "-4"}""", "hints.count")]
    [InlineData("""{"hints.count": 2}""", "hints.count")]
    [InlineData("""{"settings.sound": "loud"}""", "settings.sound")]
    [InlineData("""{"settings.fullscreen": [true]}""", "settings.fullscreen")]
    public void A_value_of_the_wrong_kind_is_ignored_with_one_line_and_nothing_else_is_lost(string value, string key)
    {
        using (JsonDocument v = JsonDocument.Parse(value))
        {
            // Clone detaches each value from the parsed document, so the dictionary does not
            // depend on it staying undisposed.
            var all = new Dictionary<string, JsonElement>(v.RootElement.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.Clone())));
            all.TryAdd("progress.stars.Level02", JsonDocument.Parse("\"2\"").RootElement);
            // A key the game does not know, holding an object instead of a string; it has to
            // survive the game's own saving.
            all.TryAdd("someone.else", JsonDocument.Parse("{\"kept\": true}").RootElement);
            WriteValues(JsonSerializer.Serialize(all));
        }
        using (var game = new ProgressGame(_data))
        {
            game.Frames(2);
            // Exactly one warning may name the key, so a bad value must not be reported again on
            // later reads or frames.
            Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains($"'{key}'", StringComparison.Ordinal));
            Assert.Equal(2, game.Progress.BestStars(1));
            // Stars on Level02 alone do not move the starting place; without a usable
            // progress.continue the game begins at the first level.
            Assert.Equal(0, game.Levels.currentLevel);
            Assert.False(game.Runtime.Audio.Muted);
            // Makes the game save over the file, so the checks below look at a rewritten store.
            game.WinCurrentLevel();
        }
        // The file as a whole is valid JSON, so one bad value must not get it set aside.
        Assert.False(File.Exists(ValuesFile + ".damaged"));
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(ValuesFile));
        Assert.True(saved.RootElement.GetProperty("someone.else").GetProperty("kept").GetBoolean());
        Assert.Equal("2", saved.RootElement.GetProperty("progress.stars.Level02").GetString());
        // A clean win replaces the entry even where it held "seven" or "9"; the ignored 9 must not
        // stand as a better result than 3.
        Assert.Equal("3", saved.RootElement.GetProperty("progress.stars.Level01").GetString());
    }

    [Fact]
    public void A_damaged_store_is_set_aside_and_the_game_starts_afresh()
    {
        // The text breaks off after the comma, so it is not valid JSON although the first entry
        // can be read by eye.
        WriteValues("{\"progress.stars.Level01\": \"3\", ");
        using (var game = new ProgressGame(_data))
        {
            game.Frames();
            Assert.Single(game.Log.Entries, e => e.Text.Contains("were damaged", StringComparison.Ordinal));
            // Nothing is rescued from the broken text, so the three stars found at the end can
            // only come from the win below.
            Assert.False(game.Progress.IsWon(0));
            game.WinCurrentLevel();
        }
        Assert.True(File.Exists(ValuesFile + ".damaged"));
        Assert.Equal("3", Store().GetString(SavedValues.StarsPrefix + "Level01"));
    }

    /// <summary>
    /// Opens the store anew at each call, so it shows what the ended run left on disk. The separate
    /// log keeps its messages out of the game's log, whose entries some tests count.
    /// </summary>
    private FileKeyValueStore Store() => FileKeyValueStore.Open(_data, new Log());
}
