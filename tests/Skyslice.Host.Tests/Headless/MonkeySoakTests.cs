using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Xunit.Abstractions;

namespace Skyslice.Host.Tests.Headless;

[Collection(SimCollection.Name)]
public sealed class MonkeySoakTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Two_hundred_thousand_frames_of_random_play_keep_the_game_flow_consistent_and_memory_flat()
    {
        const int Frames = 200_000;
        const int BaselineFrame = 10_000;
        WaitForQuietHeap();
        // The game's channels are process-wide: a game another test left running would hear this one.
        using var quarantine = new ForeignListeners();
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false });
        GameRuntime runtime = session.Runtime;
        runtime.ThrowOnComponentError = true;
        runtime.SceneManager.WaitForParsing = true;
        var monkey = new MonkeyInput(runtime, seed: 20261223);
        runtime.InputSource = monkey;
        var flow = new FlowProbe(runtime);
        var started = System.Diagnostics.Stopwatch.StartNew();
        long baseline = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            try
            {
                runtime.Step(Dt);
                flow.Check();
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"frame {frame} ({monkey.Counts}): {ex}");
            }
            if (session.Log.ErrorCount != 0)
            {
                Assert.Fail($"frame {frame}: {session.Log.Entries.LastOrDefault(static e => e.Level == LogLevel.Error).Text}");
            }
            if (frame + 1 == BaselineFrame)
            {
                baseline = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        long end = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Frames} frames in {started.Elapsed.TotalSeconds:F1} s: {monkey.Counts}; {flow.Starts} level starts, {flow.Wins} wins, levels reached {string.Join(",", flow.LevelsPlayed.Order())}; managed memory {baseline / 1024} KiB at frame {BaselineFrame}, {end / 1024} KiB at the end"));

        if (quarantine.Count > 0)
        {
            output.WriteLine($"{quarantine.Count} listeners of a game another test left running were set aside for this run.");
        }

        // The run must have played the game, not idled on a screen: many wins over many levels (with thirty
        // levels, locks and a reset in the menus, the monkey does not reach every one of them).
        Assert.True(flow.Wins >= 10 && flow.LevelsPlayed.Count >= System.Math.Min(10, flow.LevelCount), $"too little play to soak: {flow.Wins} wins, levels {flow.LevelsPlayed.Count} of {flow.LevelCount}");
        Assert.True(end <= baseline * 1.05, $"managed memory grew from {baseline} to {end} bytes ({(end - baseline) * 100.0 / baseline:F1} %)");
    }

    /// <summary>
    /// The test host warms its own messaging on other threads in its first seconds (a few hundred KiB that
    /// stay); the game is measured from a heap that has held still for a while, so that is not counted.
    /// </summary>
    private static void WaitForQuietHeap()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var still = System.Diagnostics.Stopwatch.StartNew();
        long last = GC.GetTotalMemory(forceFullCollection: true);
        while (still.Elapsed < TimeSpan.FromSeconds(1.5) && waited.Elapsed < TimeSpan.FromSeconds(8))
        {
            Thread.Sleep(100);
            long now = GC.GetTotalMemory(forceFullCollection: true);
            if (System.Math.Abs(now - last) > 16 * 1024)
            {
                still.Restart();
            }
            last = now;
        }
    }

    [Fact]
    public void A_seed_replays_the_same_run_and_another_seed_plays_differently()
    {
        // Log lines carry wall-clock stamps; what the game did is in the raises, reports and objects.
        static string Report(ulong seed)
        {
            JsonElement root = Run(seed).RootElement;
            return string.Join("\n", root.GetProperty("raises"), root.GetProperty("analytics"), root.GetProperty("objects"));
        }

        string first = Report(5);
        Assert.Equal(first, Report(5));
        Assert.NotEqual(first, Report(6));
    }

    [Fact]
    public void A_monkey_run_refuses_a_script_that_moves_the_pointer()
    {
        SimScript script = SimScript.Parse("{\"steps\": [{\"frame\": 0, \"set\": \"LevelsCtrl.currentLevel\", \"value\": 1}, {\"frame\": 3, \"press\": [0, -9]}]}");
        var ex = Assert.Throws<SimScriptException>(() => Run(1, script));
        Assert.Contains("frame 3", ex.Message, StringComparison.Ordinal);
    }

    private static JsonDocument Run(ulong seed, SimScript? script = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using var stream = new MemoryStream();
        SimRunner.Run(new SimOptions
        {
            Boot = new BootOptions { Scene = "main", DataDir = data },
            Script = script,
            Frames = 3000,
            Monkey = seed,
            Dump = ["Flyer", "LevelsCtrl"],
        }, stream);
        return JsonDocument.Parse(stream.ToArray());
    }

    /// <summary>
    /// Reads the flow controller and the objective tracker and checks what must hold between any two frames.
    /// Their state is private, so it is read by field name.
    /// </summary>
    private sealed class FlowProbe
    {
        private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        private static readonly FieldInfo Ended = Field(typeof(PlayManager), "gameoverTrigered");
        private static readonly FieldInfo Tracker = Field(typeof(PlayManager), "pickUpCtrl");
        private static readonly FieldInfo Objectives = Field(typeof(PickUpCtrl), "ObjectiveFruitTypes");
        private static readonly FieldInfo Remaining = Field(typeof(PickUpCtrl), "objectiveCount");
        private static readonly FieldInfo Sequences = Field(typeof(Component), "Sequences");

        private readonly GameRuntime _runtime;
        private readonly PlayManager _manager;
        private readonly LevelsCtrl _levels;
        private readonly int _slots;
        private bool _successShown;

        public FlowProbe(GameRuntime runtime)
        {
            _runtime = runtime;
            _manager = runtime.FindAny<PlayManager>()!;
            _levels = runtime.FindAny<LevelsCtrl>()!;
            _slots = _manager.uiCanvas!.ObjectivePositions.Length;
        }

        public int LevelCount => _levels.Levels.Length;

        public int Starts { get; private set; }

        public int Wins { get; private set; }

        public HashSet<int> LevelsPlayed { get; } = new();

        public void Check()
        {
            CountReports();
            int current = _levels.currentLevel;
            Assert.InRange(current, 0, _levels.Levels.Length - 1);

            bool ended = (bool)Ended.GetValue(_manager)!;
            bool startScreen = _manager.StartCanvas!.enabled;
            bool successScreen = _manager.gameOverCanvas!.thisCanvas!.enabled;
            int endSequences = (Sequences.GetValue(_manager) as ICollection)?.Count ?? 0;
            if (successScreen && !_successShown)
            {
                Wins++;
            }
            _successShown = successScreen;

            // One state at a time: the start screen before any level (and again after the menus leave play),
            // then playing, ending, or the success screen.
            Assert.True(Starts > 0 || startScreen, "no start screen before the first level");
            Assert.False(successScreen && !ended, "the success screen shows while a level is played");
            Assert.False(successScreen && startScreen, "the success and start screens show together");
            Assert.InRange(endSequences, 0, 1);
            Assert.False(endSequences == 1 && !ended, "an end sequence runs while a level is played");
            Assert.False(successScreen && endSequences == 1, "the success screen shows while an end sequence runs");
            Assert.False(ended && _manager.player!.enabled, "the flyer still follows its path after the end");

            // At most one level is shown; while playing it is the current one.
            int shown = _levels.Levels.Count(static l => l.Object.ActiveSelf);
            Assert.InRange(shown, 0, 1);

            if (Tracker.GetValue(_manager) is not PickUpCtrl tracker)
            {
                return;
            }
            var kinds = (List<PickableObjName>)Objectives.GetValue(tracker)!;
            int remaining = (int)Remaining.GetValue(tracker)!;
            Assert.InRange(kinds.Count, 0, _slots);
            Assert.InRange(remaining, 0, kinds.Count);
            if (Starts > 0 && !ended && !startScreen)
            {
                LevelData level = _levels.Levels[current];
                Assert.True(level.Object.ActiveSelf, "the level played is not shown");
                Assert.True(remaining > 0, "a level is played with no objective left");
                // The tracker holds the current level's order, next objective last.
                Assert.Equal(level.ObjectiveFruits.Select(static f => f.Type!.TypeName).Reverse(), kinds);
            }
        }

        private void CountReports()
        {
            IReadOnlyList<AnalyticsReport> reports = _runtime.Services.Analytics.Reports;
            // The history is bounded: count what is new by frame, from the newest back.
            int fresh = 0;
            for (int i = reports.Count - 1; i >= 0 && reports[i].Frame == _runtime.Clock.frameCount; i--)
            {
                fresh++;
            }
            for (int i = reports.Count - fresh; i < reports.Count; i++)
            {
                AnalyticsReport r = reports[i];
                if (r.Report == "level-started")
                {
                    Starts++;
                    LevelsPlayed.Add(int.Parse((string)r.Fields["level"], CultureInfo.InvariantCulture));
                }
            }
        }

        private static FieldInfo Field(Type type, string name) =>
            type.GetField(name, Private) ?? throw new InvalidOperationException($"{type.Name}.{name} is gone: update the soak test's probe.");
    }
}

