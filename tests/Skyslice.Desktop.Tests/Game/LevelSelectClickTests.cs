using System.Text.Json;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>The level select with the mouse in the real window: a click on a tile starts that tile's level.</summary>
[Collection(DesktopCollection.Name)]
public sealed class LevelSelectClickTests(DisplayFixture fixture)
{
    // A tile's centre in the 540 × 960 window: three columns from 92 px in and 156 px down, tiles 105 px a side, 20 apart.
    private static (int X, int Y) Tile(int number)
    {
        int slot = (number - 1) % 15;
        return (92 + slot % 3 * 125 + 52, 156 + slot / 3 * 125 + 52);
    }

    [DesktopFact(Needs = ["xdotool"])]
    public void Clicks_on_tiles_start_the_level_of_the_tile_clicked_and_a_locked_tile_starts_nothing()
    {
        string data = Directory.CreateTempSubdirectory("skyslice-tiles-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "values.json"),
                """{"progress.stars.Level01": "3", "progress.stars.Level02": "2", "progress.stars.Level03": "1", "progress.stars.Level04": "1"}""");
            using var game = GameProcess.Start(fixture.Display, ["--dump", "LevelsCtrl", "--dump", "LevelSelectScreen"], dataDir: data);
            var x = new XInput(fixture.Display);
            string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
            Thread.Sleep(1500);

            // Start screen → Levels; a locked tile (06), then tile 03.
            x.Click(window, 270, 561);
            Thread.Sleep(700);
            (int lx, int ly) = Tile(6);
            x.Click(window, lx, ly);
            Thread.Sleep(500);
            (int tx, int ty) = Tile(3);
            x.Click(window, tx, ty);
            Thread.Sleep(800);

            // The pause menu's Levels, then tile 01.
            x.Key(window, "Escape");
            Thread.Sleep(500);
            x.Click(window, 270, 511);
            Thread.Sleep(700);
            (int fx, int fy) = Tile(1);
            x.Click(window, fx, fy);
            Thread.Sleep(800);
            using JsonDocument report = game.CloseAndReadReport(x, window);

            JsonElement root = report.RootElement;
            string[] started = [.. root.GetProperty("analytics").EnumerateArray()
                .Where(r => r.GetProperty("report").GetString() == "level-started")
                .Select(r => r.GetProperty("level").GetString() ?? "")];
            Assert.Equal(["2", "0"], started);
            Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), e => e.GetProperty("level").GetString() == "error");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
