/*
 * Publishes two programs, times their starts in turn and weighs the release archives, printing the
 * results and returning them as Figures. Measure drives it all: Publish builds each program into
 * the scratch folder, the timing loop fills two lists, Archives runs the release script, and
 * MeasureFrames reads figures out of the game's own bench output. Outside the timed starts, child
 * processes go through Capture, which throws on a non-zero exit code, so one failed build or
 * script ends the measurement without figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Skyslice.Host.Boot;

namespace Skyslice.Bench;

/// <summary>
/// The release build as a player starts it: the game published for linux-x64 (Native AOT) against a bare
/// Raylib-cs window published the same way, from process start to the first drawn frame, every start
/// counted (the first included: a program compiled ahead of time has no profile to warm); then the size
/// of each system's archive, as tools/release.sh makes them.
/// </summary>
internal static class ReleaseStartup
{
    public sealed record Figures(List<double> Game, List<double> Bare, List<(string Name, long Bytes)> Archives)
    {
        /// <summary>The release build's own headless figures (its bench command), where they could be read.</summary>
        public ReleaseFrames? Frames { get; init; }

        public double GameMedian => Program.Percentile(Game, 0.5);

        public double BareMedian => Program.Percentile(Bare, 0.5);

        /// <summary>
        /// Above 1 the game starts slower than the bare window: medians of 300 ms and 200 ms give
        /// 1.5.
        /// </summary>
        public double Ratio => GameMedian / BareMedian;
    }

    /// <summary>
    /// Needs starts of at least 1, because the summary reads g[0] and b[0]. The scratch path should
    /// be absolute: dotnet resolves its output folder against the repo, while this process looks
    /// for the executables from its own working directory.
    /// </summary>
    public static Figures Measure(TextWriter o, string display, int starts, string scratch)
    {
        // The repo is taken to be the folder directly above the content root; the project paths
        // and tools/release.sh are resolved from it.
        string repo = Path.GetDirectoryName(GameBoot.FindContentRoot(null))!;
        string game = Publish(repo, Path.Combine("src", "Skyslice.Desktop"), Path.Combine(scratch, "release-game"));
        string bare = Publish(repo, Path.Combine("bench", "Skyslice.BareWindow"), Path.Combine(scratch, "release-bare"));
        var g = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            // The two programs alternate within one loop, so a slow drift in the machine's load
            // falls on both lists. Results stay in start order, which is what makes g[0] the first
            // start.
            g.Add(Program.TimeToFirstFrame(display, Path.Combine(game, "skyslice"), ["run", "--data-dir", Path.Combine(scratch, "release-data"), "--exit-after-first-frame"], out _));
            b.Add(Program.TimeToFirstFrame(display, Path.Combine(bare, "bare-window"), [], out _));
        }
        // Constructor arguments are evaluated before the initializer, so the archives are built
        // first and the headless figures run after; both finish before the start-up summary is
        // printed.
        var figures = new Figures(g, b, Archives(repo)) { Frames = MeasureFrames(o, Path.Combine(game, "skyslice"), repo) };
        o.WriteLine($"Release build start-up, Native AOT for linux-x64, process start to the first drawn frame ({starts} starts each, the first included):");
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  skyslice (published): first start {g[0]:F0} ms, median {figures.GameMedian:F0} ms (fastest {g.Min():F0}, slowest {g.Max():F0}); {Size(Path.Combine(game, "skyslice"))} executable"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare Raylib-cs window (published the same way): first start {b[0]:F0} ms, median {figures.BareMedian:F0} ms (fastest {b.Min():F0}, slowest {b.Max():F0})"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio ×{figures.Ratio:F2}"));
        o.WriteLine("Archives (tools/release.sh):");
        foreach ((string name, long bytes) in figures.Archives)
        {
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {bytes / 1e6:F1} MB"));
        }
        return figures;
    }

    /// <summary>The release build's flight and background-load figures: what players' machines run, compiled ahead of time.</summary>
    public sealed record ReleaseFrames(double FlightMedianUs, double FlightP95Us, double LoadMedianUs, double LoadLongestMs)
    {
        /// <summary>
        /// The longest frame is in milliseconds and the median in microseconds, hence the 1000: 2.5
        /// ms against 500 µs gives 5.
        /// </summary>
        public double LoadRatio => LoadLongestMs * 1000 / LoadMedianUs;
    }

    // The published program's own bench command; its lines are printed as they are and two of them read back.
    private static ReleaseFrames? MeasureFrames(TextWriter o, string exe, string repo)
    {
        o.WriteLine("Release build (Native AOT), its own headless figures:");
        string frames = Capture(repo, exe, ["bench", "--only", "frames"]);
        string background = Capture(repo, exe, ["bench", "--only", "background"]);
        // Take(2) limits only the flight lines; matching background lines are all printed.
        string[] lines = frames.Split('\n').Where(static l => l.Contains("frame of flight:", StringComparison.Ordinal) || l.Contains("frames with a physics step", StringComparison.Ordinal)).Take(2)
            .Concat(background.Split('\n').Where(static l => l.Contains("objects:", StringComparison.Ordinal) || l.Contains("Jitter alone", StringComparison.Ordinal)))
            .ToArray();
        foreach (string line in lines)
        {
            o.WriteLine("  " + line.Trim());
        }
        // Both patterns search the whole output, not the filtered lines, and depend on the bench
        // command's exact wording and units. If either stops matching, Frames is null although the
        // lines were still printed.
        Match flight = Regex.Match(frames, @"frame of flight:\s+median ([\d.]+) µs, p95 ([\d.]+) µs");
        Match load = Regex.Match(background, @"objects: \d+ frames, median ([\d.]+) µs, longest ([\d.]+) ms");
        if (!flight.Success || !load.Success)
        {
            o.WriteLine("  (its figures could not be read)");
            return null;
        }
        // The patterns accept only digits and dots, so parsing must not follow a locale with a
        // decimal comma.
        static double N(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        return new ReleaseFrames(N(flight.Groups[1]), N(flight.Groups[2]), N(load.Groups[1]), N(load.Groups[2]));
    }

    private static string Publish(string repo, string project, string output)
    {
        Run(repo, "dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "-nologo", "-v", "quiet"]);
        return output;
    }

    private static List<(string, long)> Archives(string repo)
    {
        Run(repo, "bash", [Path.Combine("tools", "release.sh")]);
        string dir = Path.Combine(repo, "artifacts", "release");
        // GetFiles promises no order, so the ordinal sort keeps the list stable between runs.
        return Directory.GetFiles(dir, "skyslice-*")
            .Where(static f => f.EndsWith(".zip", StringComparison.Ordinal) || f.EndsWith(".tar.gz", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(static f => (Path.GetFileName(f), new FileInfo(f).Length))
            .ToList();
    }

    /// <summary>
    /// Decimal megabytes: 12,345,678 bytes prints as 12.3 MB.
    /// </summary>
    private static string Size(string file) => string.Create(CultureInfo.InvariantCulture, $"{new FileInfo(file).Length / 1e6:F1} MB");

    private static void Run(string dir, string exe, string[] args) => Capture(dir, exe, args);

    private static string Capture(string dir, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Waiting for exit first could hang, since a
        // child blocks once a pipe nobody reads is full.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed (exit {p.ExitCode}): {output.Result.Trim()} {errors.Result.Trim()}");
        }
        return output.Result;
    }
}
