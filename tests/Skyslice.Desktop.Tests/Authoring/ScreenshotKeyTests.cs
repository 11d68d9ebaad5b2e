using System.Text.Json;
using Skyslice.Desktop.Tests.Game;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Authoring;

/// <summary>The space key in the real program saves what the camera shows.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ScreenshotKeyTests(DisplayFixture fixture)
{
    private const string Saved = "Saved CameraScreenshot.png";

    [DesktopFact(Needs = ["xdotool", "identify", "convert"])]
    public void The_space_key_saves_the_camera_picture_at_the_window_size()
    {
        using var game = GameProcess.Start(fixture.Display, []);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        game.WaitForLog(Skyslice.Desktop.Host.DesktopHost.FirstFrameLine);
        string file = Path.Combine(game.DataDir, "CameraScreenshot.png");

        // The game says it saved the picture once the file is in its place (written whole, then renamed).
        x.Key(window, "space");
        game.WaitForLog(Saved);
        x.Key(window, "space");
        game.WaitForLog(Saved, count: 2);
        Screenshot second = Screenshot.FromFile(file);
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
                colours.Add((r / 32, g / 32, b / 32));
            }
        }
        Assert.True(colours.Count >= 4, $"The picture shows the scene ({colours.Count} colour groups).");
        // The top rows are the sky, as the main camera's background.
        Assert.True(Pixels.Near(second[w / 2, 4], (0x8f / 255f, 0xd3 / 255f, 0xf4 / 255f), 24), $"sky at the top, found {second[w / 2, 4]}");
        string[] saved = report.RootElement.GetProperty("log").EnumerateArray()
            .Select(e => e.GetProperty("text").GetString()!).Where(t => t == Saved).ToArray();
        Assert.Equal(2, saved.Length);
        Assert.False(File.Exists(file + ".tmp"));
    }
}
