/*
 * Runs the program as child processes and judges each run by its exit code, its two output streams
 * and the files it leaves. The tests keep their files under _dir, and Env keeps the runs off the
 * user's data folder and display. Runs that must be interrupted are started with a huge frame
 * count, given time through WaitForFile on their log, and then signalled; the others run to their
 * own end. Exit codes carry the meaning: 0 for a clean run, 1 or 2 for a refusal or failure, 128
 * plus the number for a signal.
 */
using System.Diagnostics;
using System.Text.Json;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Platform.Services;

namespace Skyslice.Desktop.Tests.Faults;

/// <summary>
/// The program as a user meets it from a shell: a signal ends a run as Esc does, two games on one data folder
/// lose nothing, a full disk costs a warning, a bad command line gets one sentence, no display no crash.
/// </summary>
public sealed class ProgramEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no case sees another's
    /// files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skyslice-end-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Solution => Path.Combine(Skyslice.Host.Boot.GameBoot.FindContentRoot(null), "levels", "level-01.solution.json");

    /// <summary>
    /// Builds a new dictionary at each read, so a test may change its copy without touching
    /// another's. A null value leaves the variable out of the child's environment, which hides any
    /// display the machine has.
    /// </summary>
    private Dictionary<string, string?> Env => new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg"), ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_component_that_throws_during_a_sim_makes_it_exit_with_one_after_its_report()
    {
        // The first level's apple with a half that lacks its rigid body: the slice throws inside the fruit.
        string content = Path.Combine(_dir, "content");
        // The template is damaged in a copy, so the content the other tests play stays whole.
        Skyslice.Platform.Content.ContentLibrary.CopyFolder(Skyslice.Host.Boot.GameBoot.FindContentRoot(null), content);
        string apple = Path.Combine(content, "templates", "apple.json");
        string text = File.ReadAllText(apple);
        const string Body = "          { \"type\": \"RigidBody\", \"mass\": 1.6, \"useGravity\": false, \"drag\": 3, \"angularDrag\": 4 },\n";
        // Checked before the cut: if the template's wording changes, the test stops here with a
        // clear message instead of failing in Remove on an index of -1.
        Assert.Contains(Body, text, StringComparison.Ordinal);
        // IndexOf finds the first match and one length is removed, so a later body with the same
        // text stays in place.
        int at = text.IndexOf(Body, StringComparison.Ordinal);
        File.WriteAllText(apple, text.Remove(at, Body.Length));

        (int exit, string stdout, string stderr) = ProgramRun.Complete(
            ["sim", "--content", content, "--script", Solution, "--data-dir", Path.Combine(_dir, "data")], Env);

        Assert.Equal(1, exit);
        Assert.Contains("sim: a component failed during the run", stderr, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text. The user gets the sentence only, while
        // the exception's name goes into the report's log, as checked below.
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
        using JsonDocument report = JsonDocument.Parse(stdout);
        Assert.Contains(report.RootElement.GetProperty("log").EnumerateArray(),
            e => e.GetProperty("level").GetString() == "error" && e.GetProperty("text").GetString()!.Contains("NullReferenceException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the throwing run: the same script on undamaged content, so the exit code
    /// of 1 there comes from the removed body.
    /// </summary>
    [Fact]
    public void A_sim_that_runs_clean_exits_with_zero()
    {
        (int exit, _, string stderr) = ProgramRun.Complete(["sim", "--script", Solution, "--data-dir", Path.Combine(_dir, "data")], Env);
        Assert.True(exit == 0, stderr);
    }

    /// <summary>
    /// The expected code is 128 plus the signal number: 128 + 15 = 143, 128 + 2 = 130, 128 + 1 =
    /// 129 and 128 + 3 = 131.
    /// </summary>
    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    [InlineData(1, 129)]
    [InlineData(3, 131)]
    public void A_signal_ends_a_sim_as_esc_does_the_saved_time_written_and_the_report_printed(int signal, int exit)
    {
        string data = Path.Combine(_dir, "data");
        using ProgramRun run = ProgramRun.Start(["sim", "--frames", "100000000", "--data-dir", data], Env);
        WaitForFile(Path.Combine(data, "skyslice.log"));
        // The log file shows only that the program has started; the pause lets it run some frames,
        // as the report must count at least one.
        Thread.Sleep(500);
        run.Signal(signal);
        (int code, string stdout, string stderr) = run.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(exit == code, $"exit {code}: {stderr}");
        using JsonDocument report = JsonDocument.Parse(stdout);
        int frames = report.RootElement.GetProperty("frames").GetInt32();
        // Fewer frames than the 100,000,000 asked for shows that the signal cut the run short, and
        // at least one shows that it had begun to play.
        Assert.InRange(frames, 1, 99_999_999);
        // The refill timer's disable call ran: the time of the end is saved.
        Assert.NotNull(FileKeyValueStore.Open(data, new Log()).GetString("sysString"));
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_signal_while_the_first_ending_is_held_up_ends_the_program_at_once()
    {
        string data = Path.Combine(_dir, "data");
        // Random play raises channels every few frames: the report outgrows the pipe nobody reads, so the ending blocks writing it.
        using ProgramRun run = ProgramRun.Start(["sim", "--monkey", "3", "--frames", "100000000", "--data-dir", data], Env, readStdout: false);
        WaitForFile(Path.Combine(data, "skyslice.log"));
        // Time for the report to grow beyond what the pipe holds; a smaller one would be written
        // whole and the program would end at the first signal.
        Thread.Sleep(3000);
        run.Signal(15);
        Thread.Sleep(1000);
        // The test proves something only if the first ending is still stuck here, so that is
        // checked before the second signal.
        Assert.False(run.HasExited, "the first ending did not wait on its report");
        run.Signal(2);
        (int code, _, string stderr) = run.WaitForExit(TimeSpan.FromSeconds(10));

        // 128 + 2 = 130 names the second signal; an ending finished by the first would give 143.
        Assert.True(code == 130, $"exit {code}: {stderr}");
    }

    [Fact]
    public void Four_games_started_at_once_on_one_folder_leave_it_whole_and_all_but_one_say_they_save_nothing()
    {
        string data = Path.Combine(_dir, "data");
        // ToList starts all four at once. Without it the lazy query would start each run only when
        // the next line waits for it, and they would never overlap.
        var runs = Enumerable.Range(0, 4).Select(_ => ProgramRun.Start(["sim", "--script", Solution, "--data-dir", data], Env)).ToList();
        var results = runs.Select(r => r.WaitForExit(TimeSpan.FromSeconds(60))).ToList();
        runs.ForEach(r => r.Dispose());

        Assert.All(results, r => Assert.True(r.Exit == 0, r.Stderr));
        // Sim reports hold the log: the ones that found the folder taken said so in one sentence.
        int shared = results.Count(r => r.Stdout.Contains("Another Skyslice is running with the data folder", StringComparison.Ordinal));
        // Anything from 0 to 3 is right, because timing decides: a run that starts after another
        // has ended finds the folder free and saves as well.
        Assert.InRange(shared, 0, 3);
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(data, log);
        // Opening the store reported nothing, so its file was read without complaint after the
        // contest.
        Assert.Empty(log.Entries);
        Assert.NotNull(store.GetString("sysString"));
        // Every game that held the folder kept all its reports, whole; the others wrote none.
        string[] analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.All(analytics, l => JsonDocument.Parse(l).Dispose());
        // At most three runs were shared, so First finds one that held the folder; its own report
        // tells how many analytics lines one game makes.
        int perGame = SimReports(results.First(r => !r.Stdout.Contains("Another Skyslice", StringComparison.Ordinal)).Stdout);
        Assert.True(perGame > 0);
        // The runs play the same script, so each holder adds the same number of lines: with shared
        // = 3 the file has 1 × perGame lines, with shared = 1 it has 3 × perGame.
        Assert.Equal((4 - shared) * perGame, analytics.Length);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        Assert.Empty(Directory.GetFiles(data, "*.damaged*"));
    }

    [Fact]
    public void A_second_game_while_the_first_runs_saves_nothing_and_leaves_the_first_ones_log_alone()
    {
        string data = Path.Combine(_dir, "data");
        using ProgramRun first = ProgramRun.Start(["sim", "--frames", "100000000", "--data-dir", data], Env);
        string logPath = Path.Combine(data, "skyslice.log");
        WaitForFile(logPath);
        // Measured while the first run is still going. It may write more afterwards, so the check
        // below asks for no shrinking rather than for an equal length.
        long before = new FileInfo(logPath).Length;
        (int exit, string stdout, _) = ProgramRun.Complete(["sim", "--script", Solution, "--data-dir", data], Env);
        first.Signal(15);
        first.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.Equal(0, exit);
        Assert.Contains("Another Skyslice is running with the data folder", stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(logPath + ".1"), "the second game rotated the first one's log");
        Assert.True(new FileInfo(logPath).Length >= before);
        // The second run plays the solution and the first has no script, so a finished game in
        // this file would point to the second run writing there.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "analytics.jsonl")), l => l.Contains("game-finished", StringComparison.Ordinal));
    }

    [TmpfsFact]
    public void A_full_disk_costs_one_warning_per_file_and_the_exit_stays_clean()
    {
        string data = Path.Combine(_dir, "full");
        Directory.CreateDirectory(data);
        // Mounted before the try, so a mount that fails is not followed by an unmount.
        Tool.Run("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", data]);
        try
        {
            // Filled but for one page: the first lines fit, the rest meet a full disk mid-write.
            string filler = Path.Combine(data, "filler");
            using (var fs = new FileStream(filler, FileMode.Create))
            {
                var page = new byte[4096];
                try
                {
                    // Writes until the disk refuses. At 4 KiB a page, 256 KiB takes at most 64
                    // pages, so this ends soon; the exception is the expected way out.
                    while (true)
                    {
                        fs.Write(page);
                        // Flushing each page brings the error up inside this try, not later when
                        // the stream is disposed.
                        fs.Flush();
                    }
                }
                catch (IOException)
                {
                }
                // Cutting one page off the filler gives back 4096 bytes for the program to start
                // writing into. The stream is then closed, as an open file would keep the folder
                // from being unmounted.
                fs.SetLength(fs.Length - 4096);
            }
            (int exit, string stdout, string stderr) = ProgramRun.Complete(["sim", "--script", Solution, "--data-dir", data], Env);

            Assert.True(exit == 0, stderr);
            Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
            using JsonDocument report = JsonDocument.Parse(stdout);
            var warnings = report.RootElement.GetProperty("log").EnumerateArray()
                .Where(e => e.GetProperty("level").GetString() == "warning").Select(e => e.GetProperty("text").GetString()!).ToList();
            Assert.True(warnings.Count <= 3, string.Join("\n", warnings));
            // Whole lines only: each ends with its line break and parses.
            string analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
            // A last line without its break would be one cut off by the full disk. An empty file
            // passes, since the first line may not have fitted.
            Assert.True(analytics.Length == 0 || analytics.EndsWith('\n'), analytics);
            Assert.All(analytics.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => JsonDocument.Parse(l).Dispose());
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        }
        finally
        {
            // Must come before Dispose, which deletes the parent folder and cannot remove a mount
            // point.
            Tool.Run("umount", [data]);
        }
    }

    /// <summary>
    /// Arguments are separated by |, so a trailing | gives an empty last one: "sim|--script|"
    /// becomes sim, --script and an empty string. {dir} stands for the test's folder. In these rows
    /// code 1 goes with a command line that is wrong in itself and code 2 with a script or content
    /// folder that cannot be used.
    /// </summary>
    [Theory]
    [InlineData("sim|--data-dir|", 1, "--data-dir is empty")]
    [InlineData("sim|--content|", 1, "--content is empty")]
    [InlineData("validate|", 1, "validate DIR is empty")]
    [InlineData("sim|--script|", 1, "--script is empty")]
    [InlineData("sim|--script|/dev/zero", 2, "/dev/zero: the script is empty, or is not a regular file")]
    [InlineData("sim|--script|{dir}", 2, "{dir}: a folder, not a script.")]
    [InlineData("schema|--out|{dir}/missing/schema.json", 1, "--out {dir}/missing/schema.json: the folder")]
    [InlineData("schema|--out|{dir}", 1, "--out {dir}: is a folder")]
    [InlineData("schema|--out|", 1, "--out is empty")]
    [InlineData("run|--report|{dir}/missing/report.json", 1, "--report {dir}/missing/report.json: the folder")]
    [InlineData("sim|--frames|many", 1, "--frames: 'many' is not a whole number.")]
    [InlineData("sim|--monkey|-1", 1, "--monkey: '-1' is not a whole number, 0 or more.")]
    [InlineData("sim|--frames|-1", 1, "--frames must be 0 or more.")]
    [InlineData("--no-such-option", 1, "Unrecognized command or argument '--no-such-option'.")]
    [InlineData("@/dev/zero", 1, "Unrecognized command or argument '@/dev/zero'.")]
    [InlineData("valdate", 1, "Unrecognized command or argument 'valdate'. Did you mean `validate`? (see")]
    [InlineData("bnech", 1, "Unrecognized command or argument 'bnech'. Did you mean `bench`? (see")]
    [InlineData("sim|--frmaes|3", 1, "Unrecognized command or argument '--frmaes'. Did you mean `--frames`? (see")]
    [InlineData("level|3", 1, "Unrecognized command or argument 'level'. Did you mean `--level`? (see")]
    [InlineData("xyzzy", 1, "Unrecognized command or argument 'xyzzy'. (see")]
    [InlineData("run|--level|0", 1, "--level must be 1 or more")]
    [InlineData("--level|99", 1, "--level 99: the game has levels 1 to ")]
    [InlineData("validate|{dir}", 2, "{dir} is not a Skyslice content folder")]
    [InlineData("--content|{dir}|validate", 2, "{dir} is not a Skyslice content folder")]
    [InlineData("--content={dir}|validate", 2, "{dir} is not a Skyslice content folder")]
    [InlineData("--content|{dir}|sim|--frames|1", 2, "{dir} is not a Skyslice content folder")]
    public void A_bad_command_line_gets_one_sentence_and_its_exit_code(string args, int exit, string expected)
    {
        string[] argv = args.Replace("{dir}", _dir, StringComparison.Ordinal).Split('|');
        (int code, string stdout, string stderr) = ProgramRun.Complete(argv, Env);

        Assert.True(exit == code, $"exit {code}: {stderr}");
        Assert.Equal("", stdout);
        string line = Assert.Single(ProgramRun.Lines(stderr));
        // Only the start is compared, so a row may stop before wording that varies, such as the
        // number of levels after "levels 1 to".
        Assert.StartsWith(expected.Replace("{dir}", _dir, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", line, StringComparison.Ordinal);
        // The pointer to the help is required for code 1 only; rows with code 2 are not checked
        // for it.
        if (exit == 1)
        {
            Assert.EndsWith("(see `skyslice --help`)", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_help_lists_the_commands_with_an_optional_folder_in_brackets()
    {
        (int code, string stdout, string stderr) = ProgramRun.Complete(["--help"], Env);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The line breaks are made uniform first, so the leading \n ties the entry to the start of
        // a line on any platform.
        Assert.Contains("\n  validate [DIR]  ", stdout.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_file_another_run_holds_is_refused_in_one_sentence_before_any_window()
    {
        string path = Path.Combine(_dir, "held.replay.json");
        // Held as a recording run holds it; no display is given, so a window would fail with another sentence.
        using var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        // The line is 17 bytes long with its line break, and flushing puts it on disk; the same
        // length at the end shows that the refused run neither emptied the file nor added to it.
        held.Write("{\"recording\": 1,\n"u8);
        held.Flush();
        (int code, string stdout, string stderr) = ProgramRun.Complete(["run", "--record", path, "--data-dir", Path.Combine(_dir, "data")], Env);

        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Equal("", stdout.Trim());
        Assert.StartsWith($"{path} is being recorded by another run of the game; name another file for --record.", Assert.Single(ProgramRun.Lines(stderr)), StringComparison.Ordinal);
        Assert.Equal(17, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData("schema")]
    [InlineData("sim|--frames|2|--data-dir|{dir}/data")]
    public async Task A_full_standard_output_ends_the_command_with_one_sentence_and_exit_code_1(string args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, UseShellExecute = false };
        string argv = string.Join(" ", args.Replace("{dir}", _dir, StringComparison.Ordinal).Split('|').Select(static a => "'" + a + "'"));
        psi.ArgumentList.Add("-c");
        // /dev/full fails every write with "no space left". The shell makes that redirection, and
        // exec puts the program in the shell's place, so the exit code read below is the program's
        // own.
        psi.ArgumentList.Add($"exec dotnet '{Path.Combine(AppContext.BaseDirectory, "skyslice.dll")}' {argv} > /dev/full");
        foreach ((string k, string? v) in Env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Only standard error is a pipe here, so reading it to its end before waiting cannot block
        // the child on another one.
        string stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {stderr}");
        Assert.Equal("The output cannot be written (No space left on device); it is incomplete.", Assert.Single(ProgramRun.Lines(stderr)));
    }

    /// <summary>
    /// Env hides both displays and each row puts back what it names. With only a Wayland display
    /// the message speaks of a missing X display; with neither, of no display at all.
    /// </summary>
    [Theory]
    [InlineData(":4242", null, "The display ':4242' cannot be opened")]
    [InlineData("garbage", null, "The display 'garbage' cannot be opened")]
    [InlineData(null, "wayland-42", "No X display to open a window on")]
    [InlineData(null, null, "No display to open a window on")]
    public void An_unreachable_display_gets_one_sentence_and_exit_code_1(string? display, string? wayland, string expected)
    {
        Dictionary<string, string?> env = Env;
        env["DISPLAY"] = display;
        env["WAYLAND_DISPLAY"] = wayland;
        (int code, string stdout, string stderr) = ProgramRun.Complete(["run", "--data-dir", Path.Combine(_dir, "data")], env);

        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Equal("", stdout.Trim());
        Assert.StartsWith(expected, Assert.Single(ProgramRun.Lines(stderr)), StringComparison.Ordinal);
    }

    private static int SimReports(string report)
    {
        using JsonDocument doc = JsonDocument.Parse(report);
        // Read as the count of entries in the report, to be compared with the lines of
        // analytics.jsonl.
        return doc.RootElement.GetProperty("analytics").GetArrayLength();
    }

    private static void WaitForFile(string path)
    {
        // Up to 600 tries 50 ms apart, about 30 seconds. The check after the loop looks once more
        // and names the file that never came.
        for (int i = 0; i < 600 && !File.Exists(path); i++)
        {
            Thread.Sleep(50);
        }
        Assert.True(File.Exists(path), $"{path} was not made");
    }
}
