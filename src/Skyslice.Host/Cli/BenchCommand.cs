using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Platform.Content;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Cli;

/// <summary>
/// <c>skyslice bench</c>: the headless cost of a frame, measured frame by frame — a level's solution drawn
/// and flown in the main scene, and level 1 crowded with 10, 100 and 1,000 extra fruits. The window and
/// start-up figures come from bench/Skyslice.Bench, which prints these too.
/// </summary>
public static class BenchCommand
{
    private const float Dt = 1f / 60f;

    // Frames between one round's end and the next round's click on the success screen's button.
    private const int RoundGap = 30;

    /// <summary>
    /// Rounds played before the measured ones: the first warms the code up; the physics library's own pools
    /// and lists grow during the first few rounds of a session (a few hundred bytes in a frame where sliced
    /// pieces land), so the frames are measured once they have settled. The warm-up's allocations are printed too.
    /// </summary>
    public const int WarmUpRounds = 8;

    /// <summary>Sessions of the main scene's flight, each measured on its own.</summary>
    public const int FlightRuns = 3;

    public static Command Build()
    {
        var level = new Option<string>("--level") { Description = "The solution flown in the main scene (content/levels/NAME.solution.json).", DefaultValueFactory = _ => "level-05" };
        var rounds = new Option<int>("--rounds") { Description = $"Measured rounds of each flight, after {WarmUpRounds} warm-up rounds.", DefaultValueFactory = _ => 5 };
        var loads = new Option<int[]>("--load-copies") { Description = "Fruit template copies in the generated scenes whose loading is measured (none skips them).", DefaultValueFactory = _ => [10_000, 100_000], AllowMultipleArgumentsPerToken = true };
        var only = new Option<string?>("--only") { Description = "Measure one part only: frames (flight and crowds), loads, or background (frames while the arcade loads a large level)." };
        only.AcceptOnlyFromAmong("frames", "loads", "background");
        Option<string?> content = CommandLine.ContentOption();
        var cmd = new Command("bench", "Print the headless cost of a frame: a flight in the main scene and crowded levels, and the loading of large scenes (build with -c Release).") { level, rounds, loads, only, content };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            if (r.GetValue(rounds) is < 1 or > 1000)
            {
                throw new SimScriptException("--rounds must be between 1 and 1000.");
            }
            if (r.GetValue(loads)!.Any(static n => n is < 1 or > 1_000_000))
            {
                throw new SimScriptException("--load-copies must be between 1 and 1,000,000.");
            }
            string root = GameBoot.FindContentRoot(r.GetValue(content));
            string? part = r.GetValue(only);
            if (part is null or "frames")
            {
                RunHeadless(Console.Out, root, r.GetValue(level)!, r.GetValue(rounds));
            }
            if (part is null or "loads")
            {
                RunLoads(Console.Out, root, r.GetValue(loads)!);
            }
            if (part is null or "background")
            {
                RunBackgroundLoad(Console.Out, root);
            }
            return 0;
        }));
        return cmd;
    }

    /// <summary>Measures and prints the headless figures; returns them for a caller's summary.</summary>
    public static HeadlessFigures RunHeadless(TextWriter output, string contentRoot, string level, int rounds)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Headless frames ({BuildKind()} build, {Environment.ProcessorCount} processors, {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription})"));
        // Three sessions, each warmed up and settled: the machine's other work moves a run's figures, and the
        // run whose p95 is the middle one speaks for the three.
        FlightFigures[] runs = Enumerable.Range(0, FlightRuns).Select(_ => MeasureFlight(contentRoot, level, rounds)).ToArray();
        FlightFigures main = runs.OrderBy(static r => r.Flight.P95Us).ElementAt(FlightRuns / 2);
        output.WriteLine($"  Flight in the main scene, {level} solution, {rounds} rounds after {WarmUpRounds} warm-up rounds{(main.Won == main.Rounds ? "" : $" (won only {main.Won} of {main.Rounds})")}, the middle of {FlightRuns} runs by p95:");
        output.WriteLine($"    frame while drawing: {main.Drawing}");
        output.WriteLine($"    frame of flight:     {main.Flight}");
        output.WriteLine($"    in the warm-up rounds' flights {main.WarmUp.AllocatingFrames} of {main.WarmUp.Frames} frames allocate (at most {main.WarmUp.MaxBytes} B)");
        output.WriteLine($"    every frame of the measured rounds (start, stroke, flight, success screen, next start): {main.Every.AllocatingFrames} of {main.Every.Frames} allocate (at most {main.Every.MaxBytes} B)");
        output.WriteLine($"    the physics world stepped in {main.WorldSteps} of the flight's {main.FixedSteps} fixed steps (the others had nothing awake to step)");
        output.WriteLine($"    {main.Physics}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    the {FlightRuns} runs' frames of flight: medians {string.Join(" / ", runs.Select(static r => r.Flight.MedianUs.ToString("F1", CultureInfo.InvariantCulture)))} µs, p95 {string.Join(" / ", runs.Select(static r => r.Flight.P95Us.ToString("F1", CultureInfo.InvariantCulture)))} µs"));

        // Crowd rounds are short (about a hundred frames of flight each): more of them, so that the per-round
        // medians settle; their spread is printed.
        int crowdRounds = System.Math.Max(rounds, 12);
        FlightFigures[] losses = MeasureLosses(contentRoot, rounds);
        output.WriteLine($"  Level 5 lost, {rounds} rounds of each loss after {WarmUpRounds} warm-up rounds (the level starts again by itself; the frame of the loss is the last counted):");
        foreach (FlightFigures f in losses)
        {
            output.WriteLine($"    {f.Solution + ":",-22}frame of flight {f.Flight}{(f.Won == f.Rounds ? "" : $" (lost only {f.Won} of {f.Rounds})")}");
            output.WriteLine($"    {"",-22}every frame of the rounds (stroke, flight, wipe, new start): {f.Every.AllocatingFrames} of {f.Every.Frames} allocate (at most {f.Every.MaxBytes} B)");
        }
        output.WriteLine($"  Level 1 crowded with fruits (shipped templates) and obstacles, level-01 solution, {crowdRounds} rounds after {WarmUpRounds} warm-up rounds:");
        var crowds = new List<(int Fruits, int Obstacles, FlightFigures Figures)>();
        foreach ((int fruits, int obstacles) in new[] { (0, 0), (10, 2), (100, 20), (1000, 200) })
        {
            string root = fruits == 0 ? contentRoot : WriteCrowdedContent(contentRoot, fruits, obstacles);
            FlightFigures f = MeasureFlight(root, "level-01", crowdRounds);
            crowds.Add((fruits, obstacles, f));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {fruits,5} fruits, {obstacles,3} obstacles: frame of flight {f.Flight}{(f.Won == f.Rounds ? "" : $" (won only {f.Won} of {f.Rounds})")}"));
            output.WriteLine($"                            {f.Spread}");
            if (fruits > 0)
            {
                TryDelete(Path.GetDirectoryName(root)!);
            }
        }
        output.WriteLine($"  Level 1 crowded and sliced: apples on the flyer's path are objectives too, so it slices through them with pieces in the air, {crowdRounds} rounds after {WarmUpRounds} warm-up rounds:");
        var sliced = new List<(int Fruits, int Obstacles, int Sliced, FlightFigures Figures)>();
        foreach ((int fruits, int obstacles, int cut) in new[] { (30, 10, 5), (1000, 200, 5) })
        {
            string root = WriteCrowdedContent(contentRoot, fruits, obstacles, cut);
            FlightFigures f = MeasureFlight(root, "level-01", crowdRounds);
            sliced.Add((fruits, obstacles, cut, f));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {fruits,5} fruits ({cut + 1} sliced), {obstacles,3} obstacles: frame of flight {f.Flight}{(f.Won == f.Rounds ? "" : $" (won only {f.Won} of {f.Rounds})")}; world stepped in {f.WorldSteps} of {f.FixedSteps} fixed steps"));
            output.WriteLine($"                            {f.Spread}");
            TryDelete(Path.GetDirectoryName(root)!);
        }
        TryDelete(DataFolder());
        double Median(int fruits) => crowds.First(c => c.Fruits == fruits).Figures.Flight.MedianUs;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    the frame's cost grows ×{Median(100) / Median(10):F2} from 10 to 100 fruits and ×{Median(1000) / Median(100):F2} from 100 to 1,000 (×{Median(1000) / Median(0):F2} over the plain level)"));
        return new HeadlessFigures(main, crowds.Select(static c => (c.Fruits, c.Obstacles, c.Figures)).ToArray(),
            sliced.Select(static c => (c.Fruits, c.Obstacles, c.Sliced, c.Figures)).ToArray(), losses);
    }

    /// <summary>Measures and prints the frames while the arcade loads a level scene of 1,000 objects in the background.</summary>
    public static BackgroundLoadBench.BackgroundLoadFigures RunBackgroundLoad(TextWriter output, string contentRoot)
    {
        output.WriteLine("  Frames while the arcade loads a level scene in the background (goal: the longest at most ×2 the median):");
        BackgroundLoadBench.BackgroundLoadFigures f = BackgroundLoadBench.Measure(contentRoot, 1000);
        output.WriteLine($"    {f}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    {f.Jitter}: ×{f.Jitter.InMs * 1000 / f.MedianUs:F0} and ×{f.Jitter.OutMs * 1000 / f.MedianUs:F0} the median frame, in the frame after the level comes to life and in the frame it unloads"));
        return f;
    }

    /// <summary>Measures and prints the loading of generated scenes of <paramref name="copies"/> fruit template copies each.</summary>
    public static IReadOnlyList<LoadBench.LoadFigures> RunLoads(TextWriter output, string contentRoot, IReadOnlyList<int> copies)
    {
        var figures = new List<LoadBench.LoadFigures>();
        if (copies.Count == 0)
        {
            return figures;
        }
        output.WriteLine("  Loading a generated scene of fruit template copies (read, build, creation and enable calls, first frame):");
        foreach (int n in copies)
        {
            LoadBench.LoadFigures f = LoadBench.Measure(contentRoot, n);
            figures.Add(f);
            output.WriteLine($"    {f}");
        }
        for (int i = 1; i < figures.Count; i++)
        {
            double objects = figures[i].Objects / (double)figures[i - 1].Objects;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    ×{objects:F1} objects load in ×{figures[i].TotalS / figures[i - 1].TotalS:F1} the time"));
        }
        return figures;
    }

    /// <summary>
    /// Plays a solution <see cref="WarmUpRounds"/> + <paramref name="rounds"/> times in one session (the first
    /// ones warm up): the level is won, the success screen's button starts it again. Every frame is timed and
    /// its managed allocations counted.
    /// </summary>
    public static FlightFigures MeasureFlight(string contentRoot, string solution, int rounds) =>
        MeasureFlight(contentRoot, solution, SimScript.Load(Path.Combine(contentRoot, "levels", solution + ".solution.json")), rounds, wins: true);

    /// <summary>
    /// Level 5 lost three ways, each a straight stroke from the pad: into the first rock, to the orange
    /// before the avocado, and ending at the avocado with two fruits still to take.
    /// </summary>
    public static FlightFigures[] MeasureLosses(string contentRoot, int rounds) =>
    [
        MeasureFlight(contentRoot, "into a rock", LossScript((0, -9), (0, -3)), rounds, wins: false),
        MeasureFlight(contentRoot, "to the wrong fruit", LossScript((0, -9), (3, 1)), rounds, wins: false),
        MeasureFlight(contentRoot, "out of path", LossScript((0, -9), (-3.2f, -2.6f)), rounds, wins: false),
    ];

    // Level 5 from the start screen, one straight stroke; long enough for the loss, the wipe and the
    // level's new start before the next round's stroke.
    private static SimScript LossScript((float X, float Z) from, (float X, float Z) to) =>
        SimScript.StraightStroke(4, new System.Numerics.Vector2(from.X, from.Z), new System.Numerics.Vector2(to.X, to.Z), Dt, frames: 300);

    private static FlightFigures MeasureFlight(string contentRoot, string name, SimScript script, int rounds, bool wins)
    {
        int frames = script.Frames ?? SimRunner.DefaultFrames;
        float dt = script.Dt ?? Dt;
        int press = script.Steps.OfType<SimStep.Press>().First().Frame;
        int release = script.Steps.OfType<SimStep.Release>().First().Frame;
        List<SimStep> steps = Repeat(script, WarmUpRounds + rounds, out int period, restartByClick: wins);
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", ContentRoot = contentRoot, DataDir = DataFolder(), LogToStderr = false });
        GameRuntime runtime = session.Runtime;
        runtime.SceneManager.WaitForParsing = true;
        var input = new ScriptedInput(runtime, steps);
        runtime.InputSource = input;
        FlyObjMove flyer = runtime.FindAny<FlyObjMove>() ?? throw new InvalidOperationException("The main scene has no flyer.");
        PlayManager manager = runtime.FindAny<PlayManager>() ?? throw new InvalidOperationException("The main scene has no game flow controller.");
        ILookup<int, SimStep.Set> sets = steps.OfType<SimStep.Set>().ToLookup(static s => s.Frame);
        var drawUs = new List<double>();
        var drawBytes = new List<long>();
        var flyUs = new List<double>();
        var roundUs = Enumerable.Range(0, rounds).Select(static _ => new List<double>()).ToArray();
        var flyBytes = new List<long>();
        var warmUs = new List<double>();
        var warmBytes = new List<long>();
        var allUs = new List<double>();
        var allBytes = new List<long>();
        int won = 0, lost = 0;
        bool endedInRound = false;
        Action<LevelFailure> counted = _ => lost++;
        PlayManager.LevelFailed += counted;
        long worldSteps = 0, fixedSteps = 0;
        var steppedUs = new List<double>();
        var steppedBytes = new List<long>();
        var unsteppedUs = new List<double>();
        var unsteppedBytes = new List<long>();
        JitterStepTimes jitter = runtime.Physics.StepTimes;
        double jitterMs = 0, narrowMs = 0, solveMs = 0, broadMs = 0, pairs = 0;
        for (int frame = 0; frame < (WarmUpRounds + rounds) * period; frame++)
        {
            foreach (SimStep.Set set in sets[frame])
            {
                Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
            }
            input.Frame = frame;
            bool flying = flyer.enabled;
            long taken = runtime.Physics.StepsTaken, skipped = runtime.Physics.StepsSkipped;
            (double total0, double narrow0, double solve0, double broad0, long pairs0) = (jitter.TotalMs, jitter.NarrowPhaseMs, jitter.SolveMs, jitter.BroadPhaseMs, jitter.Pairs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            runtime.Step(dt);
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int round = frame / period - WarmUpRounds, local = frame % period;
            // A flight ends when the level does; after a loss the level's new start is not counted.
            bool inFlight = local > release && local < frames && flying && !endedInRound;
            endedInRound = (endedInRound && local != 0) || (local > release && !flyer.enabled);
            if (round < 0)
            {
                if (inFlight && round > -WarmUpRounds)
                {
                    warmUs.Add(us);
                    warmBytes.Add(bytes);
                }
                if (local == period - 1)
                {
                    // The measured rounds run the code a player's game runs once it has played a while.
                    if (round == -1)
                    {
                        JitSettle.UntilQuiet();
                    }
                    else
                    {
                        JitSettle.Pause();
                    }
                }
                continue;
            }
            allUs.Add(us);
            allBytes.Add(bytes);
            if (local > press && local < release)
            {
                drawUs.Add(us);
                drawBytes.Add(bytes);
            }
            else if (inFlight)
            {
                // Flying until the level ends, when the controller switches the follower off: the frame
                // that ends the level (the last slice, the win, the loss) is the last one counted.
                flyUs.Add(us);
                roundUs[round].Add(us);
                flyBytes.Add(bytes);
                worldSteps += runtime.Physics.StepsTaken - taken;
                fixedSteps += runtime.Physics.StepsTaken - taken + runtime.Physics.StepsSkipped - skipped;
                (runtime.Physics.StepsTaken > taken ? steppedUs : unsteppedUs).Add(us);
                (runtime.Physics.StepsTaken > taken ? steppedBytes : unsteppedBytes).Add(bytes);
                jitterMs += jitter.TotalMs - total0;
                narrowMs += jitter.NarrowPhaseMs - narrow0;
                solveMs += jitter.SolveMs - solve0;
                broadMs += jitter.BroadPhaseMs - broad0;
                pairs += jitter.Pairs - pairs0;
            }
            if (local == frames - 1 && manager.gameOverCanvas?.thisCanvas?.enabled == true)
            {
                won++;
            }
        }
        PlayManager.LevelFailed -= counted;
        if (!wins)
        {
            // Counted from the first measured round's losses on.
            won = System.Math.Max(0, lost - WarmUpRounds);
        }
        if (session.Log.ErrorCount > 0)
        {
            throw new InvalidOperationException($"{name}: the run logged an error: {session.Log.Entries.Last(static e => e.Level == Platform.Services.LogLevel.Error).Text}");
        }
        double perStep = worldSteps == 0 ? double.NaN : 1000.0 / worldSteps;
        return new FlightFigures(name, rounds, won, FrameStats.Of(drawUs, drawBytes), FrameStats.Of(flyUs, flyBytes), worldSteps, fixedSteps,
            roundUs.Select(static r => r.Count == 0 ? double.NaN : r.Order().ElementAt(r.Count / 2)).ToArray(), FrameStats.Of(warmUs, warmBytes), FrameStats.Of(allUs, allBytes))
        {
            Physics = new PhysicsSplit(FrameStats.Of(steppedUs, steppedBytes), FrameStats.Of(unsteppedUs, unsteppedBytes),
                jitterMs * perStep, narrowMs * perStep, solveMs * perStep, broadMs * perStep, worldSteps == 0 ? double.NaN : pairs / worldSteps, jitter.PairSlots),
        };
    }

    /// <summary>
    /// A solution's steps played <paramref name="count"/> times in a row, <paramref name="period"/> frames apart:
    /// after the first, each round sets the level again and starts it from the success screen's button (or,
    /// after a loss, which starts the level again by itself, without a click).
    /// </summary>
    public static List<SimStep> Repeat(SimScript script, int count, out int period, bool restartByClick = true)
    {
        period = (script.Frames ?? SimRunner.DefaultFrames) + RoundGap;
        var steps = new List<SimStep>();
        for (int r = 0; r < count; r++)
        {
            int o = r * period;
            foreach (SimStep s in script.Steps)
            {
                if (r > 0 && !restartByClick && s is SimStep.Click)
                {
                    continue;
                }
                steps.Add(s switch
                {
                    SimStep.Click c => c with { Frame = c.Frame + o, Element = r == 0 ? c.Element : "NextButton" },
                    SimStep.Set x => x with { Frame = x.Frame + o },
                    SimStep.Press x => x with { Frame = x.Frame + o },
                    SimStep.Drag x => x with { Frame = x.Frame + o },
                    SimStep.Release x => x with { Frame = x.Frame + o },
                    SimStep.Key x => x with { Frame = x.Frame + o },
                    SimStep.Call x => x with { Frame = x.Frame + o },
                    _ => s,
                });
            }
        }
        return steps;
    }

    /// <summary>
    /// A copy of the content in a temporary folder whose level 1 also holds <paramref name="fruits"/> fruits
    /// (the shipped templates in turn) and <paramref name="obstacles"/> copies of a shipped rock, on a grid
    /// beside the solution's straight path. The extra fruits are the level's fillers. Returns the copy's root.
    /// </summary>
    public static string WriteCrowdedContent(string contentRoot, int fruits, int obstacles, int sliced = 0)
    {
        string top = Path.Combine(Path.GetTempPath(), "skyslice-bench", string.Create(CultureInfo.InvariantCulture, $"crowd-{fruits}-{sliced}-{Environment.ProcessId}"));
        string root = Path.Combine(top, "content");
        TryDelete(top);
        ContentLibrary.CopyFolder(contentRoot, root);
        string levelPath = Path.Combine(root, "levels", "level-01.json");
        JsonNode file = ReadContent(levelPath);
        JsonObject level = file["object"]!.AsObject();
        JsonObject rock = FindObject(ReadContent(Path.Combine(root, "levels", "level-05.json"))["object"]!["children"]!.AsArray(), "Obstacle1")
            ?? throw new InvalidOperationException("Level 5 has no Obstacle1 to copy.");
        string[] templates = Directory.GetFiles(Path.Combine(root, "templates"), "*.json")
            .Select(static f => Path.GetFileName(f))
            .Where(static f => !f.StartsWith("cannon-", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(static f => "templates/" + f)
            // Fruits only: the obstacle, ring and balloon templates are no fruit kinds.
            .Where(f => File.ReadAllText(Path.Combine(root, f)).Contains("\"PickableObject\"", StringComparison.Ordinal))
            .ToArray();
        List<(float X, float Z)> cells = Grid(fruits - sliced + obstacles);
        var children = level["children"]?.AsArray() ?? new JsonArray();
        level["children"] = children;
        var fillers = new JsonArray();
        int every = obstacles > 0 ? System.Math.Max(1, cells.Count / obstacles) : int.MaxValue;
        int placedFruits = 0, placedRocks = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            (float x, float z) = cells[i];
            if (placedRocks < obstacles && i % every == every / 2)
            {
                var copy = (JsonObject)rock.DeepClone();
                copy["name"] = string.Create(CultureInfo.InvariantCulture, $"Crowd.Rock{++placedRocks}");
                copy["position"] = new JsonArray(x, 0, z);
                children.Add((JsonNode)copy);
            }
            else if (placedFruits < fruits - sliced)
            {
                string name = string.Create(CultureInfo.InvariantCulture, $"Crowd.Fruit{++placedFruits}");
                children.Add((JsonNode)new JsonObject { ["name"] = name, ["template"] = templates[placedFruits % templates.Length], ["position"] = new JsonArray(x, 0.6, z) });
                fillers.Add((JsonNode)new JsonObject { ["ref"] = name });
            }
        }
        JsonObject data = level["components"]!.AsArray().OfType<JsonObject>().First(static c => (string?)c["type"] == "LevelData");
        data["FillerFruits"] = fillers;
        if (sliced > 0)
        {
            // Apples on the straight path before the level's own apple, all objectives (the heads-up display
            // has six slots), so the flyer slices every one of them and wins at the level's apple as before.
            JsonArray objectives = data["ObjectiveFruits"]!.AsArray();
            for (int i = 0; i < sliced; i++)
            {
                string name = string.Create(CultureInfo.InvariantCulture, $"Crowd.Sliced{i + 1}");
                float z = -7f + 4.5f * i / System.Math.Max(1, sliced - 1);
                children.Add((JsonNode)new JsonObject { ["name"] = name, ["template"] = "templates/apple.json", ["position"] = new JsonArray(0, 0.6, MathF.Round(z, 3)) });
                objectives.Add((JsonNode)new JsonObject { ["ref"] = name });
            }
        }
        File.WriteAllText(levelPath, file.ToJsonString());
        return root;
    }

    private static JsonNode ReadContent(string path) =>
        JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    /// <summary>At least <paramref name="count"/> ground points, evenly spread, clear of the straight path at x = 0.</summary>
    private static List<(float X, float Z)> Grid(int count)
    {
        const float HalfX = 7.4f, HalfZ = 14.4f, Lane = 1.6f;
        for (float step = 1.6f; ; step *= 0.97f)
        {
            var cells = new List<(float, float)>();
            for (float z = -HalfZ; z <= HalfZ; z += step)
            {
                for (float x = -HalfX; x <= HalfX; x += step)
                {
                    if (MathF.Abs(x) >= Lane)
                    {
                        cells.Add((MathF.Round(x, 3), MathF.Round(z, 3)));
                    }
                }
            }
            if (cells.Count >= count)
            {
                // Every k-th cell, so a small crowd spreads over the whole ground too.
                return Enumerable.Range(0, count).Select(i => cells[(int)((long)i * cells.Count / System.Math.Max(1, count))]).ToList();
            }
        }
    }

    private static JsonObject? FindObject(JsonArray objects, string name)
    {
        foreach (JsonObject o in objects.OfType<JsonObject>())
        {
            if ((string?)o["name"] == name)
            {
                return o;
            }
            if (o["children"] is JsonArray children && FindObject(children, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    // The runs' saved values and logs, thrown away after the measurements.
    private static string DataFolder() =>
        Path.Combine(Path.GetTempPath(), "skyslice-bench", "data-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>"Release", or "Debug (figures not representative: build with -c Release)".</summary>
    // Read from the build's configuration, not DebuggableAttribute: the release folders are trimmed
    // without debugger support, which removes that attribute.
    public static string BuildKind() =>
        typeof(GameRuntime).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug"
            ? "Debug (figures not representative: run with -c Release)"
            : "Release";

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder does no harm.
        }
    }
}
