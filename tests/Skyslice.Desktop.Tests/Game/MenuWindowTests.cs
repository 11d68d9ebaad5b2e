/*
 * Drives the real program with X key presses and clicks, then judges it by screenshots while it
 * runs and by the JSON report it leaves on closing. After an input that changes the screen, the
 * tests mostly wait for a picture or a reported event before sending the next, because an early
 * key or click would reach the previous screen. The pixel helpers work in screenshot coordinates,
 * so window offsets are added to the window's origin first. The window size test instead runs the
 * game twice over one data folder.
 */
using System.Text.Json;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>The menus in the real window: walked with the keyboard alone, and a window that fits its screen and is remembered.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MenuWindowTests(DisplayFixture fixture)
{
    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void The_menus_are_walked_with_the_keyboard_alone_from_the_start_screen_into_a_level_and_the_pause_menu()
    {
        // Each object whose state is asserted at the end has to be named by a --dump here, as
        // Enabled looks it up in the report.
        using var game = GameProcess.Start(fixture.Display, ["--dump", "PauseMenu", "--dump", "LevelSelectScreen", "--dump", "StartScreen", "--dump", "LevelsCtrl"]);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        game.WaitForStartScreen(fixture.Display, x, window);
        // The origin is read once and reused for every screenshot, so the window must stay where
        // it is for the rest of the test.
        var (wx, wy, _, _) = x.Geometry(window);

        // Start screen: Play is highlighted; Down moves to Levels, Enter opens the level select.
        x.Key(window, "Down");
        x.Key(window, "Return");
        // The first tile, open and highlighted, in the grid's top-left corner.
        Func<Screenshot, bool> firstTile = s => Count(s, wx + 40, wy + 160, 90, 90, static (r, g, b) => r > 230 && g > 215 && b > 160) > 2000;
        // The area is 90 × 90, 8100 pixels, so the tile counts as shown once about a quarter of
        // them match.
        Screenshot levels = Wait.ForPicture(fixture.Display, firstTile, "the level select's first tile");
        Assert.True(firstTile(levels), "the level select shows its first tile");

        // Enter starts level 1; Esc pauses; Tab to Restart level, Shift+Tab back, Esc resumes.
        x.Key(window, "Return");
        // Escape is meant for the running level, so it is held back until the level has reported
        // its start.
        game.WaitForReport("level-started");
        x.Key(window, "Escape");
        Screenshot paused = Wait.ForPicture(fixture.Display, s => ResumeShown(s, wx, wy), "the pause menu's Resume");
        Assert.True(ResumeShown(paused, wx, wy), "the pause menu shows Resume");
        x.Key(window, "Tab");
        x.Key(window, "shift+Tab");
        x.Key(window, "Escape");
        // Without this wait Ctrl+Q could arrive with the menu still open, and the report would
        // then show PauseMenu enabled.
        Wait.ForPicture(fixture.Display, s => !ResumeShown(s, wx, wy), "the pause menu to close");
        using JsonDocument report = game.CloseAndReadReport(x, window);

        JsonElement root = report.RootElement;
        JsonElement objects = root.GetProperty("objects");
        Assert.False(Enabled(objects, "PauseMenu"), "Esc closed the pause menu");
        Assert.False(Enabled(objects, "LevelSelectScreen"));
        Assert.False(Enabled(objects, "StartScreen"));
        // Single also fails on a second start, for example if one Enter were taken twice.
        JsonElement started = Assert.Single(root.GetProperty("analytics").EnumerateArray(), r => r.GetProperty("report").GetString() == "level-started");
        // Levels are reported counting from zero, so "0" is level 1.
        Assert.Equal("0", started.GetProperty("level").GetString());
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), e => e.GetProperty("level").GetString() == "error");
    }

    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void A_click_quicker_than_a_frame_presses_the_button_it_lands_on()
    {
        using var game = GameProcess.Start(fixture.Display, ["--dump", "PauseMenu", "--dump", "StartScreen"]);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        game.WaitForStartScreen(fixture.Display, x, window);
        var (wx, wy, w, h) = x.Geometry(window);

        // Play, then the heads-up display's pause button, each by a press and release within one frame.
        x.QuickClick(window, w / 2, h * 452 / 960);
        game.WaitForReport("level-started");
        // Multiplying before dividing matters in whole numbers: 67 / 540 alone would be 0, while
        // 540 * 67 / 540 gives 67.
        x.QuickClick(window, w * 67 / 540, h * 222 / 960);
        Wait.ForPicture(fixture.Display, s => ResumeShown(s, wx, wy), "the pause menu after the quick click on its button");
        using JsonDocument report = game.CloseAndReadReport(x, window);

        JsonElement objects = report.RootElement.GetProperty("objects");
        Assert.False(Enabled(objects, "StartScreen"), "the quick click on Play was lost");
        Assert.True(Enabled(objects, "PauseMenu"), "the quick click on the pause button was lost");
        Assert.Single(report.RootElement.GetProperty("analytics").EnumerateArray(), r => r.GetProperty("report").GetString() == "level-started");
    }

    [DesktopFact(Needs = ["xdotool"])]
    public void The_first_window_fits_the_screen_at_nine_by_sixteen_and_the_next_start_takes_the_size_it_was_left_at()
    {
        // The folder belongs to the test because each GameProcess deletes its own temporary folder
        // on Dispose, and the size left by the first run has to outlive it.
        string data = Directory.CreateTempSubdirectory("skyslice-window-").FullName;
        try
        {
            var x = new XInput(fixture.Display);
            using (var game = GameProcess.Start(fixture.Display, ["--fit"], dataDir: data))
            {
                string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
                game.WaitForLog(Skyslice.Desktop.Host.DesktopHost.FirstFrameLine);
                var (_, _, w, h) = x.Geometry(window);
                // The virtual screen is 1280 × 1024: 90 % of its height is 922, at 9 : 16 that is 518 wide.
                Assert.InRange(h, 915, 922);
                // Both ranges follow the same ratio: heights of 915 to 922 at 9 : 16 give widths
                // of about 515 to 519.
                Assert.InRange(w, 512, 520);
                // No wait: the window hears of its new size before the Ctrl+Q that closes it, events come in order.
                Tool.Run("xdotool", ["windowsize", "--sync", window, "450", "800"], fixture.Display.Environment);
                // This returns only after the process has exited with code zero, so the second run
                // never overlaps the first. The report itself is not needed.
                game.CloseAndReadReport(x, window).Dispose();
            }
            using (var game = GameProcess.Start(fixture.Display, ["--fit"], dataDir: data))
            {
                string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
                game.WaitForLog(Skyslice.Desktop.Host.DesktopHost.FirstFrameLine);
                var (_, _, w, h) = x.Geometry(window);
                // 450 × 800 differs from the fitted size of about 518 × 922, so a run that ignored
                // the remembered size would fail here.
                Assert.Equal((450, 800), (w, h));
                game.CloseAndReadReport(x, window).Dispose();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// GetProperty throws on a missing name, so an object that was not dumped, or has no Canvas,
    /// fails the test instead of passing as disabled.
    /// </summary>
    private static bool Enabled(JsonElement objects, string name) =>
        objects.GetProperty(name).GetProperty("components").GetProperty("Canvas").GetProperty("enabled").GetBoolean();

    // Resume's green, highlighted first, where the pause menu puts it.
    internal static bool ResumeShown(Screenshot shot, int wx, int wy) =>
        Count(shot, wx + 150, wy + 320, 240, 50, static (r, g, b) => g > 140 && r < 90 && b < 130) > 3000;

    /// <summary>
    /// Counts the matching pixels in a rectangle whose right and bottom edges are excluded. Callers
    /// compare the count with a share of the area, so lettering over a button does no harm:
    /// Resume's 240 × 50 area has 12000 pixels and needs more than 3000.
    /// </summary>
    private static int Count(Screenshot shot, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte r, byte g, byte b) = shot[x, y];
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
