/*
 * Presses the space key twice in the running program and checks the picture file it saves. The
 * first press proves that the file appears, the second that it is written again, told apart by the
 * last write time. The second picture is then tested for window size, variety of colour and sky at
 * the top, and the closing report for one log entry per press.
 */
using System.Text.Json;
using Skyslice.Desktop.Tests.Game;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Authoring;

/// <summary>The space key in the real program saves what the camera shows.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ScreenshotKeyTests(DisplayFixture fixture)
{
    [DesktopFact(Needs = ["xdotool", "identify", "convert"])]
    public void The_space_key_saves_the_camera_picture_at_the_window_size()
    {
        using var game = GameProcess.Start(fixture.Display, []);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        string file = Path.Combine(game.DataDir, "CameraScreenshot.png");

        x.Key(window, "space");
        // With the minimum date as the last seen time, any existing file counts as new.
        _ = WaitFor(file, game, DateTime.MinValue);
        DateTime firstWritten = File.GetLastWriteTimeUtc(file);
        // Keeps the two write times apart, since the second wait needs a strictly later one.
        Thread.Sleep(50);
        x.Key(window, "space");
        Screenshot second = WaitFor(file, game, firstWritten);
        var (_, _, w, h) = x.Geometry(window);
        using JsonDocument report = game.CloseAndReadReport(x, window);

        Assert.Equal((w, h), (second.Width, second.Height));
        // Not blank: the sky, the ground and the pad are all in the picture, in colours of their own.
        var colours = new HashSet<(int, int, int)>();
        for (int py = 0; py < second.Height; py += 16)
        {
            for (int px = 0; px < second.Width; px += 16)
            {
                (byte r, byte g, byte b) = second[px, py];
                // Dividing by 32 leaves 8 steps per channel, so slight shading does not count as a
                // new colour: the sky's (143, 211, 244) becomes (4, 6, 7).
                colours.Add((r / 32, g / 32, b / 32));
            }
        }
        Assert.True(colours.Count >= 4, $"The picture shows the scene ({colours.Count} colour groups).");
        // The top rows are the sky, as the main camera's background.
        Assert.True(Pixels.Near(second[w / 2, 4], (0x8f / 255f, 0xd3 / 255f, 0xf4 / 255f), 24), $"sky at the top, found {second[w / 2, 4]}");
        string[] saved = report.RootElement.GetProperty("log").EnumerateArray()
            .Select(e => e.GetProperty("text").GetString()!).Where(t => t == "Saved CameraScreenshot.png").ToArray();
        Assert.Equal(2, saved.Length);
        // No temporary file may remain beside the finished picture.
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Returns the picture once its write time is later than the one given, after a further 100 ms
    /// pause before reading; throws after 15 seconds.
    /// </summary>
    private static Screenshot WaitFor(string file, GameProcess game, DateTime seen)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(file) && File.GetLastWriteTimeUtc(file) > seen)
            {
                Thread.Sleep(100);
                return Screenshot.FromFile(file);
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"{file} was not written. The game's log:\n{game.StandardError}");
    }
}
