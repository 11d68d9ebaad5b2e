/*
 * Starts the real main scene through ProgressGame and plays its menus with simulated mouse clicks,
 * checking which screen, level, sound or motion follows. PointerMenuTests covers the level tiles
 * and the keyboard highlight; SnappyScreenTests samples moving screens over time and clicks them
 * soon after they appear. Each test has a temporary data folder of its own, which has to be filled
 * before the game is built on it. A click runs two frames, so the checks after it see the state
 * once the button is up.
 */
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Progress;

/// <summary>The menus with the mouse, as a player uses them: every press lands at the centre of a button as it is drawn.</summary>
[Collection(SimCollection.Name)]
public sealed class PointerMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory gets an empty folder
    /// and no saved progress leaks between them.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-pointer-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its `using` has already ended the game that
    /// kept its store here.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    // Levels 1 to 4 won: tiles 1 to 5 are open, the rest locked.
    private ProgressGame GameWithFourWins()
    {
        // Has to be on disk before the next statement, because the game is started on this folder
        // inside the ProgressGame constructor.
        File.WriteAllText(Path.Combine(_data, "values.json"),
            """{"progress.stars.Level01": "3", "progress.stars.Level02": "2", "progress.stars.Level03": "1", "progress.stars.Level04": "3", "progress.continue": "Level05"}""");
        var game = new ProgressGame(_data);
        game.Frames();
        return game;
    }

    private static void OpenLevelSelect(ProgressGame game)
    {
        // ClickDrawn aims at where an element is at the moment of the call, so half a second runs
        // afterwards to let the screen come up before a tile is aimed at.
        game.ClickDrawn(game.Runtime.Find("LevelsButton")!.GetComponent<Button>()!);
        game.Seconds(0.5f);
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
    }

    /// <summary>
    /// Tiles count from 0: 0, 2 and 3 are levels already won, while 4 is Level05, which has no
    /// stars and is open only because Level04 is won.
    /// </summary>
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
        // The level comes from the LevelTile on the clicked object. A button without one leaves
        // nothing after the '#', so it cannot pass for a tile.
        game.Runtime.Ui.ButtonClicked += b => clicked.Add(b.Name + "#" + b.Object.GetComponent<Skyslice.Game.Menus.LevelTile>()?.level);

        game.ClickDrawn(game.LevelSelect.Tiles[tile].button!);

        // Comparing the whole list also proves that the press and release together raised exactly
        // one click.
        Assert.Equal([$"{game.LevelSelect.Tiles[tile].button!.Name}#{tile}"], clicked);
        Assert.Equal(tile, game.Levels.currentLevel);
        Assert.True(game.Levels.Levels[tile].Object.ActiveSelf);
        Assert.False(game.Canvas("LevelSelectScreen").enabled);
    }

    /// <summary>
    /// Tile 5 is the first locked one: it is Level06, and Level05 has no stars.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(14)]
    public void A_click_on_a_locked_tile_shakes_it_with_a_dull_click_and_starts_nothing(int tile)
    {
        using ProgressGame game = GameWithFourWins();
        OpenLevelSelect(game);
        // Reports and sounds may already exist from starting up and opening the screen, so both
        // are counted before the click and only the difference is judged.
        int started = game.Runtime.Services.Analytics.Reports.Count(r => r.Report == "level-started");
        var clicked = new List<Button>();
        game.Runtime.Ui.ButtonClicked += clicked.Add;
        int sounds = game.Runtime.Audio.Played.Count;
        Skyslice.Game.Menus.LevelTile locked = game.LevelSelect.Tiles[tile];
        float rest = locked.face!.position.X;

        game.ClickDrawn(locked.button!);

        // A locked tile answers with its shake and sound although ButtonClicked is not raised for
        // it.
        Assert.Empty(clicked);
        Assert.True(locked.Shaking);
        Assert.Equal(["assets/sounds/hint-empty.json"], game.Runtime.Audio.Played.Skip(sounds).Select(p => p.Clip));
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
        Assert.Equal(started, game.Runtime.Services.Analytics.Reports.Count(r => r.Report == "level-started"));
        // The click has already run two frames; three more take the face visibly off its resting
        // place.
        game.Frames(3);
        Assert.NotEqual(rest, locked.face.position.X);
        game.Seconds(0.5f);
        Assert.False(locked.Shaking);
        // The floats are compared exactly, so the shake must put the face back where it was and
        // not merely near it, or repeated clicks would make it creep.
        Assert.Equal(rest, locked.face.position.X);
        // Every other tile stayed where it was laid out.
        Assert.All(game.LevelSelect.Tiles.Where(t => t.Object.ActiveInTree && t != locked), t => Assert.False(t.Shaking));
    }

    [Fact]
    public void Tiles_on_the_second_page_start_their_own_levels_too()
    {
        // D2 pads the number, giving Level01 to Level24, all won with one star, so that tiles
        // beyond the first page are open.
        File.WriteAllText(Path.Combine(_data, "values.json"),
            string.Concat("{", string.Join(", ", Enumerable.Range(1, 24).Select(i => $"\"progress.stars.Level{i:D2}\": \"1\"")), "}"));
        using var game = new ProgressGame(_data);
        game.Frames();
        OpenLevelSelect(game);
        // The screen may open on either page, so the next-page button is pressed only when the
        // first one shows.
        if (game.LevelSelect.Page == 0)
        {
            game.ClickDrawn(game.Runtime.Find("NextPageButton")!.GetComponent<Button>()!);
        }
        Assert.Equal(1, game.LevelSelect.Page);
        // Tiles is indexed across all pages, so 22 is Level23 and equals the level index expected
        // below.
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
        // The highlight must start elsewhere, or finding it on the music button later would prove
        // nothing.
        Assert.NotSame(music, game.Keys.Highlighted);

        game.ClickDrawn(music);

        Assert.Same(music, game.Keys.Highlighted);
        game.Key("down");
        Assert.NotSame(music, game.Keys.Highlighted);
        // Y grows downwards, so a larger Y is lower on the screen. Both rectangles are computed
        // for the same 540 by 960 size, which makes them comparable.
        Assert.True(game.Keys.Highlighted!.ScreenRect(540, 960).Y > music.ScreenRect(540, 960).Y, "the arrows go on from the button clicked");
    }
}

