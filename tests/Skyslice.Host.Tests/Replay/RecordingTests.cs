/*
 * Checks that a game run written to a recording file can be replayed headless with the same
 * outcome. Record plays a scene under its own clock, random source and time steps and returns its
 * report with the recording's path; Replay runs that path in a new data folder; Comparable turns
 * either report into text that can be compared. Two tests damage the file after Record and expect
 * the frames before the damage to survive loading. The rest check that one run at a time holds a
 * recording file, and how button flags are named.
 */
using System.Text.Json;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Host.Replay;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Tests.Replay;

[Collection(SimCollection.Name)]
public sealed partial class RecordingTests
{
    private sealed class FixedClock(DateTimeOffset now) : IWallClock
    {
        public DateTimeOffset UtcNow => now;

        /// <summary>
        /// The offset is fixed at +05:30 and not taken from the machine, so 15:00:07 UTC reads as
        /// 20:30:07 wherever the tests run.
        /// </summary>
        public DateTimeOffset ToLocal(DateTimeOffset utc) => utc.ToOffset(TimeSpan.FromHours(5.5));
    }

    private static readonly DateTimeOffset Now = new(2026, 12, 24, 15, 0, 7, TimeSpan.Zero);

    /// <summary>
    /// Plays a scene the way the window does, through the recording path: a clock and a random source of
    /// its own that a replay cannot know, a saved value, time steps that vary, a resize; returns the run's
    /// report and the recording.
    /// </summary>
    private static (JsonDocument Report, string Recording) Record(string scene, string? script, int frames, string dump)
    {
        // A new GUID folder per call keeps saved values and recordings of different runs apart.
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The refill timer finds a time 95 s before the run's clock: a replay must give it both to log the same.
        string stored = Skyslice.Game.Ui.RefillTimer.Encode(Now.AddSeconds(-95).ToOffset(TimeSpan.FromHours(5.5)));
        File.WriteAllText(Path.Combine(data, "values.json"), "{\"sysString\": \"" + stored + "\"}");
        string path = Path.Combine(data, "run.replay.json");
        RunRecording? recording = null;
        var boot = new BootOptions
        {
            Scene = scene,
            DataDir = data,
            LogToStderr = false,
            BeforeLoad = (services, runtime) =>
            {
                // The clock and random source are replaced before the recording starts and before
                // the scene loads, so both the recorder and the loading scene meet these and not
                // the defaults.
                services.WallClock = new FixedClock(Now);
                services.Random = new SeededRandom(987654);
                recording = RunRecording.Start(services, runtime, scene, 1, path);
            },
        };
        using GameSession session = GameBoot.Start(boot);
        GameRuntime runtime = session.Runtime;
        session.KeepWholeRun();
        runtime.SceneManager.WaitForParsing = true;
        using var recorder = new RunRecorder(runtime);
        SimScript steps = script is null ? new SimScript() : SimScript.Load(script);
        // Only the input steps drive the run. Call and Set steps are filtered out, and the loop
        // below fails the test if a script sets a value at any frame but 0.
        var input = new ScriptedInput(runtime, steps.Steps.Where(static s => s is not (SimStep.Call or SimStep.Set)));
        runtime.InputSource = input;
        foreach (SimStep.Set set in steps.Steps.OfType<SimStep.Set>())
        {
            Assert.Equal(0, set.Frame);
        }
        for (int frame = 0; frame < frames; frame++)
        {
            // The resize comes at frame 40, so the 300-frame and 120-frame runs include it and the
            // 30-frame run ends before it.
            if (frame == 40)
            {
                runtime.Screen = new ScreenInfo(600, 1000);
            }
            input.Frame = frame;
            // Every third step is 0.02 s and the others 1/60 s: 300 frames make 100 × 0.02 + 200 ×
            // 0.0167, about 5.33 s. A replay with one fixed step would miss the recorded time, so
            // it has to take each step from the recording.
            runtime.Step(frame % 3 == 0 ? 1f / 50f : 1f / 60f);
        }
        // The dump and the time are read while the runtime is still alive. The runtime is disposed
        // next, and the recording is completed and closed only after that, so the file is released
        // before a test reads or changes it.
        var objects = RunRecorder.RenderObjects(RunRecorder.ResolveDump(runtime, [dump]));
        double time = runtime.Clock.TimeAsDouble;
        runtime.Dispose();
        recording!.Complete();
        recording.Dispose();
        using var output = new MemoryStream();
        recorder.WriteReport(output, frames, time, objects, session.Log, runtime.Services.Analytics);
        // The report goes through JSON text here as it does in Replay, so both sides are compared
        // in the same form. The caller owns the returned document and disposes it.
        return (JsonDocument.Parse(output.ToArray()), path);
    }

    private static JsonDocument Replay(string recording, string dump, string? content = null)
    {
        // This data folder holds no values.json, so the saved time that Record put in its own
        // folder can reach the replay only through the recording.
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using var output = new MemoryStream();
        SimRunner.Run(new SimOptions
        {
            Boot = new BootOptions { DataDir = data, ContentRoot = content },
            ScriptPath = recording,
            SceneGiven = false,
            Dump = [dump],
        }, output);
        return JsonDocument.Parse(output.ToArray());
    }

