using System.Text.Json;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>The real program under the virtual display, driven by real X input events.</summary>
[Collection(DesktopCollection.Name)]
public sealed class GameWindowTests(DisplayFixture fixture)
{
    // The Play button's centre: anchor (0.5, 0.47) of the 540 × 960 window.
    private const int PlayX = 270, PlayY = 451;


    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void A_stroke_drawn_with_the_real_mouse_shows_a_ribbon_and_the_flyer_flies_it()
    {
        using var game = GameProcess.Start(fixture.Display, ["--dump", "Flyer", "--dump", "Line"]);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        game.WaitForStartScreen(fixture.Display, x, window);
        x.Click(window, PlayX, PlayY);
        game.WaitForReport("level-started");
        // From the pad, off to the right of level 1's apple, so the flight neither wins nor ends soon.
        List<(int X, int Y)> stroke = Strokes.OverGround((0f, -9f), (2.5f, -6.5f), (3.5f, -3f), (3.5f, 1f), (2f, 4f));
        Strokes.PressAndMove(fixture.Display, window, stroke);
        var (wx, wy, _, _) = x.Geometry(window);
        Screenshot drawing = Screenshot.Take(fixture.Display, Path.Combine(Path.GetTempPath(), "skyslice-stroke.png"));
        Strokes.Release(fixture.Display);
        (int px, int pz) = GameProcess.GroundToWindow(0.5f, -8.5f);
        Wait.ForPicture(fixture.Display, s => FlyerCentre(s, wx, wy) is { } c && c.X > px && c.Y < pz, "the flyer to leave the pad along the stroke");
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
        game.WaitForStartScreen(fixture.Display, x, window);
        x.Click(window, PlayX, PlayY);
        game.WaitForReport("level-started");
        // Level 1's winning stroke: from the pad straight up through the apple.
        Strokes.PressAndMove(fixture.Display, window, Strokes.OverGround((0f, -9f), (0f, -5f), (0f, -2f), (0f, 1f)));
        Strokes.Release(fixture.Display);
        // Pickup, one second to the success screen, then its number grows in.
        game.WaitForReport("game-finished");
        var (wx, wy, _, _) = x.Geometry(window);
        Screenshot success = Wait.ForPicture(fixture.Display, s => LevelNumberWhite(s, wx, wy) > 300, "the success screen's level number",
            Path.Combine(Path.GetTempPath(), "skyslice-success.png"));
        using JsonDocument report = game.CloseAndReadReport(x, window);

        int white = LevelNumberWhite(success, wx, wy);
        Assert.True(white > 300, $"The success screen shows the level number ({white} white pixels where \"01\" stands).");
        JsonElement objects = report.RootElement.GetProperty("objects");
        Assert.True(objects.GetProperty("SuccessScreen").GetProperty("components").GetProperty("Canvas").GetProperty("enabled").GetBoolean());
        Assert.Equal("01", objects.GetProperty("LevelNumber").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());

        float[] sound = capture.ReadMono();
        List<float> bursts = Bursts(sound);
        Assert.True(bursts.Count > 0, $"The pickup sound was played ({sound.Length} samples captured, all silent).");
        // The Play button's click comes first; the pickup is a short slice after it.
        Assert.True(bursts.Count >= 2, $"A click and the pickup sound ({bursts.Count} sounds heard).");
        Assert.Contains(bursts.Skip(1), seconds => seconds is >= 0.05f and <= 0.5f);
        // The mix: nothing clips, and the world's music is heard under the effects for most of the run.
        Assert.True(sound.Max(MathF.Abs) < 0.99f, $"The mix clips (peak {sound.Max(MathF.Abs):0.000}).");
        int quiet = sound.Count(v => MathF.Abs(v) is > 0.003f and <= 0.22f);
        Assert.True(quiet > sound.Length / 4, $"The music is heard under the effects ({quiet} of {sound.Length} samples).");
    }

    // The centre of the flyer's orange wings in the lower half of the window (the Hint button above is orange too), or null when not seen.
    private static (int X, int Y)? FlyerCentre(Screenshot shot, int wx, int wy)
    {
        long sx = 0, sy = 0;
        int n = 0;
        for (int py = 480; py < 960; py += 2)
        {
            for (int px = 0; px < 540; px += 2)
            {
                (byte r, byte g, byte b) = shot[wx + px, wy + py];
                if (r > 225 && g is > 80 and < 135 && b < 95)
                {
                    sx += px;
                    sy += py;
                    n++;
                }
            }
        }
        return n >= 8 ? ((int)(sx / n), (int)(sy / n)) : null;
    }

    // The white pixels where the level number "01" stands, big, at three quarters down the screen.
    private static int LevelNumberWhite(Screenshot shot, int wx, int wy)
    {
        int white = 0;
        for (int py = 680; py < 760; py++)
        {
            for (int px = 200; px < 340; px++)
            {
                (byte r, byte g, byte b) = shot[wx + px, wy + py];
                if (r > 230 && g > 230 && b > 230)
                {
                    white++;
                }
            }
        }
        return white;
    }

    /// <summary>
    /// The lengths in seconds of the sounds in a capture, apart where 0.1 s of silence divides them. The music
    /// plays under everything with its peaks below 0.18 and the effects' peaks lie above 0.28, so "silence"
    /// is anything quieter than 0.22.
    /// </summary>
    private static List<float> Bursts(float[] sound)
    {
        var lengths = new List<float>();
        int gap = AudioCapture.SampleRate / 10;
        int start = -1, lastLoud = -1;
        for (int i = 0; i < sound.Length; i++)
        {
            if (MathF.Abs(sound[i]) <= 0.22f)
            {
                continue;
            }
            if (start >= 0 && i - lastLoud > gap)
            {
                lengths.Add((lastLoud - start) / (float)AudioCapture.SampleRate);
                start = -1;
            }
            if (start < 0)
            {
                start = i;
            }
            lastLoud = i;
        }
        if (start >= 0)
        {
            lengths.Add((lastLoud - start) / (float)AudioCapture.SampleRate);
        }
        return lengths;
    }
}
