/*
 * Plays one scripted session twice and compares the two JSON reports: first in the real window,
 * driven by X mouse events and recorded, then headless from that recording. The window has to be
 * closed before the script is loaded, because closing it completes the recording and yields the
 * live report. Both runs dump the same two names, so most report sections can be compared as raw
 * text. The log passes through Lines first, which drops or masks what may differ between the
 * hosts. ElementCentre boots a separate session just to learn where to click.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>A run in the real window, recorded, then replayed headless: the same run, frame for frame.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class RecordReplayTests(DisplayFixture fixture)
{
    /// <summary>
    /// Covers the quoted property name together with its value, for example "time":"12:30:05Z", so
    /// Lines swaps the whole pair for one placeholder and two runs at different times still compare
    /// equal.
    /// </summary>
    [GeneratedRegex(@"""time"":""[0-9T:.+\-Z]+""")]
    private static partial Regex Stamp();

    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void Level_one_lost_then_won_with_the_real_mouse_replays_headless_to_the_same_run()
    {
        string recording = Path.Combine(Directory.CreateTempSubdirectory("skyslice-rec-").FullName, "level-1.replay.json");
        using var game = GameProcess.Start(fixture.Display, ["--record", recording, "--dump", "Flyer", "--dump", "LevelsCtrl"]);
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        game.WaitForStartScreen(fixture.Display, x, window);
        (int playX, int playY) = ElementCentre("PlayButton");
        x.Click(window, playX, playY);
        game.WaitForReport("level-started");
        // Off to the right of the apple: the path runs out and the level starts again.
        Strokes.PressAndMove(fixture.Display, window, Strokes.OverGround((0f, -9f), (2.5f, -6.5f), (3.5f, -3f), (3.5f, 1f)));
        Strokes.Release(fixture.Display);
        game.WaitForReport("level-failed");
        // The click has already produced one level-started, so a wait for a single report could be
        // met by the old one and the second stroke would begin before the restart.
        game.WaitForReport("level-started", count: 2);
        // Straight up through the apple: the level is won.
        Strokes.PressAndMove(fixture.Display, window, Strokes.OverGround((0f, -9f), (0f, -5f), (0f, -2f), (0f, 1f)));
        Strokes.Release(fixture.Display);
        game.WaitForReport("game-finished", count: 2);
        using JsonDocument recorded = game.CloseAndReadReport(x, window);

        SimScript script = SimScript.Load(recording);
        Assert.True(script.IsRecording && !script.WasCutOff, "the recording was completed when the window closed");
        using var output = new MemoryStream();
        // The replay gets a new data folder, so nothing an earlier run left on disk can steer it.
        // Dump has to name the same objects as the command line above, or the objects sections
        // would differ.
        SimRunner.Run(new SimOptions
        {
            Boot = new BootOptions { DataDir = Directory.CreateTempSubdirectory("skyslice-replay-").FullName },
            ScriptPath = recording,
            SceneGiven = false,
            Dump = ["Flyer", "LevelsCtrl"],
        }, output);
        using JsonDocument replayed = JsonDocument.Parse(output.ToArray());

        JsonElement live = recorded.RootElement, again = replayed.RootElement;
        // Two runs in which nothing happened would also be equal, so the live report must first
        // prove that the level was restarted and the game finished.
        Assert.Contains(live.GetProperty("analytics").EnumerateArray(), r => r.GetProperty("report").GetString() == "game-finished");
        Assert.True(live.GetProperty("analytics").EnumerateArray().Count(r => r.GetProperty("report").GetString() == "level-started") >= 2,
            "the lost level started again before it was won");
        Assert.Equal(live.GetProperty("frames").GetInt32(), again.GetProperty("frames").GetInt32());
        // Raw text is compared, so property order and number formatting count too: 1 and 1.0 would
        // be a difference.
        Assert.Equal(live.GetProperty("raises").GetRawText(), again.GetProperty("raises").GetRawText());
        Assert.Equal(live.GetProperty("analytics").GetRawText(), again.GetProperty("analytics").GetRawText());
        Assert.Equal(Lines(live), Lines(again));
        Assert.Equal(live.GetProperty("objects").GetRawText(), again.GetProperty("objects").GetRawText());
    }

    // What the window itself says of its devices and its frames is not the game's: the headless host has none to speak of.
    private static string Lines(JsonElement report) =>
        string.Join("\n", report.GetProperty("log").EnumerateArray()
            .Where(static l => l.GetProperty("text").GetString() is { } t
                && !t.StartsWith("No audio device", StringComparison.Ordinal) && t != Skyslice.Desktop.Host.DesktopHost.FirstFrameLine)
            .Select(l => l.GetProperty("level").GetString() + " " + Stamp().Replace(l.GetProperty("text").GetString()!, "<stamp>")));


    /// <summary>Where an interface element of the main scene lies in the 540 × 960 window, as the runtime lays it out.</summary>
    private static (int X, int Y) ElementCentre(string name)
    {
        using GameSession session = GameBoot.Start(new BootOptions { DataDir = Directory.CreateTempSubdirectory("skyslice-layout-").FullName, LogToStderr = false });
        session.Runtime.Step(1f / 60f);
        // A missing object and an object without a UiElement both end in this exception.
        UiElement element = session.Runtime.Find(name)?.GetComponent<UiElement>() ?? throw new InvalidOperationException($"No element {name}.");
        // The size has to match the window being clicked, since the centre is used directly as
        // window pixels.
        UiRect rect = element.ScreenRect(540, 960);
        return ((int)rect.CenterX, (int)rect.CenterY);
    }
}