/// <summary>
/// Sets aside, for one run, the listeners that other games in this process left on the game's channels (a
/// test that keeps a game running for its camera, say), and puts them back afterwards: the run then soaks
/// its own game alone. The channels keep their built-in listeners.
/// </summary>
internal sealed class ForeignListeners : IDisposable
{
    private readonly List<(object Channel, FieldInfo List, Array Saved)> _saved = new();

    public ForeignListeners()
    {
        foreach (Type type in typeof(Skyslice.Game.GameAssembly).Assembly.GetTypes())
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
            {
                if (!f.FieldType.IsGenericType || !f.FieldType.Name.StartsWith("EventChannel", StringComparison.Ordinal))
                {
                    continue;
                }
                object channel = f.GetValue(null)!;
                FieldInfo list = f.FieldType.GetField("_subscribers", BindingFlags.Instance | BindingFlags.NonPublic)
                    ?? throw new InvalidOperationException("EventChannel keeps its listeners elsewhere now: update the soak test.");
                var saved = (Array)list.GetValue(channel)!;
                Delegate[] own = saved.Cast<Delegate>().Where(static d => d.Method.DeclaringType?.Name.StartsWith("EventChannel", StringComparison.Ordinal) == true).ToArray();
                if (own.Length == saved.Length)
                {
                    continue;
                }
                Count += saved.Length - own.Length;
                var kept = Array.CreateInstance(saved.GetType().GetElementType()!, own.Length);
                Array.Copy(own, kept, own.Length);
                list.SetValue(channel, kept);
                _saved.Add((channel, list, saved));
            }
        }
    }

    /// <summary>Listeners set aside.</summary>
    public int Count { get; }

    public void Dispose()
    {
        foreach ((object channel, FieldInfo list, Array saved) in _saved)
        {
            list.SetValue(channel, saved);
        }
    }
}
