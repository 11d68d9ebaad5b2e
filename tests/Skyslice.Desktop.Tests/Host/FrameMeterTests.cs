/*
 * Starts the game at level 5 with a frame log, presses F3 twice, and counts text-coloured pixels
 * in screenshots taken before, between and after the presses. The screenshots are indexed in
 * display coordinates, so the window's origin is added to each position. The log is read once the
 * game has been closed, when its rows can be checked against the report's frame count.
 */
using System.Globalization;
using System.Text.Json;
using Skyslice.Desktop.Host;
using Skyslice.Desktop.Tests.Game;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Host;

/// <summary>The frame meter as a developer uses it: F3 in the real window, and the frame log of a run.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FrameMeterTests(DisplayFixture fixture)
{
    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void F3_shows_the_meter_in_the_corner_and_the_frame_log_has_a_row_a_frame()
    {
        string log = Path.Combine(Directory.CreateTempSubdirectory("skyslice-meter-").FullName, "frames.csv");
        using var game = GameProcess.Start(fixture.Display, ["--level", "5", "--frame-log", log]);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        var (wx, wy, _, _) = x.Geometry(window);
        int before = MeterPixels(Screenshot.Take(fixture.Display), wx, wy);
        x.Key(window, "F3");
        // The panel's figures are refreshed twice a second.
        Thread.Sleep(1500);
        int shown = MeterPixels(Screenshot.Take(fixture.Display, Path.Combine(Path.GetTempPath(), "skyslice-meter.png")), wx, wy);
        x.Key(window, "F3");
        Thread.Sleep(500);
        int hidden = MeterPixels(Screenshot.Take(fixture.Display), wx, wy);
        using JsonDocument report = game.CloseAndReadReport(x, window);

        // A few scene pixels may happen to have the text's colour, hence fewer than 20 rather than
        // none; the gap up to 150 keeps the two states clearly apart.
        Assert.True(before < 20 && hidden < 20, $"No meter before F3 ({before} text pixels) nor after the second press ({hidden}).");
        Assert.True(shown > 150, $"F3 shows the meter's text in the column's top left corner ({shown} text pixels).");
        string[] lines = File.ReadAllLines(log);
        Assert.Equal(FrameMeter.LogHeader, lines[0]);
        long frames = report.RootElement.GetProperty("frames").GetInt64();
        // The header is not a row, and up to two frames may lack one: 300 frames need at least 298
        // rows.
        Assert.True(lines.Length - 1 >= frames - 2, $"A row a frame: {lines.Length - 1} rows for {frames} frames.");
        for (int i = 1; i < lines.Length; i++)
        {
            string[] f = lines[i].Split(',');
            Assert.Equal(5, f.Length);
            // The first column counts from 1, so a lost, doubled or reordered row breaks the match
            // with the line index.
            Assert.Equal(i, int.Parse(f[0], CultureInfo.InvariantCulture));
            Assert.True(double.Parse(f[1], CultureInfo.InvariantCulture) > 0, lines[i]);
            Assert.True(double.Parse(f[2], CultureInfo.InvariantCulture) > 0, lines[i]);
            Assert.True(int.Parse(f[3], CultureInfo.InvariantCulture) > 0 && long.Parse(f[4], CultureInfo.InvariantCulture) > 0, lines[i]);
        }
    }

    /// <summary>The meter's pale green text pixels in the top left of the window.</summary>
    private static int MeterPixels(Screenshot shot, int wx, int wy)
    {
        int n = 0;
        for (int y = 0; y < 60; y++)
        {
            for (int px = 0; px < 300; px++)
            {
                (byte r, byte g, byte b) = shot[wx + px, wy + y];
                // A pixel such as (200, 240, 190) counts, while pure white fails on its red and
                // blue values.
                if (g > 235 && r is > 180 and < 235 && b is > 170 and < 225)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
