/*
 * Drives the game by clicks at drawn positions and measures the layout that results. Screens holds
 * the steps to each screen, and Reach writes a save file, starts a game on it and runs those
 * steps; the press and cover tests build on that. The two layout tests start a game on an empty
 * folder instead, one playing through the levels in turn, the other walking the object trees of
 * the screens. Games in a test share the folder _data, so one must be disposed before the folder
 * is emptied for the next.
 */
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Progress;

/// <summary>
/// Every screen with the mouse: a press at the centre of each shown button, as it is laid out and drawn,
/// reaches exactly that button; and a screen shown over another leaves nothing of it uncovered.
/// </summary>
[Collection(SimCollection.Name)]
public sealed class DrawnButtonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder,
    /// which Dispose removes.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("skyslice-drawn-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static Button ButtonOf(ProgressGame game, string name) => game.Runtime.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Clicks the named button and lets the screen settle; the default 0.6 runs 36 frames.
    /// </summary>
    private static void Press(ProgressGame game, string name, float settle = 0.6f)
    {
        game.ClickDrawn(ButtonOf(game, name));
        // Frames, not game seconds: the game's clock stands still while it is paused.
        game.Frames((int)(settle * 60));
    }

    /// <summary>
    /// Ends the level as won without flying it, then waits 1.8 s of game time for the success
    /// screen. The check here makes a failure show up at this step and not later as a missing
    /// button.
    /// </summary>
    private static void Win(ProgressGame game)
    {
        game.Manager.GameOver(true);
        game.Seconds(1.8f);
        Assert.True(game.Canvas("SuccessScreen").enabled);
    }

    // How to reach each screen from a fresh start, with levels 1 to 24 won (so both pages have open tiles).
    private static readonly Dictionary<string, Action<ProgressGame>> Screens = new()
    {
        ["start"] = g => g.Seconds(0.6f),
        ["level select, page 1"] = g => { g.Seconds(0.6f); Press(g, "LevelsButton"); if (g.LevelSelect.Page != 0) { Press(g, "PreviousPageButton"); } },
        ["level select, page 2"] = g => { g.Seconds(0.6f); Press(g, "LevelsButton"); if (g.LevelSelect.Page != 1) { Press(g, "NextPageButton"); } },
        ["settings"] = g => { g.Seconds(0.6f); Press(g, "SettingsButton"); },
        ["reset confirmation"] = g => { g.Seconds(0.6f); Press(g, "SettingsButton"); Press(g, "ResetProgressButton"); },
        ["pause"] = g => { g.Seconds(0.6f); Press(g, "PlayButton", 0.8f); Press(g, "PauseButton"); },
        ["success"] = g => { g.Seconds(0.6f); Press(g, "PlayButton", 0.8f); Win(g); },
        ["all levels done"] = g => { g.Seconds(0.6f); g.Levels.currentLevel = g.Levels.Levels.Length - 1; Press(g, "PlayButton", 0.8f); Win(g); Press(g, "NextButton"); },
        ["heads-up display"] = g => { g.Seconds(0.6f); Press(g, "PlayButton", 1.2f); },
    };

    /// <summary>
    /// One test case for each entry of Screens, so a screen added there is tested without further
    /// change.
    /// </summary>
    public static TheoryData<string> ScreenNames => [.. Screens.Keys];

    /// <summary>
    /// Starts a game and takes it to the named screen; the caller must dispose it. The name has to
    /// be a key of Screens.
    /// </summary>
    private ProgressGame Reach(string screen)
    {
        // Written before the game starts on the folder, so that it begins with this progress: two
        // stars for each of Level01 to Level24, and Level01 as the level to continue.
        File.WriteAllText(Path.Combine(_data, "values.json"),
            string.Concat("{", string.Join(", ", Enumerable.Range(1, 24).Select(i => $"\"progress.stars.Level{i:D2}\": \"2\"")), ", \"progress.continue\": \"Level01\"}"));
        var game = new ProgressGame(_data);
        game.Frames();
        Screens[screen](game);
        return game;
    }

    // The buttons the player sees and can press now: those of the topmost screen, or of the heads-up display in play.
    private static List<Button> ShownButtons(ProgressGame game)
    {
        // Without a modal screen the game is in play, and the heads-up display holds the buttons.
        Canvas canvas = game.Runtime.Ui.ModalCanvas() ?? game.Canvas("Hud");
        var buttons = new List<Button>();
        canvas.CollectPressableButtons(buttons);
        return buttons;
    }

    /// <summary>
    /// Tiles are told apart by their level number, counted from 1, as the object's name need not
    /// tell one tile from another in a failure message.
    /// </summary>
    private static string Describe(Button b) =>
        b.Object.GetComponent<Skyslice.Game.Menus.LevelTile>() is { } tile ? $"tile {tile.level + 1}" : b.Object.Name;

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void A_press_at_the_drawn_centre_of_each_shown_button_reaches_exactly_that_button(string screen)
    {
        // A first game serves just to count the buttons. A press may change the screen or the
        // saved progress, so each button is then tried in a game of its own, reached by the same
        // steps; the index i picks the same button as long as those steps give the same list.
        int count;
        using (ProgressGame game = Reach(screen))
        {
            count = ShownButtons(game).Count;
        }
        Assert.True(count > 0, $"{screen} shows buttons");
        for (int i = 0; i < count; i++)
        {
            // Empties the folder, so that nothing an earlier press saved, such as a reset, carries
            // over. The earlier game is already disposed here, as its using ends with each turn of
            // the loop.
            Directory.Delete(_data, recursive: true);
            Directory.CreateDirectory(_data);
            using ProgressGame game = Reach(screen);
            Button button = ShownButtons(game)[i];
            var answered = new List<string>();
            // Hooked up after Reach, so that the clicks on the way to the screen are not recorded.
            game.Runtime.Ui.ButtonClicked += b => answered.Add(Describe(b));

            game.ClickDrawn(button);

            // The whole list is compared: no answer, a wrong button or a second answer each fail.
            Assert.True(answered.SequenceEqual([Describe(button)]),
                $"{screen}: a press on {Describe(button)} as drawn reached [{string.Join(", ", answered)}]");
        }
    }

    // Two screens at once: the one opened last must leave nothing of the one below uncovered.
    public static TheoryData<string, string, string> Stacks => new()
    {
        { "pause", "PauseLevelsButton", "LevelSelectScreen" },
        { "pause", "PauseSettingsButton", "SettingsScreen" },
        { "start", "LevelsButton", "LevelSelectScreen" },
        { "start", "SettingsButton", "SettingsScreen" },
        { "settings", "ResetProgressButton", "ConfirmResetScreen" },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_screen_over_another_covers_every_element_of_the_one_below(string below, string opener, string above)
    {
        using ProgressGame game = Reach(below);
        // Taken before the opener is pressed, since afterwards ModalCanvas gives the screen on
        // top. A screen named as "below" must therefore be modal itself.
        Canvas lower = game.Runtime.Ui.ModalCanvas()!;
        Press(game, opener);
        Canvas top = game.Canvas(above);
        Assert.Same(top, game.Runtime.Ui.ModalCanvas());

        int w = game.Runtime.Screen.Width, h = game.Runtime.Screen.Height;
        // What the screens above the lower one draw opaquely.
        var covers = new List<UiRect>();
        // Images count as cover when practically opaque and not scaled to nothing; a dimming layer
        // with alpha 0.8 hides nothing here.
        foreach (Canvas c in game.Runtime.Rendering.Canvases.Where(c => c.sortOrder > lower.sortOrder))
        {
            var elements = new List<UiElement>();
            c.CollectElements(elements);
            covers.AddRange(elements.OfType<Image>().Where(i => i.color.a >= 0.999f && i.ScaleInTree > 0f).Select(i => i.ScreenRect(w, h)));
        }
        var uncovered = new List<string>();
        var lowerElements = new List<UiElement>();
        // Takes in the lower screen and what is drawn beneath it too, down to sort order 0;
        // canvases with a negative order are left out.
        foreach (Canvas c in game.Runtime.Rendering.Canvases.Where(c => c.sortOrder <= lower.sortOrder && c.sortOrder >= 0))
        {
            c.CollectElements(lowerElements);
        }
        foreach (UiElement e in lowerElements)
        {
            // Elements that are neither images nor texts, and those that are transparent or empty,
            // have nothing to cover.
            bool drawn = e switch
            {
                Image i => i.color.a > 0.01f,
                Text t => t.color.a > 0.01f && !string.IsNullOrEmpty(t.text),
                _ => false,
            };
            UiRect r = e.ScreenRect(w, h);
            // An element must fit within a single cover: two images that each hide half of it do
            // not count. Slivers of half a pixel or less are ignored.
            if (drawn && r.Width > 0.5f && r.Height > 0.5f && !covers.Any(cover => Inside(r, cover)))
            {
                uncovered.Add(e.Object.Name);
            }
        }
        Assert.True(uncovered.Count == 0, $"{above} over {lower.Object.Name} leaves uncovered: {string.Join(", ", uncovered.Distinct())}");
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding: with an outer left edge at 10, an inner edge
    /// at 9.6 is inside and one at 9.4 is not.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    // Reference pixels around a thing's centre that its model takes up.
    private const float ThingRadius = 20f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1280, 1024)]
    public void Nothing_of_any_level_lies_under_the_intro_line_or_the_next_hint_countdown(int w, int h)
    {
        using var game = new ProgressGame(_data);
        // Set before the first frame, so that each frame of the test is laid out for this window
        // size.
        game.Runtime.Screen = new ScreenInfo(w, h);
        game.Frames();
        // Brings the radius from reference pixels to pixels of this window, the unit of the
        // rectangles below.
        float radius = ThingRadius * UiLayout.Scale(w, h);
        var faults = new List<string>();
        for (int level = 0; level < game.Levels.Levels.Length; level++)
        {
            if (level == 0)
            {
                game.ClickDrawn(ButtonOf(game, "PlayButton"));
            }
            else
            {
                // The folder holds no wins, so evenLocked is passed to start levels that have not
                // been opened by play.
                game.Menus.PlayLevel(level, evenLocked: true);
            }
            game.Seconds(1f);
            // No hint left: the countdown to the next one shows.
            game.Hints.Value = 0;
            game.Frames(2);
            var texts = new List<Text>();
            foreach (string name in new[] { "LevelIntro", "NextHintLabel" })
            {
                Text t = game.Runtime.Find(name)!.GetComponent<Text>()!;
                if (t.IsLive && t.Object.ActiveInTree && !string.IsNullOrEmpty(t.text))
                {
                    texts.Add(t);
                }
            }
            Text countdown = game.Runtime.Find("NextHintLabel")!.GetComponent<Text>()!;
            // Guards the test itself: were the countdown not showing, the loop below would find no
            // fault simply because it had nothing to measure.
            Assert.True(texts.Contains(countdown), $"level {level + 1}: countdown live {countdown.IsLive}, active {countdown.Object.ActiveInTree}, text '{countdown.text}', hints {game.Hints.Value}");
            Camera cam = Camera.Main(game.Runtime)!;
            foreach (SceneObject thing in Descendants(game.Levels.Levels[level].Object).Where(o => o.GetComponent<Skyslice.Platform.Rendering.Renderer>() is { IsLive: true }))
            {
                System.Numerics.Vector3 p = cam.WorldToScreenPoint(thing.Transform.Position);
                // The camera's y runs up from the bottom, while the text's rectangle runs down
                // from the top.
                float x = p.X, y = h - p.Y;
                foreach (Text t in texts)
                {
                    UiRect r = t.ScreenRect(w, h);
                    // The rectangle is widened by the radius on each side: one from x 100 to 300
                    // with a radius of 20 catches centres between 80 and 320.
                    if (x > r.X - radius && x < r.X + r.Width + radius && y > r.Y - radius && y < r.Y + r.Height + radius)
                    {
                        faults.Add($"level {level + 1}: {thing.Name} under {t.Object.Name}");
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    /// <summary>
    /// Multiplies each font size by the layout's scale for that window. The walk does not ask
    /// whether an object is active, so texts on closed screens are measured as well.
    /// </summary>
    [Fact]
    public void Every_text_of_every_screen_is_drawn_at_least_22_px_high_in_a_540_by_960_window()
    {
        using var game = new ProgressGame(_data);
        game.Frames();
        float scale = UiLayout.Scale(540, 960);
        string[] screens = ["Hud", "StartScreen", "SuccessScreen", "PauseMenu", "LevelSelectScreen", "SettingsScreen", "ConfirmResetScreen", "AllDoneScreen", "RestartWipe"];
        var small = new List<string>();
        foreach (string screen in screens)
        {
            SceneObject root = game.Runtime.Find(screen)!;
            // Descendants leaves out the root, which may carry a text of its own.
            foreach (SceneObject o in Descendants(root).Prepend(root))
            {
                if (o.GetComponent<Text>() is { } t && t.fontSize * scale < 22f)
                {
                    small.Add(FormattableString.Invariant($"{o.Name} {t.fontSize * scale:0.#} px"));
                }
            }
        }
        Assert.True(small.Count == 0, string.Join(", ", small));
    }

    /// <summary>
    /// Yields children, grandchildren and so on, each parent before its own children, as the caller
    /// asks for them; the root itself is not included.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (Skyslice.Platform.Scenes.Transform child in root.Transform.Children)
        {
            yield return child.Object;
            foreach (SceneObject below in Descendants(child.Object))
            {
                yield return below;
            }
        }
    }
}
