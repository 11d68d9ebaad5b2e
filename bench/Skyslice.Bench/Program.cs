/*
 * Measures the game headless and in a window, compares it with bare Raylib programs and prints the
 * results against fixed goals. Main has two roles: started with a mode word it performs one window
 * measurement as a child, otherwise it produces the report. For window figures RunChild starts
 * this same executable again, and the children answer in prefixed lines on standard output; the
 * game child also leaves its captured frames in a file for the bare child. MeasureWindow and
 * MeasureStartup turn those answers into figures, which PrintGoals judges last. Two of the figures
 * travel in static fields, so measuring has to precede the goals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;

namespace Skyslice.Bench;

/// <summary>
/// The benchmark report, in one run (build with -c Release): headless frame cost and allocations, the
/// window's frame time against a bare Raylib program drawing the same frame, start-up time against a bare
/// Raylib window, and the game's peak resident memory; then the goals, met or not.
/// </summary>
public static class Program
{
    // A whole round of level 1's solution (283 frames and 30 between rounds) before the window's frames are
    // measured, as the headless rounds are warmed: what grows once in a process (the physics library's pools,
    // the renderer's tables) has grown.
    private const int WindowWarmup = 320;

    // The crowd is measured on fewer frames: on a software renderer its frames are long.
    private const int CrowdWarmup = 120;
    /// <summary>
    /// An upper limit: a smaller --frames value takes its place.
    /// </summary>
    private const int CrowdFrames = 300;

    /// <summary>The shipped level with the most to draw (draw calls and vertices in its window, measured with the frame log).</summary>
    private const string HeaviestLevel = "level-10";

    /// <summary>
    /// Both fields are set by MeasureWithWindow and read by PrintGoals, which leaves out the goals
    /// of one that is still null.
    /// </summary>
    private static WindowFigures? s_heavy;
    private static WindowFigures? s_crowd;

    /// <summary>
    /// The report returns 0 even when goals are missed; in a child mode the exit code is that of
    /// the measurement, and RunChild treats anything but 0 as failure.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            // A first argument that is none of these words falls through to the report, where it
            // is read as an option.
            switch (args[0])
            {
                case "window-game":
                    // Four positional values follow the mode word: warm-up, frames, snapshot path
                    // and data folder. The rest are options in any order, and MeasureWindow builds
                    // its list to fit.
                    string[] extra = args[5..];
                    return WindowedGame.Run(Int(args[1]), Int(args[2]), args[3], args[4], extra.Contains("record"),
                        Named(extra, "level=") ?? "level-01", Named(extra, "content="), !extra.Contains("no-snapshots"), extra.Contains("idle"));
                case "window-bare":
                    // The order on the command line is warm-up, frames, snapshot path, while
                    // Replay takes the path first.
                    return BareWindow.Replay(args[3], Int(args[1]), Int(args[2]));
                case "window-load":
                    return WindowedLoad.Run(args[1], Int(args[2]));
            }
        }
        string level = Option(args, "--level") ?? "level-05";
        int rounds = Int(Option(args, "--rounds") ?? "5");
        int frames = Int(Option(args, "--frames") ?? "600");
        int starts = Int(Option(args, "--starts") ?? "7");
        // --release-only leaves out the headless and the window figures, --window-only the
        // headless and the release ones.
        bool releaseOnly = args.Contains("--release-only");
        bool windowOnly = args.Contains("--window-only");
        var o = Console.Out;
        o.WriteLine("Skyslice benchmark");
        o.WriteLine("  machine: " + Machine());
        o.WriteLine();
        // Null stands for "not measured" in each of these results, and PrintGoals chooses its
        // goals by that.
        HeadlessFigures? headless = null;
        BackgroundLoadBench.BackgroundLoadFigures? background = null;
        RecordingCost.Figures? recordingCost = null;
        if (!releaseOnly && !windowOnly)
        {
            headless = BenchCommand.RunHeadless(o, GameBoot.FindContentRoot(null), level, rounds);
            BenchCommand.RunLoads(o, GameBoot.FindContentRoot(null), [10_000, 100_000]);
            background = BenchCommand.RunBackgroundLoad(o, GameBoot.FindContentRoot(null));
            o.WriteLine();
            o.WriteLine("What a RunRecording (kept by every windowed run) costs a frame:");
            recordingCost = RecordingCost.Measure(o);
            o.WriteLine();
        }
        WindowFigures? window = null;
        StartupFigures? startup = null;
        ReleaseStartup.Figures? release = null;
        string? skipped = null;
        // The display is held just for this block and disposed before the goals are printed.
        using (BenchDisplay? display = BenchDisplay.Open(out string? reason))
        {
            if (display is null)
            {
                skipped = reason;
                o.WriteLine($"Window and start-up figures skipped: {reason}.");
            }
            else
            {
                // A failing child ends the measurements in this block but not the report. If the
                // window part throws, the release part is not run, and window and startup both
                // stay null.
                try
                {
                    if (!releaseOnly)
                    {
                        (window, startup) = MeasureWithWindow(o, display, frames, starts);
                        o.WriteLine();
                    }
                    if (!windowOnly)
                    {
                        release = ReleaseStartup.Measure(o, display.Name, starts, Scratch);
                    }
                }
                catch (InvalidOperationException ex)
                {
                    skipped = "a child process failed: " + ex.Message;
                    o.WriteLine($"Window and start-up figures incomplete: {skipped}");
                }
            }
        }
        o.WriteLine();
        // Figures already in hand are still judged after a failure; skipped then gives the reason
        // for those that are missing.
        PrintGoals(o, headless, background, window, startup, release, recordingCost, skipped);
        // Captured frames and data folders are removed at the end, once nothing more reads them.
        try
        {
            Directory.Delete(Scratch, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written: the window figures were skipped.
        }
        return 0;
    }

    // This run's files: captured frames and the children's data folders.
    private static readonly string Scratch = Path.Combine(Path.GetTempPath(), "skyslice-bench", $"run-{Environment.ProcessId}");

    /// <summary>
    /// Returns level 1's window figures and the start-up figures; those of the heaviest level and
    /// the crowd go to the static fields. Level 1 comes first because the later wall times are
    /// printed as multiples of its median.
    /// </summary>
    private static (WindowFigures, StartupFigures) MeasureWithWindow(TextWriter o, BenchDisplay display, int frames, int starts)
    {
        o.WriteLine($"Window ({display.Description}; 540 × 960, 4× multisampling, no frame cap; main-thread processor time, wall time beside it):");
        WindowFigures window = MeasureWindow(display.Name, "level-01", WindowWarmup, frames, "level-01", null, bareToo: true, recordedToo: true);
        o.WriteLine(Inv($"  the game (DesktopHost + RaylibRenderer, level 1's solution round after round): {window.Game.Line}"));
        o.WriteLine(Inv($"  bare Raylib replaying the same frames (every tenth captured, drawn ten times): {window.Bare.Line}"));
        o.WriteLine(Inv($"  the game with a RunRecording attached (as every windowed run): processor median {window.Recorded.CpuMedian:F2} ms, p95 {window.Recorded.CpuP95:F2} ms; wall median {window.Recorded.WallMedian:F2} ms; ×{window.Recorded.CpuMedian / window.Game.CpuMedian:F3} of the game without one"));
        o.WriteLine(Inv($"  OpenGL draw calls / vertices per captured frame (median): game {window.GameCalls} / {window.GameVertices}, bare {window.BareCalls} / {window.BareVertices}; {window.SameCounts} of {window.Compared} captured frames issue exactly the same calls and vertices on both sides (the game draws repeated meshes in batches and small round parts coarser; the bare program draws each part by itself at full detail, the same picture)"));
        o.WriteLine(Inv($"  allocated per frame of the game in its window: median {window.AllocMedian} B, mean {window.AllocMean:F1} B; {window.AllocFrames} of {window.Game.Frames} frames allocate, at most {window.AllocMax} B"));
        o.WriteLine(Inv($"  game ÷ bare (medians): processor ×{window.CpuRatio:F2}, wall ×{window.WallRatio:F2}; peak resident memory {window.PeakKiB / 1024.0:F1} against {window.BarePeakKiB / 1024.0:F1} MiB (×{window.PeakRatio:F2}); GL renderer: {window.Renderer}"));
        // Same warm-up and frame count as level 1, so the two medians can be divided by each
        // other.
        s_heavy = MeasureWindow(display.Name, HeaviestLevel, WindowWarmup, frames, HeaviestLevel, null, bareToo: true, recordedToo: false);
        o.WriteLine(Inv($"  the heaviest shipped level ({HeaviestLevel}, its solution round after round): {s_heavy.Game.Line}; {s_heavy.GameCalls} draw calls / {s_heavy.GameVertices} vertices (median captured frame)"));
        o.WriteLine(Inv($"    bare Raylib replaying its frames: {s_heavy.Bare.Line}; game ÷ bare: processor ×{s_heavy.CpuRatio:F2}, wall ×{s_heavy.WallRatio:F2}; {s_heavy.SameCounts} of {s_heavy.Compared} captured frames alike; peak memory {s_heavy.PeakKiB / 1024.0:F1} against {s_heavy.BarePeakKiB / 1024.0:F1} MiB (×{s_heavy.PeakRatio:F2})"));
        // Writes a content folder with 1,000 more fruits and 200 more rocks, which the game child
        // is then pointed to in place of the usual content.
        string crowd = BenchCommand.WriteCrowdedContent(GameBoot.FindContentRoot(null), 1000, 200);
        // A crowded frame is long: a shorter warm-up (still past the JIT's settling) and fewer frames, one run.
        s_crowd = MeasureWindow(display.Name, "crowd", CrowdWarmup, System.Math.Min(frames, CrowdFrames), "level-01", crowd, bareToo: false, recordedToo: false, runs: 1, idle: true);
        o.WriteLine(Inv($"  level 1 with 1,000 fruits and 200 rocks more, started and waiting for a stroke (every frame shows the whole crowd): {s_crowd.Game.Line}; {s_crowd.GameCalls} draw calls / {s_crowd.GameVertices} vertices (median frame)"));
        o.WriteLine(Inv($"  wall time ÷ level 1's (medians): the heaviest level ×{s_heavy.Game.WallMedian / window.Game.WallMedian:F2}, the crowd ×{s_crowd.Game.WallMedian / window.Game.WallMedian:F2}"));
        // The child prints one wall time per frame and a "loaded N" line naming the frame at which
        // the new level was in.
        List<string> load = RunChild(display.Name, Environment.ProcessPath!, ["window-load", Path.Combine(Scratch, "window-load"), "1000"]);
        List<double> loadMs = Numbers(load).ToList();
        // Takes the number after the seven characters of "loaded "; -1 shows that no such line
        // came.
        int loadedAt = load.Where(static l => l.StartsWith("loaded ", StringComparison.Ordinal)).Select(static l => Int(l[7..])).DefaultIfEmpty(-1).First();
        (double longest, int at) = loadMs.Select(static (ms, i) => (ms, i)).MaxBy(static p => p.ms);
        // The limit is 1000 / 60, about 16.67 ms, and frames exactly at it are not counted.
        o.WriteLine(Inv($"  the arcade reloading a level of about 1,000 objects as Retry does (settled): wall median {Percentile(loadMs, 0.5):F2} ms, longest {longest:F2} ms (frame {at}; the old level goes at frame 0, the new one was in at frame {loadedAt}); {loadMs.Count(static ms => ms > 1000.0 / 60):D} of {loadMs.Count} frames over the 16.7 ms of a 60 Hz frame"));
        o.WriteLine();
        o.WriteLine($"Start-up, process start to the first drawn frame (the very first start with an empty cache folder, then {starts} starts each):");
        StartupFigures startup = MeasureStartup(display.Name, starts);
        o.WriteLine(Inv($"  skyslice run --scene main: first start (no JIT profile) {startup.GameFirst:F0} ms; later starts median {startup.GameMedian:F0} ms (fastest {startup.GameMin:F0}, slowest {startup.GameMax:F0})"));
        o.WriteLine(Inv($"  bare Raylib-cs program (bench/Skyslice.BareWindow, nothing of the game), the same window: first start {startup.BareFirst:F0} ms; later starts median {startup.BareMedian:F0} ms (fastest {startup.BareMin:F0}, slowest {startup.BareMax:F0})"));
        o.WriteLine(Inv($"  ratio ×{startup.Ratio:F2} (first starts ×{startup.GameFirst / startup.BareFirst:F2})"));
        o.WriteLine();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Peak resident memory (VmHWM): the game in its window after {WindowWarmup + frames} frames of play: {window.PeakKiB / 1024.0:F1} MiB; skyslice run at its first frame: {startup.GamePeakKiB / 1024.0:F1} MiB"));
        return (window, startup);
    }

    /// <summary>
    /// Frame times of all runs of one program, pooled. Percentiles are therefore taken over the
    /// frames of both runs together and not averaged from one figure per run.
    /// </summary>
    private sealed record Side(List<double> Wall, List<double> Cpu)
    {
        public int Frames => Wall.Count;

        public double WallMedian => Percentile(Wall, 0.5);

        public double WallP95 => Percentile(Wall, 0.95);

        public double WallP99 => Percentile(Wall, 0.99);

        public double CpuP99 => Percentile(Cpu, 0.99);

        public string Line => Inv($"wall p50 {WallMedian:F2} / p95 {WallP95:F2} / p99 {WallP99:F2} ms, main-thread processor p50 {CpuMedian:F2} / p95 {CpuP95:F2} / p99 {CpuP99:F2} ms over {Frames} frames");

        public double CpuMedian => Percentile(Cpu, 0.5);

        public double CpuP95 => Percentile(Cpu, 0.95);

        /// <summary>
        /// Sorts the children's lines into the two lists. Without runs both stay empty and the
        /// percentiles are NaN, as for the bare side of the crowd.
        /// </summary>
        public static Side Of(IEnumerable<List<string>> runs)
        {
            var wall = new List<double>();
            var cpu = new List<double>();
            foreach (List<string> lines in runs)
            {
                wall.AddRange(Numbers(lines));
                // "cpu 3.5" is not a number as it stands, so the wall list passes it over; with
                // the first four characters cut it gives 3.5 here.
                cpu.AddRange(Numbers(lines.Where(static l => l.StartsWith("cpu ", StringComparison.Ordinal)).Select(static l => l[4..])));
            }
            return new Side(wall, cpu);
        }
    }

    /// <summary>
    /// Each array in Counts holds bare calls, bare vertices, game calls and game vertices, in that
    /// order; the properties below depend on it.
    /// </summary>
    private sealed record WindowFigures(Side Game, Side Bare, Side Recorded, long PeakKiB, long BarePeakKiB, string Renderer, List<long> Allocated, List<long[]> Counts)
    {
        /// <summary>
        /// The cast makes this a fractional division; two longs would drop everything after the
        /// point.
        /// </summary>
        public double PeakRatio => PeakKiB / (double)BarePeakKiB;

        /// <summary>
        /// Takes the upper middle value when the count is even. The list must not be empty, since
        /// ElementAt and Average throw on one.
        /// </summary>
        public long AllocMedian => Allocated.Order().ElementAt(Allocated.Count / 2);

        public double AllocMean => Allocated.Average();

        public int AllocFrames => Allocated.Count(static b => b > 0);

        public long AllocMax => Allocated.Max();

        public double CpuRatio => Game.CpuMedian / Bare.CpuMedian;

        public double WallRatio => Game.WallMedian / Bare.WallMedian;

        public int Compared => Counts.Count;

        /// <summary>
        /// Counts a frame as alike when calls and vertices both agree; equal vertices in fewer
        /// calls do not qualify.
        /// </summary>
        public int SameCounts => Counts.Count(static c => c[0] == c[2] && c[1] == c[3]);

        public long BareCalls => MedianOf(0);

        public long BareVertices => MedianOf(1);

        public long GameCalls => MedianOf(2);

        public long GameVertices => MedianOf(3);

        /// <summary>
        /// Zero when nothing was counted, which happens where the OpenGL counter cannot be
        /// installed. Of four sorted values it takes the third.
        /// </summary>
        private long MedianOf(int i) => Counts.Count == 0 ? 0 : Counts.Select(c => c[i]).Order().ElementAt(Counts.Count / 2);
    }

    private sealed record StartupFigures(double GameFirst, double GameMedian, double GameMin, double GameMax, double BareFirst, double BareMedian, double BareMin, double BareMax, long GamePeakKiB)
    {
        /// <summary>
        /// Compares the medians of the later starts; the first starts have figures of their own and
        /// do not enter.
        /// </summary>
        public double Ratio => GameMedian / BareMedian;
    }

    /// <summary>
    /// Two runs of each, game, bare and (with <paramref name="recordedToo"/>) recorded game in turn, so a drift
    /// of the machine affects all alike; without <paramref name="bareToo"/> the game alone, capturing nothing.
    /// </summary>
    private static WindowFigures MeasureWindow(string display, string name, int warmup, int frames, string level, string? content, bool bareToo, bool recordedToo, int runs = 2, bool idle = false)
    {
        // One folder per measured case, so the captured frames of level 1 and of the heaviest
        // level do not overwrite each other.
        string folder = Path.Combine(Scratch, name);
        Directory.CreateDirectory(folder);
        string snapshot = Path.Combine(folder, "frames.json");
        // The recorded game gets its own snapshot path, so the bare program goes on replaying what
        // the plain game captured.
        string recordedFrames = Path.Combine(folder, "recorded", "frames.json");
        Directory.CreateDirectory(Path.GetDirectoryName(recordedFrames)!);
        var game = new List<List<string>>();
        var bare = new List<List<string>>();
        var recorded = new List<List<string>>();
        string renderer = "unknown";
        // Options go at the end of the child's arguments, after the positional values.
        List<string> extra = ["level=" + level];
        if (content is not null)
        {
            extra.Add("content=" + content);
        }
        // With no bare run to replay them, captured frames would have no reader.
        if (!bareToo)
        {
            extra.Add("no-snapshots");
        }
        if (idle)
        {
            extra.Add("idle");
        }
        // Within a round the game must come before the bare program, which reads the snapshot file
        // the game was told to write.
        for (int run = 0; run < runs; run++)
        {
            game.Add(RunChild(display, Environment.ProcessPath!, ["window-game", Str(warmup), Str(frames), snapshot, Path.Combine(folder, "window-data"), .. extra]));
            if (bareToo)
            {
                List<string> b = RunChild(display, Environment.ProcessPath!, ["window-bare", Str(warmup), Str(frames), snapshot]);
                // The last bare run that names its renderer decides; a run without the line leaves
                // the earlier value.
                renderer = b.FirstOrDefault(static l => l.StartsWith("renderer ", StringComparison.Ordinal))?[9..] ?? renderer;
                bare.Add(b);
            }
            if (recordedToo)
            {
                recorded.Add(RunChild(display, Environment.ProcessPath!, ["window-game", Str(warmup), Str(frames), recordedFrames, Path.Combine(folder, "recorded-data"), "record", .. extra]));
            }
        }
        // One value per line, after the ten characters of "allocated ", gathered from the runs of
        // the plain game and not the recorded ones.
        List<long> allocated = game.SelectMany(static g => g).Where(static l => l.StartsWith("allocated ", StringComparison.Ordinal)).Select(static l => long.Parse(l[10..], CultureInfo.InvariantCulture)).ToList();
        // "glk 3 120 4500 118 4400" becomes 120, 4500, 118, 4400: the word and the frame index are
        // dropped. Both runs contribute, so a captured frame is compared once per run.
        List<long[]> counts = bare.SelectMany(static b => b).Where(static l => l.StartsWith("glk ", StringComparison.Ordinal))
            .Select(static l => l.Split(' ').Skip(2).Select(static x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // A "gl 118 4400" line becomes 0, 0, 118, 4400, which keeps the game's values at the
        // positions GameCalls and GameVertices read. The blank in the prefix keeps "glk" lines
        // out.
        if (!bareToo)
        {
            // The game's own counts of every frame stand in for the captured frames' comparison.
            counts = game.SelectMany(static g => g).Where(static l => l.StartsWith("gl ", StringComparison.Ordinal))
                .Select(static l => l.Split(' ').Skip(1).Select(static x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray()).Select(static c => new[] { 0L, 0L, c[0], c[1] }).ToList();
        }
        return new WindowFigures(Side.Of(game), Side.Of(bare), Side.Of(recorded), Peak(game), Peak(bare), renderer, allocated, counts);
    }

    /// <summary>
    /// The highest peak of any run, or 0 when there were no runs or no such line.
    /// </summary>
    private static long Peak(List<List<string>> runs) =>
        runs.SelectMany(static g => g).Where(static l => l.StartsWith("peak KiB ", StringComparison.Ordinal)).Select(static l => long.Parse(l[9..], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

    /// <summary>
    /// The game starts with a cache folder of its own, empty at first, so the first start is a true first start
    /// (no JIT profile) and the user's profile is left alone.
    /// </summary>
    private static StartupFigures MeasureStartup(string display, int starts)
    {
        // The game's executable is expected in this program's own output folder.
        string game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "skyslice.exe" : "skyslice");
        string bareExe = BareStartPath();
        string data = Path.Combine(Scratch, "start-data");
        // All game starts share this folder, so whatever the first one leaves there is found by
        // the later ones.
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(Scratch, "start-cache") };
        string[] gameArgs = ["run", "--scene", "main", "--data-dir", data, "--exit-after-first-frame"];
        // The two first starts are timed before the loop and kept out of the medians.
        double gameFirst = TimeToFirstFrame(display, game, gameArgs, out _, env);
        double bareFirst = TimeToFirstFrame(display, bareExe, [], out _);
        var g = new List<double>();
        var b = new List<double>();
        long peak = 0;
        // Game and bare program take turns, so a machine growing slower or faster meanwhile
        // affects both.
        for (int i = 0; i < starts; i++)
        {
            g.Add(TimeToFirstFrame(display, game, gameArgs, out long gamePeak, env));
            peak = System.Math.Max(peak, gamePeak);
            b.Add(TimeToFirstFrame(display, bareExe, [], out _));
        }
        return new StartupFigures(gameFirst, Percentile(g, 0.5), g.Min(), g.Max(), bareFirst, Percentile(b, 0.5), b.Min(), b.Max(), peak);
    }

    /// <summary>The bare window program (Raylib-cs only), built beside this one (same configuration) by its project reference.</summary>
    private static string BareStartPath()
    {
        // The trailing separator is removed so that the last folder's name ends the path.
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // Swaps one folder name inside the path: /r/Skyslice.Bench/release turns into
        // /r/Skyslice.BareWindow/release. The name needs a separator on both sides to match;
        // without a match the path stays as it is and the existence check below decides.
        string there = here.Replace($"{Path.DirectorySeparatorChar}Skyslice.Bench{Path.DirectorySeparatorChar}", $"{Path.DirectorySeparatorChar}Skyslice.BareWindow{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
        string exe = Path.Combine(there, OperatingSystem.IsWindows() ? "bare-window.exe" : "bare-window");
        return File.Exists(exe) ? exe : throw new InvalidOperationException($"the bare start-up program is not built at {exe}");
    }

    /// <summary>Milliseconds from starting the process to its "first frame drawn" line; <paramref name="peakKiB"/> is its VmHWM then.</summary>
    internal static double TimeToFirstFrame(string display, string exe, string[] args, out long peakKiB, Dictionary<string, string>? env = null)
    {
        // Started before the process is created, so the cost of creating it is part of the result.
        var clock = Stopwatch.StartNew();
        using Process p = Start(display, exe, args, env);
        // NaN means that the line has not been seen yet.
        double at = double.NaN;
        peakKiB = 0;
        string? line;
        // Reading goes on to the end of the output after the line was found, so the child can
        // finish writing and exit; a repeated line does not change the time.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line == "first frame drawn" && double.IsNaN(at))
            {
                // The time is taken before the memory figure, which keeps reading the status file
                // out of the measurement.
                at = clock.Elapsed.TotalMilliseconds;
                // Read right after the line arrives, because the entry under /proc goes away with
                // the process.
                peakKiB = WindowedGame.PeakResidentKiB($"/proc/{p.Id}/status");
            }
        }
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A missing line is the sign of failure here; the exit code appears just in the message.
        return double.IsNaN(at) ? throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} drew no frame (exit {p.ExitCode}): {errors.Trim()}") : at;
    }

    /// <summary>
    /// Runs a child to its end and returns its output lines in order.
    /// </summary>
    private static List<string> RunChild(string display, string exe, string[] args)
    {
        using Process p = Start(display, exe, args);
        // Errors are read in the background while the loop below reads standard output. Otherwise
        // a child filling the error pipe would wait for a reader and the loop would wait for the
        // child.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // Main catches this type of exception and reports the figures as incomplete, so a
            // different type would end the whole run.
            throw new InvalidOperationException($"{string.Join(' ', args.Take(1))} failed (exit {p.ExitCode}): {errors.Result.Trim()}");
        }
        return lines;
    }

    private static Process Start(string display, string exe, string[] args, Dictionary<string, string>? env = null)
    {
        // Redirected streams and a changed environment both require starting without the shell.
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            // Each argument is added by itself, so a path with blanks reaches the child as one
            // argument.
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        // Applied after DISPLAY, so an entry of that name would replace it; null means nothing to
        // add.
        foreach ((string key, string value) in env ?? [])
        {
            psi.Environment[key] = value;
        }
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Goals of parts that were not measured are left out, except those of the window and start-up,
    /// which are replaced by one skipped line.
    /// </summary>
    private static void PrintGoals(TextWriter o, HeadlessFigures? h, BackgroundLoadBench.BackgroundLoadFigures? background, WindowFigures? w,
        StartupFigures? s, ReleaseStartup.Figures? r, RecordingCost.Figures? rec, string? skipped)
    {
        o.WriteLine("Goals:");
        if (r is not null)
        {
            // Ratio and absolute time must both hold; a small ratio does not make up for 300 ms or
            // more.
            Goal(o, r.Ratio <= 1.3 && r.GameMedian < 300, string.Create(CultureInfo.InvariantCulture,
                $"release build start-up at most ×1.3 of a bare AOT window and under 300 ms: ×{r.Ratio:F2}, {r.GameMedian:F0} ms (first start {r.Game[0]:F0} ms)"));
            if (r.Frames is { } rf)
            {
                Goal(o, rf.FlightMedianUs <= 25 && rf.FlightP95Us <= 40, Inv($"release build: frame of flight in the main scene at most 25 µs median, 40 µs p95: median {rf.FlightMedianUs:F1} µs, p95 {rf.FlightP95Us:F1} µs"));
                Goal(o, rf.LoadRatio <= 2, Inv($"release build: background load, the longest frame at most ×2 the median: ×{rf.LoadRatio:F0} ({rf.LoadLongestMs:F2} ms against {rf.LoadMedianUs:F1} µs)"));
            }
        }
        if (h is not null)
        {
            FrameStats flight = h.Main.Flight;
            // Explains where the slower frames come from when physics figures exist; the verdict
            // does not depend on it.
            string floor = h.Main.Physics is { } split
                ? Inv($"; {split.WithStep.Frames} of {flight.Frames} frames step the physics world (the pieces of sliced fruits in the air), p95 {split.WithStep.P95Us:F1} µs, and Jitter's narrow phase alone walks its {split.PairSlots:N0}-slot pair table in {split.NarrowPhaseUs:F1} µs a step, above a frame without a step (median {split.WithoutStep.MedianUs:F1} µs)")
                : "";
            Goal(o, flight.MedianUs <= 25 && flight.P95Us <= 40, Inv($"frame of flight in the main scene ({h.Main.Solution}) at most 25 µs median, 40 µs p95: median {flight.MedianUs:F1} µs, p95 {flight.P95Us:F1} µs{floor}"));
            // The goal is printed just when a crowd of exactly 30 fruits was measured; the same
            // holds for the sizes looked up below.
            if (h.SlicedCrowds.FirstOrDefault(static c => c.Fruits == 30) is { Figures: { } small } smallCrowd)
            {
                Goal(o, small.Flight.MedianUs <= 60 && small.Flight.P95Us <= 100, Inv($"30 fruits and {smallCrowd.Obstacles} obstacles, {smallCrowd.Sliced} sliced, at most 60 µs median, 100 µs p95: median {small.Flight.MedianUs:F1} µs, p95 {small.Flight.P95Us:F1} µs"));
            }
            if (h.SlicedCrowds.FirstOrDefault(static c => c.Fruits == 1000) is { Figures: { } big } && h.Crowds.FirstOrDefault(static c => c.Fruits == 10) is { Figures: { } ten })
            {
                // From 10 to 1,000 fruits is a hundredfold, so a factor of 100 is linear growth.
                // For example, 4 µs growing to 300 µs is ×75 and passes.
                double growth = big.Flight.MedianUs / ten.Flight.MedianUs;
                Goal(o, big.Flight.MedianUs <= 500 && growth <= 100, Inv($"1,000 fruits and 200 obstacles with slicing at most 0.5 ms median, growth from 10 to 1,000 no worse than linear: median {big.Flight.MedianUs / 1000:F3} ms, ×{growth:F1} the 10-fruit crowd's"));
            }
            // Collects the frame statistics of all these headless scenes under a name, so one goal
            // can cover them and name the one that allocates most.
            var every = new List<(string Name, FrameStats Stats)> { ("drawing", h.Main.Drawing), ("flight", h.Main.Flight) };
            every.AddRange(h.Crowds.Select(static c => ($"{c.Fruits} fruits", c.Figures.Flight)));
            every.AddRange(h.SlicedCrowds.Select(static c => ($"{c.Fruits} fruits sliced", c.Figures.Flight)));
            every.AddRange(h.Losses.Select(static l => ($"lost ({l.Solution})", l.Flight)));
            int allocating = every.Sum(static e => e.Stats.AllocatingFrames);
            int frames = every.Sum(static e => e.Stats.Frames);
            (string worstName, FrameStats worst) = every.MaxBy(static e => e.Stats.MaxBytes);
            Goal(o, allocating == 0, Inv($"no allocation in any frame (flights, slices, wins, losses, crowds): {allocating} of {frames} measured frames allocate, at most {worst.MaxBytes} B ({worstName})"));
            // A crowd is still falling when the second half is lower by more than a tenth and by
            // more than 0.5 µs. From 10 to 8.8 µs is both; from 3 to 2.6 µs is more than a tenth
            // but just 0.4 µs, so it passes. Crowds without halves are not judged.
            var unsettled = h.Crowds.Select(static c => ($"{c.Fruits} fruits", c.Figures)).Concat(h.SlicedCrowds.Select(static c => ($"{c.Fruits} sliced", c.Figures)))
                .Where(static c => c.Figures.Halves is (double first, double second) && second < first * 0.9 && first - second > 0.5).Select(static c => c.Item1).ToList();
            // Half a microsecond is below what one frame's timing can tell apart on this machine.
            Goal(o, unsettled.Count == 0, $"steady state: crowd rounds no longer fall from the first half of the rounds to the second by more than a tenth (and half a microsecond){(unsettled.Count == 0 ? "" : ": still falling for " + string.Join(", ", unsettled))}");
            if (background is not null)
            {
                // The load of the bodies is in milliseconds and the median in microseconds, hence
                // the factor of 1000 before dividing.
                Goal(o, background.Ratio <= 2, Inv($"background load of {background.Objects:N0} objects: the longest frame at most ×2 the median: ×{background.Ratio:F1} ({background.LongestUs / 1000:F2} ms against {background.MedianUs:F1} µs); Jitter alone needs {background.Jitter.InMs:F2} ms (×{background.Jitter.InMs * 1000 / background.MedianUs:F0}) to take in the level's bodies, which join in one step as the level comes to life in one frame"));
            }
            // Relies on the headless run having a crowd of 1,000 fruits; First throws when there
            // is none.
            FrameStats crowd = h.Crowds.First(static c => c.Fruits == 1000).Figures.Flight;
            Goal(o, crowd.MedianUs <= 1000, string.Create(CultureInfo.InvariantCulture, $"1,000 fruits at most 1 ms per frame: median {crowd.MedianUs / 1000:F3} ms, p95 {crowd.P95Us / 1000:F3} ms"));
        }
        // The goals below need both results, so one missing result skips them all. Without a
        // reason in skipped, the options simply left the part out.
        if (w is null || s is null)
        {
            o.WriteLine($"  [skipped]  runtime overhead, start-up and peak memory: {skipped ?? "not measured in this run"}");
            return;
        }
        Goal(o, w.CpuRatio <= 1.1, Inv($"window: main-thread processor time per frame at most ×1.1 of bare drawing the same frames: ×{w.CpuRatio:F2} (wall ×{w.WallRatio:F2})"));
        // Set together with the level 1 figures in a complete run, and compared with its own bare
        // replay, then with level 1's wall time.
        if (s_heavy is { } heavy)
        {
            Goal(o, heavy.CpuRatio <= 1.1, Inv($"window, the heaviest shipped level ({HeaviestLevel}): main-thread processor time at most ×1.1 of bare: ×{heavy.CpuRatio:F2} ({heavy.Game.CpuMedian:F2} against {heavy.Bare.CpuMedian:F2} ms)"));
            Goal(o, heavy.Game.WallMedian / w.Game.WallMedian <= 1.25, Inv($"window: the heaviest shipped level's wall time per frame at most ×1.25 of level 1's: ×{heavy.Game.WallMedian / w.Game.WallMedian:F2} ({heavy.Game.WallMedian:F2} against {w.Game.WallMedian:F2} ms)"));
        }
        if (s_crowd is { } crowded)
        {
            Goal(o, crowded.Game.WallMedian / w.Game.WallMedian <= 4, Inv($"window: 1,000 fruits and 200 rocks at most ×4 of level 1's wall time per frame: ×{crowded.Game.WallMedian / w.Game.WallMedian:F2} ({crowded.Game.WallMedian:F2} against {w.Game.WallMedian:F2} ms; {crowded.GameCalls} draw calls, {crowded.GameVertices} vertices)"));
        }
        Goal(o, w.PeakRatio <= 1.15, Inv($"window: peak resident memory at most ×1.15 of bare drawing the same frames: ×{w.PeakRatio:F2} ({w.PeakKiB / 1024.0:F1} against {w.BarePeakKiB / 1024.0:F1} MiB)"));
        if (rec is not null)
        {
            // ExtraUs is in microseconds and the median in milliseconds: 2 µs against a 1 ms frame
            // is 2 / 1000, or 0.2 %. The headless cost decides the goal, and the ratio seen in the
            // window is printed beside it.
            double share = rec.ExtraUs / (w.Game.CpuMedian * 1000);
            Goal(o, share <= 0.01, Inv($"a RunRecording costs nothing measurable (at most 1 % of a window frame's processor time): {rec.ExtraUs:+0.0;-0.0} µs a frame headless, {share:P1} of {w.Game.CpuMedian:F2} ms; in the window ×{w.Recorded.CpuMedian / w.Game.CpuMedian:F3}"));
        }
        Goal(o, s.Ratio <= 2 && s.GameMedian < 1000, string.Create(CultureInfo.InvariantCulture, $"start-up at most ×2 of bare and under 1 s: ×{s.Ratio:F2}, {s.GameMedian:F0} ms"));
        Goal(o, s.GameFirst / s.BareFirst <= 2, Inv($"the very first start (no JIT profile) at most ×2 of the bare window's first: ×{s.GameFirst / s.BareFirst:F2} ({s.GameFirst:F0} against {s.BareFirst:F0} ms)"));
        // The peak is in KiB, so the limit is 250 × 1024 = 256,000.
        Goal(o, w.PeakKiB < 250 * 1024, string.Create(CultureInfo.InvariantCulture, $"peak memory under 250 MB: {w.PeakKiB / 1024.0:F1} MiB"));
    }

    /// <summary>
    /// Takes the interpolated string before it is formatted, so numbers get a decimal point under
    /// any system language.
    /// </summary>
    private static string Inv(FormattableString s) => FormattableString.Invariant(s);

    private static void Goal(TextWriter o, bool met, string text) => o.WriteLine($"  [{(met ? "met" : "MISSED")}] {text}");

    /// <summary>
    /// Processor and memory come from Linux's /proc; elsewhere the text says "unknown processor"
    /// and 0.0 GiB.
    /// </summary>
    private static string Machine()
    {
        string cpu = "unknown processor";
        long memKiB = 0;
        if (File.Exists("/proc/cpuinfo"))
        {
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(static l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        if (File.Exists("/proc/meminfo"))
        {
            string? total = File.ReadLines("/proc/meminfo").FirstOrDefault(static l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
            // Nine characters are the length of "MemTotal:", so "MemTotal: 16384 kB" leaves 16384.
            memKiB = total is null ? 0 : long.Parse(total[9..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{cpu}, {Environment.ProcessorCount} logical processors, {memKiB / 1024.0 / 1024.0:F1} GiB, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, {BenchCommand.BuildKind()} build");
    }

    /// <summary>
    /// Passes over lines that are not a number as a whole, which is how wall times are picked from
    /// among the prefixed lines.
    /// </summary>
    private static IEnumerable<double> Numbers(IEnumerable<string> lines)
    {
        foreach (string l in lines)
        {
            if (double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Works on a sorted copy, so the caller's list keeps its frame order. An empty list gives NaN
    /// instead of throwing.
    /// </summary>
    internal static double Percentile(List<double> values, double q)
    {
        double[] sorted = values.Order().ToArray();
        // The index is count × q cut to a whole number, without interpolation: ten values give
        // index 5 for 0.5 and index 9 for 0.95. The minimum keeps q = 1 inside the array.
        return sorted.Length == 0 ? double.NaN : sorted[System.Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }

    /// <summary>
    /// Returns what follows the prefix in the first argument that has it, so "level=level-10" gives
    /// "level-10"; null when there is none.
    /// </summary>
    private static string? Named(string[] args, string prefix) =>
        args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];

    /// <summary>
    /// Returns the word after the option, or null when the option is absent or stands last, and the
    /// caller's default then applies.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Throws on text that is not a whole number. Together with Str it keeps numbers passed to the
    /// children independent of the system's culture.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string Str(int i) => i.ToString(CultureInfo.InvariantCulture);
}