/// <summary>The screens that come and go look the same each time, and answer the mouse soon after they appear.</summary>
[Collection(SimCollection.Name)]
public sealed class SnappyScreenTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-snappy-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static Button ButtonOf(ProgressGame game, string name) => game.Runtime.Find(name)!.GetComponent<Button>()!;

    // Wins the level in play and runs until the success screen appears.
    private static void WinAndWaitForSuccess(ProgressGame game)
    {
        // Goes one frame at a time so that the caller resumes on the first frame that shows the
        // screen, which gives every win the same zero moment. The limit of 200 frames, about 3.3
        // s, turns a screen that never comes into a failed assertion instead of an endless loop.
        game.Manager.GameOver(true);
        for (int i = 0; i < 200 && !game.Canvas("SuccessScreen").enabled; i++)
        {
            game.Frames();
        }
        Assert.True(game.Canvas("SuccessScreen").enabled);
    }

    /// <summary>
    /// The order matters: Look writes three values per name in this order, and AssertSameLook finds
    /// the name again from the position.
    /// </summary>
    private static readonly string[] SuccessParts = ["SuccessTitle", "LevelPicture", "LevelLabel", "LevelNumber", "NextButton", "SuccessLevelsButton"];

    // Scale, alpha and place of each part of the success screen.
    private static float[] Look(ProgressGame game)
    {
        var values = new List<float>();
        foreach (string name in SuccessParts)
        {
            Skyslice.Platform.Scenes.SceneObject o = game.Runtime.Find(name)!;
            UiElement e = o.GetComponent<UiElement>()!;
            // An element that is neither an image nor a text counts as fully opaque, so its alpha
            // never makes a difference.
            float alpha = e is Image i ? i.color.a : e is Text t ? t.color.a : 1f;
            // Place is divided by 100 to bring it near the size of scale and alpha, so one
            // tolerance serves all three.
            values.AddRange([o.Transform.LocalScale.X, alpha, e.position.Y / 100f]);
        }
        return [.. values];
    }

    // Two looks match within what one frame of motion (1/60 s) can change.
    private static void AssertSameLook(float[] first, float[] later, string moment)
    {
        for (int i = 0; i < first.Length; i++)
        {
            // The 0.12 allows that much scale or alpha, or 12 units of place. The message decodes
            // the index: 7 gives 7 / 3 = 2, LevelLabel, and 7 % 3 = 1, alpha.
            Assert.True(MathF.Abs(first[i] - later[i]) < 0.12f,
                FormattableString.Invariant($"{moment}: {SuccessParts[i / 3]} {(i % 3 == 0 ? "scale" : i % 3 == 1 ? "alpha" : "place")} {later[i]:0.00}, first time {first[i]:0.00}"));
        }
    }

    [Fact]
    public void The_success_screen_looks_the_same_at_every_win_and_its_Next_answers_within_0_6_s()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.ClickDrawn(ButtonOf(game, "PlayButton"));
        var looks = new List<float[][]>();
        for (int win = 0; win < 3; win++)
        {
            game.Frames(5);
            WinAndWaitForSuccess(game);
            var moments = new List<float[]>();
            for (int step = 0; step < 6; step++)
            {
                // The look is taken before time moves on, so the six samples fall at 0.0 to 0.5 s
                // and the loop ends at 0.6 s.
                moments.Add(Look(game));
                game.Seconds(0.1f);
            }
            looks.Add([.. moments]);
            // 0.6 s after the screen appeared: a click on Next as drawn goes on to the next level.
            int level = game.Levels.currentLevel;
            // The level index was read before this click, so currentLevel must already name the
            // level that Next is going to show.
            game.ClickDrawn(ButtonOf(game, "NextButton"));
            Assert.False(game.Canvas("SuccessScreen").enabled, $"Next answers at win {win + 1}");
            Assert.True(game.Levels.Levels[level].Object.ActiveSelf);
        }
        // Each later win is held against the first rather than the one before, so a small drift
        // per win cannot hide.
        for (int win = 1; win < looks.Count; win++)
        {
            for (int step = 0; step < looks[0].Length; step++)
            {
                AssertSameLook(looks[0][step], looks[win][step], $"win {win + 1}, {step * 0.1:0.0} s in");
            }
        }
    }

    [Fact]
    public void The_start_screens_buttons_answer_within_half_a_second_every_time_it_shows()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        // The click adds two frames, about 0.03 s, to the 0.45 s, which keeps the answer just
        // inside half a second.
        game.Seconds(0.45f);
        game.ClickDrawn(ButtonOf(game, "SettingsButton"));
        Assert.True(game.Canvas("SettingsScreen").enabled);
        game.Seconds(0.3f);
        game.Key("escape");
        Assert.True(game.Canvas("StartScreen").enabled);
        game.Seconds(0.45f);
        game.ClickDrawn(ButtonOf(game, "LevelsButton"));
        Assert.True(game.Canvas("LevelSelectScreen").enabled);
        game.Seconds(0.3f);
        game.Key("escape");
        game.Seconds(0.45f);
        game.ClickDrawn(ButtonOf(game, "PlayButton"));
        Assert.False(game.Canvas("StartScreen").enabled);
    }

    [Fact]
    public void The_hint_buttons_slide_is_the_same_each_time_it_is_switched_on()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        game.ClickDrawn(ButtonOf(game, "PlayButton"));
        Button hint = ButtonOf(game, "HintButton");
        var tracks = new List<string>();
        for (int time = 0; time < 2; time++)
        {
            var track = new List<string>();
            for (int step = 0; step < 10; step++)
            {
                // Rounded to whole units so that tiny float differences do not matter, and
                // formatted invariantly because the text is compared below.
                track.Add(FormattableString.Invariant($"{hint.position.X:0}"));
                game.Seconds(0.1f);
            }
            tracks.Add(string.Join(" ", track));
            // The second pass starts from this switch off and on, so it shows whether the slide
            // begins again from the side.
            hint.Object.SetActive(false);
            game.Frames();
            hint.Object.SetActive(true);
        }
        // Each time: it waits at the side for half a second, then slides in (a frame more or less).
        Assert.All(tracks, t => Assert.StartsWith("290 290 290 290 290", t));
        // The ten samples fall 0.1 s apart: the first five are fixed at 290 and the last, at 0.9
        // s, at -30. Those between are left open, since one frame shifts them.
        Assert.All(tracks, t => Assert.EndsWith("-30", t));
    }
}
