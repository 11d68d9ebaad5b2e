using System.Diagnostics;
using System.Globalization;
using Skyslice.Desktop.Boot;
using Skyslice.Desktop.Headless;
using Skyslice.Platform.Scenes;

namespace Skyslice.Bench;

/// <summary>
/// Prints frame-cost and allocation figures of the game run headless: a level's stroke being drawn and
/// flown, measured frame by frame. Run with -c Release.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "level-05";
        int repeats = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        Console.WriteLine($"Skyslice headless benchmark: {level}, {repeats} runs, {Environment.ProcessorCount} cores, {(Debugger.IsAttached ? "debugger" : "no debugger")}");
        var draw = new List<double>();
        var fly = new List<double>();
        var drawBytes = new List<long>();
        var flyBytes = new List<long>();
        for (int r = 0; r < repeats; r++)
        {
            RunOnce(level, r == 0, draw, fly, drawBytes, flyBytes);
        }
        Report("frame while drawing", draw, drawBytes);
        Report("frame of flight", fly, flyBytes);
        return 0;
    }

    private static void RunOnce(string level, bool warmup, List<double> draw, List<double> fly, List<long> drawBytes, List<long> flyBytes)
    {
        string root = GameBoot.FindContentRoot(null);
        SimScript script = SimScript.Load(Path.Combine(root, "solutions", level + ".json"));
        string data = Path.Combine(Path.GetTempPath(), "skyslice-bench");
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = data, LogToStderr = false });
        GameRuntime runtime = session.Runtime;
        var input = new ScriptedInput(runtime, script.Steps);
        runtime.InputSource = input;
        int press = script.Steps.OfType<SimStep.Press>().First().Frame;
        int release = script.Steps.OfType<SimStep.Release>().First().Frame;
        var direct = script.Steps.Where(static s => s is SimStep.Set or SimStep.Call).ToLookup(static s => s.Frame);
        float dt = script.Dt ?? 1f / 60f;
        int frames = script.Frames ?? 600;
        var sw = new Stopwatch();
        for (int frame = 0; frame < frames; frame++)
        {
            foreach (SimStep step in direct[frame])
            {
                if (step is SimStep.Set set)
                {
                    Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                    c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
                }
            }
            input.Frame = frame;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            runtime.Step(dt);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (warmup)
            {
                continue;
            }
            double us = sw.Elapsed.TotalMilliseconds * 1000.0;
            if (frame > press && frame < release)
            {
                draw.Add(us);
                drawBytes.Add(bytes);
            }
            else if (frame > release + 1 && frame < release + 200)
            {
                fly.Add(us);
                flyBytes.Add(bytes);
            }
        }
    }

    private static void Report(string what, List<double> times, List<long> bytes)
    {
        if (times.Count == 0)
        {
            Console.WriteLine($"{what}: no frames measured");
            return;
        }
        times.Sort();
        long[] sortedBytes = bytes.Order().ToArray();
        double median = times[times.Count / 2];
        double p95 = times[(int)(times.Count * 0.95)];
        int zero = bytes.Count(static b => b == 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {median:F1} µs, p95 {p95:F1} µs; allocated per frame: median {sortedBytes[sortedBytes.Length / 2]} B, mean {bytes.Average():F0} B, {zero} of {bytes.Count} frames allocate nothing"));
    }
}