    private static string Comparable(JsonDocument report)
    {
        JsonElement r = report.RootElement;
        // Raw JSON text is joined, so numbers must match digit for digit, with no tolerance for
        // rounding.
        return string.Join("\n",
            "frames " + r.GetProperty("frames").GetRawText(),
            "time " + r.GetProperty("time").GetRawText(),
            r.GetProperty("raises").GetRawText(),
            r.GetProperty("analytics").GetRawText(),
            // Log lines keep the moment they were written (the analytics mirror's "time"): those stamps aside.
            string.Join("\n", r.GetProperty("log").EnumerateArray().Select(static l =>
                l.GetProperty("level").GetString() + " " + Stamp().Replace(l.GetProperty("text").GetString()!, "<stamp>"))),
            r.GetProperty("objects").GetRawText());
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"""time"":""[0-9T:.+\-Z]+""")]
    private static partial System.Text.RegularExpressions.Regex Stamp();

    [Theory]
    [InlineData("main", "levels/level-01.solution.json", 300, "Flyer")]
    [InlineData("layout", null, 30, "FruitSpawner")]
    public void A_recorded_run_replays_headless_to_the_same_raises_reports_log_and_dump(string scene, string? script, int frames, string dump)
    {
        string? scriptPath = script is null ? null : Path.Combine(SimHarness.ContentRoot, script);
        (JsonDocument recorded, string recording) = Record(scene, scriptPath, frames, dump);
        using (recorded)
        using (JsonDocument replayed = Replay(recording, dump))
        {
            if (scene == "main")
            {
                // Guards against two empty runs passing as equal: the solved level must have
                // raised this before the comparison means anything.
                Assert.Contains("add: 3", Comparable(recorded), StringComparison.Ordinal);
            }
            Assert.Equal(Comparable(recorded), Comparable(replayed));
        }
    }

    [Fact]
    public void A_recording_cut_off_by_a_dying_run_replays_the_frames_it_holds()
    {
        (JsonDocument recorded, string recording) = Record("main", Path.Combine(SimHarness.ContentRoot, "levels/level-01.solution.json"), 120, "Flyer");
        recorded.Dispose();
        string text = File.ReadAllText(recording);
        // Cut in the middle of a line, as a killed process leaves it.
        int cut = text.IndexOf("{\"frame\": 80, \"dt\"", StringComparison.Ordinal) + 12;
        File.WriteAllText(recording, text[..cut]);
        // The kept text ends in {"frame": 80, which is 12 characters of that line. Frames 0 to 79
        // stay whole, hence the count of 80.
        SimScript script = SimScript.Load(recording);
        Assert.True(script.WasCutOff);
        Assert.Equal(80, script.Frames);
        using JsonDocument replayed = Replay(recording, "Flyer");
        Assert.Equal(80, replayed.RootElement.GetProperty("frames").GetInt32());
        Assert.Contains(replayed.RootElement.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString()!.Contains("did not finish", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_torn_in_its_middle_replays_up_to_its_last_whole_line()
    {
        (JsonDocument recorded, string recording) = Record("main", Path.Combine(SimHarness.ContentRoot, "levels/level-01.solution.json"), 120, "Flyer");
        recorded.Dispose();
        string text = File.ReadAllText(recording);
        // Half a line, then the rest of the file: what two writers or a torn write leave.
        int line = text.IndexOf("{\"frame\": 80, \"dt\"", StringComparison.Ordinal);
        int next = text.IndexOf('\n', line) + 1;
        // The 12 kept characters run straight into the line of frame 81, giving one unreadable
        // line followed by whole ones. Loading must stop at 80 frames and not pick up again after
        // the tear.
        File.WriteAllText(recording, text[..(line + 12)] + text[next..]);
        SimScript script = SimScript.Load(recording);
        Assert.True(script.WasCutOff);
        Assert.Equal(80, script.Frames);
    }

    [Fact]
    public void A_recording_file_is_held_by_one_run_and_a_second_is_refused_in_one_sentence_without_touching_it()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("skyslice-rec-").FullName, "run.replay.json");
        using (FileStream first = RunRecording.Claim(path))
        {
            first.Write("{\"recording\": 1,\n"u8);
            // Flushed so that the 17 bytes just written are in the file when its length is checked
            // below.
            first.Flush();
            var ex = Assert.Throws<Skyslice.Host.Cli.UsageException>(() => RunRecording.ClaimOrExplain(path));
            Assert.Equal($"{path} is being recorded by another run of the game; name another file for --record.", ex.Message);
            // Still 17 bytes, so the refused claim did not empty the file. Once the first holder
            // lets go, a new claim does start it empty.
            Assert.Equal(17, new FileInfo(path).Length);
        }
        using FileStream again = RunRecording.Claim(path);
        Assert.Equal(0, again.Length);
    }

    [Theory]
    [InlineData(true, false, false, false, "press")]
    [InlineData(false, true, false, true, "release")]
    [InlineData(true, true, false, false, "tap")]
    [InlineData(true, true, true, true, "repress")]
    [InlineData(false, false, true, false, "hold")]
    [InlineData(false, false, false, true, "free")]
    [InlineData(false, false, true, true, null)]
    public void A_frames_button_flags_are_named_so_the_replay_gives_the_same_flags(bool down, bool up, bool held, bool wasHeld, string? expected)
    {
        // Down and up edges decide the name first, with wasHeld telling a tap from a repress. With
        // no edge, a change of the held state is named hold or free, and a button that stays held
        // needs no entry, so the result is null.
        Assert.Equal(expected, RunRecording.Transition(down, up, held, wasHeld));
    }
}
