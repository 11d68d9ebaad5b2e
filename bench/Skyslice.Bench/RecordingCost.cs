/*
 * Compares the cost of a game frame with and without a run recording attached. Measure runs pairs
 * of headless sessions, one of each kind, pools their frame times by kind, then prints and returns
 * the medians. Each session boots the game anew, replays the level's scripted solution for several
 * rounds, and times the runtime's step alone. Sessions in a process use the same data folder, so
 * they must run one after another, each deleting it once its game is closed.
 */
using Skyslice.Desktop.Rendering;
using Skyslice.Desktop.Host;
using System.Diagnostics;
using System.Globalization;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Headless;
using Skyslice.Host.Replay;
using Skyslice.Platform.Scenes;

namespace Skyslice.Bench;

/// <summary>
/// What a RunRecording (kept by every run in the window) costs a frame, without a window's noise: level 1's
/// solution played headless round after round, in sessions with and without a recording attached, in turn;
/// each frame timed around <see cref="GameRuntime.Step"/> (wall time and the thread's processor time).
/// </summary>
internal static class RecordingCost
{
    private const float Dt = 1f / 60f;

    public sealed record Figures(double PlainMedianUs, double RecordedMedianUs, double PlainCpuUs, double RecordedCpuUs, int Frames)
    {
        /// <summary>
        /// Difference of two medians, not a median of paired differences, so noise can make it
        /// negative: 118.5 recorded against 120.0 plain gives -1.5.
        /// </summary>
        public double ExtraUs => RecordedMedianUs - PlainMedianUs;
    }

    /// <summary>
    /// Needs at least two rounds, since the first round of each session is not kept.
    /// </summary>
    public static Figures Measure(TextWriter o, int sessions = 6, int rounds = 4)
    {
        var plain = (Wall: new List<double>(), Cpu: new List<double>());
        var recorded = (Wall: new List<double>(), Cpu: new List<double>());
        for (int s = 0; s < sessions; s++)
        {
            // Alternate which goes first, so a drift of the machine favours neither.
            bool recordFirst = s % 2 == 1;
            for (int k = 0; k < 2; k++)
            {
                // Session 0 gives false then true (plain, recorded); session 1 gives true then
                // false.
                bool record = (k == 0) == recordFirst;
                (List<double> wall, List<double> cpu) = Session(record, rounds);
                (record ? recorded.Wall : plain.Wall).AddRange(wall);
                (record ? recorded.Cpu : plain.Cpu).AddRange(cpu);
            }
        }
        var f = new Figures(Program.Percentile(plain.Wall, 0.5), Program.Percentile(recorded.Wall, 0.5),
            Program.Percentile(plain.Cpu, 0.5), Program.Percentile(recorded.Cpu, 0.5), plain.Wall.Count);
        o.WriteLine(FormattableString.Invariant(
            $"  headless, level 1's solution ({sessions} sessions each of {rounds} rounds, the first left out; {f.Frames} frames each way): without a recording median {f.PlainMedianUs:F1} µs (processor {f.PlainCpuUs:F1} µs), with one {f.RecordedMedianUs:F1} µs (processor {f.RecordedCpuUs:F1} µs): {f.ExtraUs:+0.0;-0.0} µs a frame"));
        return f;
    }

    private static (List<double> Wall, List<double> Cpu) Session(bool record, int rounds)
    {
        string data = Path.Combine(Path.GetTempPath(), "skyslice-bench", $"rec-{Environment.ProcessId}");
        RunRecording? recording = null;
        var boot = new BootOptions
        {
            Scene = "main",
            DataDir = data,
            LogToStderr = false,
            BeforeLoad = record ? (services, runtime) => recording = RunRecording.Start(services, runtime, "main", 0, null) : null,
        };
        var wall = new List<double>();
        var cpu = new List<double>();
        using (GameSession session = GameBoot.Start(boot))
        using (RunRecording? kept = recording)
        {
            GameRuntime runtime = session.Runtime;
            SimScript script = SimScript.Load(Path.Combine(session.Content.Root, "levels", "level-01.solution.json"));
            List<SimStep> steps = BenchCommand.Repeat(script, rounds, out int period);
            runtime.InputSource = new ScriptedInput(runtime, steps);
            // A frame without sets yields an empty sequence, so the loop needs no key check.
            ILookup<int, SimStep.Set> sets = steps.OfType<SimStep.Set>().ToLookup(static s => s.Frame);
            var input = (ScriptedInput)runtime.InputSource;
            var clock = new Stopwatch();
            int frames = period * rounds;
            for (int frame = 0; frame < frames; frame++)
            {
                // Sets are written by reflection to public int fields before the clocks start, so
                // their cost stays out of the figures.
                foreach (SimStep.Set set in sets[frame])
                {
                    Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                    c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
                }
                input.Frame = frame;
                // The processor reading encloses the stopwatch, so it also counts the small cost
                // of restarting and reading it.
                double t = ThreadClock.Milliseconds();
                clock.Restart();
                runtime.Step(Dt);
                double us = clock.Elapsed.TotalMilliseconds * 1000;
                t = (ThreadClock.Milliseconds() - t) * 1000;
                // With a period of 600 and 4 rounds, 2400 frames are stepped and frames 600 to
                // 2399 kept, 1800 in all.
                if (frame >= period)
                {
                    wall.Add(us);
                    cpu.Add(t);
                }
            }
        }
        // Runs after the session is disposed; a folder that was never created is no error.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        return (wall, cpu);
    }
}
