/*
 * Works the menus of a headless game through clicks and keys, and reads the result from which
 * canvases are enabled, which button is highlighted, and the game's clock. Each test starts a game
 * on its own temporary folder, so progress is empty unless the test writes values.json first.
 * Frames are run between an action and its check where the game needs an update to react.
 */
using System.Numerics;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Progress;

/// <summary>The menus around play, headless: the pause menu, the keyboard's highlight, the screen after the last level.</summary>
[Collection(SimCollection.Name)]
public sealed class MenuTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-menus-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Esc_in_play_opens_the_pause_menu_which_freezes_the_game_until_it_closes()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Click("PlayButton");
        game.Manager.player!.Transform.Position = new Vector3(0, 1, -9);
        game.Key("escape");
        Assert.True(game.Canvas("PauseMenu").enabled);
        Assert.True(game.Menus.Paused);
        double time = game.Runtime.Clock.TimeAsDouble;
        game.Frames(30);
        // Exact equality is meant: over 30 frames the clock may not advance at all.
        Assert.Equal(time, game.Runtime.Clock.TimeAsDouble);
        // Drawing is switched off along with the clock, so a stroke cannot be started behind the
        // menu.
        Assert.False(game.Manager.pathCreator!.enabled);

        // Esc goes back one screen at a time: settings, then the pause menu itself.
        game.Click("PauseSettingsButton");
        Assert.True(game.Canvas("SettingsScreen").enabled);
        game.Key("escape");
        Assert.False(game.Canvas("SettingsScreen").enabled);
        Assert.True(game.Canvas("PauseMenu").enabled);
        game.Key("escape");
        Assert.False(game.Canvas("PauseMenu").enabled);
        Assert.False(game.Menus.Paused);
        Assert.True(game.Manager.pathCreator!.enabled);
        game.Frames(3);
        Assert.True(game.Runtime.Clock.TimeAsDouble > time);
    }

    [Fact]
    public void The_pause_button_and_a_window_losing_focus_pause_and_resume_and_restart_work_from_the_menu()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Click("PlayButton");
        game.Frames(5);
        game.Click("PauseButton");
        Assert.True(game.Menus.Paused);
        game.Click("ResumeButton");
        Assert.False(game.Menus.Paused);

        // The loss of focus reaches the game as a held key, so the test can hold it and let it go
        // like any other.
        game.Hold(Skyslice.Platform.Input.InputState.WindowUnfocusedKey, true);
        game.Frames();
        Assert.True(game.Canvas("PauseMenu").enabled);
        game.Hold(Skyslice.Platform.Input.InputState.WindowUnfocusedKey, false);
        game.Frames(5);
        Assert.True(game.Menus.Paused, "getting the focus back leaves the choice to the player");

        game.Click("RestartLevelButton");
        Assert.False(game.Menus.Paused);
        Assert.False(game.Canvas("PauseMenu").enabled);
        // One report comes from Play and one from the restart; pausing and resuming must not add
        // any.
        Assert.Equal(2, game.Runtime.Services.Analytics.Reports.Count(r => r.Report == "level-started"));

        game.Click("PauseButton");
        game.Click("QuitButton");
        Assert.True(game.Runtime.Services.Window.QuitRequested);
    }

    /// <summary>
    /// Follows the highlight from the start screen to the level select and back, then into play.
    /// The steps depend on each other, as each key moves on from the button the last one left
    /// highlighted.
    /// </summary>
    [Fact]
    public void Enter_activates_the_highlighted_button_and_Tab_and_the_arrows_move_the_highlight()
    {
        using var game = new ProgressGame(_data);
        game.Frames(2);
        Assert.Equal("PlayButton", game.Keys.Highlighted?.Name);
        game.Key("down");
        Assert.Equal("LevelsButton", game.Keys.Highlighted?.Name);
        game.Key("tab");
        Assert.Equal("SettingsButton", game.Keys.Highlighted?.Name);
        // Shift has to be down while Tab is pressed, and is let go afterwards so that it does not
        // affect the keys that follow.
        game.Hold("left shift", true);
        game.Key("tab");
        game.Hold("left shift", false);
        Assert.Equal("LevelsButton", game.Keys.Highlighted?.Name);
        game.Key("enter");
        game.Frames(2);
        Assert.True(game.Canvas("LevelSelectScreen").enabled);

        // Locked tiles are passed over: from the one open tile Down reaches the buttons under the grid.
        Assert.Same(game.LevelSelect.Tiles[0].button, game.Keys.Highlighted);
        game.Key("down");
        // Either button is accepted, as the test asks just that Down leaves the grid and does not
        // stop on a locked tile.
        Assert.Contains(game.Keys.Highlighted?.Name, new[] { "NextPageButton", "LevelSelectBackButton" });
        game.Key("escape");
        Assert.False(game.Canvas("LevelSelectScreen").enabled);
        // Coming back puts the highlight on Play, not on the Levels button that opened the screen,
        // so the next Enter starts a level.
        Assert.Equal("PlayButton", game.Keys.Highlighted?.Name);
        game.Key("enter");
        Assert.False(game.Canvas("StartScreen").enabled);

        // In play nothing is highlighted until a key asks for it.
        game.Frames();
        Assert.Null(game.Keys.Highlighted);
        game.Key("tab");
        Assert.NotNull(game.Keys.Highlighted);
    }

    [Fact]
    public void The_level_select_opens_on_the_page_of_the_level_to_continue_with_its_tile_highlighted()
    {
        // Must be written before the game starts. Level22 is won and Level23 is the one to
        // continue, which leaves its tile open for the Enter below.
        File.WriteAllText(Path.Combine(_data, "values.json"), """{"progress.continue": "Level23", "progress.stars.Level22": "2"}""");
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Click("LevelsButton");
        game.Frames(2);
        // Saved values name levels, wherever the catalogue places them.
        int at = Array.FindIndex(game.Levels.Levels, l => l.Name == "Level23");
        // Whole-number division gives the page: with 20 tiles to a page, index 19 is on page 0 and
        // index 22 on page 1.
        Assert.Equal(at / (game.LevelSelect.columns * game.LevelSelect.rows), game.LevelSelect.Page);
        Assert.Same(game.LevelSelect.Tiles[at].button, game.Keys.Highlighted);
        game.Key("enter");
        Assert.Equal(at, game.Levels.currentLevel);
        // Enter on the tile must start the level itself, not merely select its number.
        Assert.True(game.Levels.Levels[at].Object.ActiveSelf);
    }

    [Fact]
    public void After_the_last_level_a_screen_says_every_level_is_done_and_leads_to_the_level_select()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        int last = game.Levels.Levels.Length - 1;
        // Jumps straight to the last level, leaving those before it without a win; the count on
        // the final screen relies on that.
        game.Levels.currentLevel = last;
        game.WinCurrentLevel();
        // The catalogue wraps underneath as it always has.
        Assert.Equal(0, game.Levels.currentLevel);
        game.Click("NextButton");
        Assert.True(game.Canvas("AllDoneScreen").enabled);
        Assert.False(game.Canvas("SuccessScreen").enabled);
        // Only the last level is won: the screen says how many still wait.
        Assert.Equal($"{last} levels still wait for a win.\nPick them on the level select.",
            game.Runtime.Find("AllDoneText")!.GetComponent<Text>()!.text);
        game.Frames(2);
        Assert.Equal("AllDoneLevelsButton", game.Keys.Highlighted?.Name);
        game.Key("enter");
        game.Frames();
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
        Assert.False(game.Canvas("AllDoneScreen").enabled);
        // BestStars takes the zero-based index, and the win must be stored under the level played,
        // although currentLevel has wrapped to 0 by now.
        Assert.Equal(3, game.Progress.BestStars(last));
    }

    [Fact]
    public void A_modal_screen_takes_the_pointer_from_the_screens_below()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.Click("LevelsButton");
        game.Frames();
        // The start screen's Play button lies under the level select, between its tiles.
        UiRect play = game.Runtime.Find("PlayButton")!.GetComponent<Button>()!.ScreenRect(game.Runtime.Screen.Width, game.Runtime.Screen.Height);
        // The button's rectangle is in window coordinates, so its centre is converted to the
        // pointer's space before the hit test.
        Vector2 at = Skyslice.Platform.Input.PointerSpace.FromWindow(new Vector2(play.CenterX, play.CenterY), game.Runtime.Screen.Height);
        Button? hit = game.Runtime.Ui.HitButton(at);
        // A tile, another button or no button at all would pass; what matters is that the covered
        // Play button does not get the press.
        Assert.NotEqual("PlayButton", hit?.Name);
    }
}
