using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Progress;

/// <summary>The menus with the mouse, as a player uses them: every press lands at the centre of a button as it is drawn.</summary>
[Collection(SimCollection.Name)]
public sealed class PointerMenuTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-pointer-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // Levels 1 to 4 won: tiles 1 to 5 are open, the rest locked.
    private ProgressGame GameWithFourWins()
    {
        File.WriteAllText(Path.Combine(_data, "values.json"),
            """{"progress.stars.Level01": "3", "progress.stars.Level02": "2", "progress.stars.Level03": "1", "progress.stars.Level04": "3", "progress.continue": "Level05"}""");
        var game = new ProgressGame(_data);
        game.Frames();
        return game;
    }

    private static void OpenLevelSelect(ProgressGame game)
    {
        game.ClickDrawn(game.Runtime.Find("LevelsButton")!.GetComponent<Button>()!);
        game.Seconds(0.5f);
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_click_on_an_open_tile_starts_that_tiles_level(int tile)
    {
        using ProgressGame game = GameWithFourWins();
        OpenLevelSelect(game);
        var clicked = new List<string>();
        game.Runtime.Ui.ButtonClicked += b => clicked.Add(b.Name + "#" + b.Object.GetComponent<Skyslice.Game.Menus.LevelTile>()?.level);

        game.ClickDrawn(game.LevelSelect.Tiles[tile].button!);

        Assert.Equal([$"{game.LevelSelect.Tiles[tile].button!.Name}#{tile}"], clicked);
        Assert.Equal(tile, game.Levels.currentLevel);
        Assert.True(game.Levels.Levels[tile].Object.ActiveSelf);
        Assert.False(game.Canvas("LevelSelectScreen").enabled);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(19)]
    public void A_click_on_a_locked_tile_shakes_it_with_a_dull_click_and_starts_nothing(int tile)
    {
        using ProgressGame game = GameWithFourWins();
        OpenLevelSelect(game);
        int started = game.Runtime.Services.Analytics.Reports.Count(r => r.Report == "level-started");
        var clicked = new List<Button>();
        game.Runtime.Ui.ButtonClicked += clicked.Add;
        int sounds = game.Runtime.Audio.Played.Count;
        Skyslice.Game.Menus.LevelTile locked = game.LevelSelect.Tiles[tile];
        float rest = locked.face!.position.X;

        game.ClickDrawn(locked.button!);

        Assert.Empty(clicked);
        Assert.True(locked.Shaking);
        Assert.Equal(["assets/sounds/locked-click.json"], game.Runtime.Audio.Played.Skip(sounds).Select(p => p.Clip));
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
        Assert.Equal(started, game.Runtime.Services.Analytics.Reports.Count(r => r.Report == "level-started"));
        game.Frames(3);
        Assert.NotEqual(rest, locked.face.position.X);
        game.Seconds(0.5f);
        Assert.False(locked.Shaking);
        Assert.Equal(rest, locked.face.position.X);
        // Every other tile stayed where it was laid out.
        Assert.All(game.LevelSelect.Tiles.Where(t => t.Object.ActiveInTree && t != locked), t => Assert.False(t.Shaking));
    }

    [Fact]
    public void Tiles_on_the_second_page_start_their_own_levels_too()
    {
        File.WriteAllText(Path.Combine(_data, "values.json"),
            string.Concat("{", string.Join(", ", Enumerable.Range(1, 24).Select(i => $"\"progress.stars.Level{i:D2}\": \"1\"")), "}"));
        using var game = new ProgressGame(_data);
        game.Frames();
        OpenLevelSelect(game);
        if (game.LevelSelect.Page == 0)
        {
            game.ClickDrawn(game.Runtime.Find("NextPageButton")!.GetComponent<Button>()!);
        }
        Assert.Equal(1, game.LevelSelect.Page);
        game.ClickDrawn(game.LevelSelect.Tiles[22].button!);
        Assert.Equal(22, game.Levels.currentLevel);
    }

    [Fact]
    public void A_mouse_click_moves_the_keyboard_highlight_to_the_button_clicked()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.ClickDrawn(game.Runtime.Find("SettingsButton")!.GetComponent<Button>()!);
        game.Seconds(0.5f);
        Button music = game.Runtime.Find("MusicSetting")!.GetComponent<Button>()!;
        Assert.NotSame(music, game.Keys.Highlighted);

        game.ClickDrawn(music);

        Assert.Same(music, game.Keys.Highlighted);
        game.Key("down");
        Assert.NotSame(music, game.Keys.Highlighted);
        Assert.True(game.Keys.Highlighted!.ScreenRect(540, 960).Y > music.ScreenRect(540, 960).Y, "the arrows go on from the button clicked");
    }
}
