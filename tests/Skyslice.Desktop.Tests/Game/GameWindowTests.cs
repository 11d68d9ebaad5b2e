using System.Text.Json;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>The real program under the virtual display, driven by real X input events.</summary>
[Collection(DesktopCollection.Name)]
public sealed class GameWindowTests(DisplayFixture fixture)
{
    // The Play button's centre: anchor (0.5, 0.47) of the 540 × 960 window.
    private const int PlayX = 270, PlayY = 451;

    private static List<(int X, int Y)> Stroke(params (float X, float Z)[] ground)
    {
        var points = new List<(int, int)>();
        for (int i = 1; i < ground.Length; i++)
        {
            for (int k = 0; k < 8; k++)
            {
                float t = k / 8f;
                points.Add(GameProcess.GroundToWindow(ground[i - 1].X + (ground[i].X - ground[i - 1].X) * t,
                    ground[i - 1].Z + (ground[i].Z - ground[i - 1].Z) * t));
            }
        }
        points.Add(GameProcess.GroundToWindow(ground[^1].X, ground[^1].Z));
        return points;
    }

    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void A_stroke_drawn_with_the_real_mouse_shows_a_ribbon_and_the_flyer_flies_it()
    {
        using var game = GameProcess.Start(fixture.Display, ["--dump", "Flyer", "--dump", "Line"]);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        x.Click(window, PlayX, PlayY);
        Thread.Sleep(600);
        // From the pad, off to the right of level 1's apple, so the flight neither wins nor ends soon.
        List<(int X, int Y)> stroke = Stroke((0f, -9f), (2.5f, -6.5f), (3.5f, -3f), (3.5f, 1f), (2f, 4f));
        Strokes.PressAndMove(fixture.Display, window, stroke);
        var (wx, wy, _, _) = x.Geometry(window);
        Screenshot drawing = Screenshot.Take(fixture.Display, Path.Combine(Path.GetTempPath(), "skyslice-stroke.png"));
        Strokes.Release(fixture.Display);
        Thread.Sleep(900);
        using JsonDocument report = game.CloseAndReadReport(x, window);

        (int mx, int my) = GameProcess.GroundToWindow(3.5f, -1f);
        int bright = 0;
        for (int dx = -6; dx <= 6; dx++)
        {
            (byte r, byte g, byte b) = drawing[wx + mx + dx, wy + my];
            if (r > 200 && g > 200 && b > 200)
            {
                bright++;
            }
        }
        Assert.True(bright >= 2, $"The ribbon is drawn under the stroke at ({mx}, {my}) of the window.");

        JsonElement root = report.RootElement;
        Assert.Contains(root.GetProperty("raises").EnumerateArray(), r => r.GetProperty("channel").GetString() == "OnNewPathCreated");
        JsonElement flyer = root.GetProperty("objects").GetProperty("Flyer");
        double z = flyer.GetProperty("position")[2].GetDouble();
        double xPos = flyer.GetProperty("position")[0].GetDouble();
        Assert.True(z > -8.5 && xPos > 0.5, $"The flyer left the pad along the stroke; it is at ({xPos}, {z}).");
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), e => e.GetProperty("level").GetString() == "error");
    }

    [DesktopFact(Needs = ["xdotool", "xwd", "convert", "python3"])]
    public void Level_one_played_with_the_real_mouse_shows_the_success_screen_and_sounds_the_pickup()
    {
        using var capture = new AudioCapture();
        using var game = GameProcess.Start(fixture.Display, ["--dump", "SuccessScreen", "--dump", "LevelNumber"], capture.Environment);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        x.Click(window, PlayX, PlayY);
        Thread.Sleep(600);
        // Level 1's winning stroke: from the pad straight up through the apple.
        Strokes.PressAndMove(fixture.Display, window, Stroke((0f, -9f), (0f, -5f), (0f, -2f), (0f, 1f)));
        Strokes.Release(fixture.Display);
        // Pickup, one second to the success screen, then its number grows in.
        Thread.Sleep(4800);
        var (wx, wy, _, _) = x.Geometry(window);
        Screenshot success = Screenshot.Take(fixture.Display, Path.Combine(Path.GetTempPath(), "skyslice-success.png"));
        using JsonDocument report = game.CloseAndReadReport(x, window);

        // The level number "01" in white, big, at three quarters down the screen.
        int white = 0;
        for (int py = 680; py < 760; py++)
        {
            for (int px = 200; px < 340; px++)
            {
                (byte r, byte g, byte b) = success[wx + px, wy + py];
                if (r > 230 && g > 230 && b > 230)
                {
                    white++;
                }
            }
        }
        Assert.True(white > 300, $"The success screen shows the level number ({white} white pixels where \"01\" stands).");
        JsonElement objects = report.RootElement.GetProperty("objects");
        Assert.True(objects.GetProperty("SuccessScreen").GetProperty("components").GetProperty("Canvas").GetProperty("enabled").GetBoolean());
        Assert.Equal("01", objects.GetProperty("LevelNumber").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());

        // The music plays quietly all along (its peaks stay under 0.2); the pickup is the first loud sound, short
        // but no click, and the level-won fanfare follows with the success screen a second later.
        float[] sound = capture.ReadMono();
        int rate = AudioCapture.SampleRate;
        int first = Array.FindIndex(sound, s => MathF.Abs(s) > 0.2f);
        Assert.True(first >= 0, $"The pickup sound was played ({sound.Length} samples captured, none loud).");
        int end = System.Math.Min(sound.Length, first + rate / 2);
        int last = Array.FindLastIndex(sound, end - 1, end - first, s => MathF.Abs(s) > 0.1f);
        Assert.InRange((last - first) / (float)rate, 0.05f, 0.5f);
        int quietFrom = first + rate / 2, quietTo = System.Math.Min(sound.Length, first + rate * 9 / 10);
        Assert.True(quietTo > quietFrom && Array.FindIndex(sound, quietFrom, quietTo - quietFrom, s => MathF.Abs(s) > 0.2f) < 0,
            "The pickup sound is over within half a second.");
        Assert.True(quietTo < sound.Length && Array.FindIndex(sound, quietTo, s => MathF.Abs(s) > 0.2f) > 0, "The level-won fanfare was played after the pickup.");
    }
}
