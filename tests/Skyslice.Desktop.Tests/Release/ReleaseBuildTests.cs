using System.Diagnostics;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Release;

/// <summary>
/// The published game started as a player starts it, from another folder: the Linux build with the
/// system's fonts hidden, and the Windows build under Wine. Screenshots land in screens/ beside the tests.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ReleaseBuildTests(DisplayFixture fixture) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyslice-player-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A Wine process that is still going holds files; the temporary folder is cleaned in time.
        }
    }

    [DesktopFact(Needs = ["zip", "xdotool", "xwd", "convert", "unshare", "mount"])]
    public void With_the_system_fonts_hidden_the_linux_build_still_draws_its_title_in_the_shipped_font()
    {
        string exe = Path.Combine(ReleaseBuild.Folder("linux-x64"), "skyslice");
        TitleShape shipped = StartScreenTitle(exe, [], "linux");

        // A private mount namespace with an empty folder over the system's fonts, for the game alone.
        const string Hide = "mount -t tmpfs tmpfs /usr/share/fonts && [ -z \"$(ls -A /usr/share/fonts)\" ] && exec \"$0\" \"$@\"";
        TitleShape hidden = StartScreenTitle("unshare", ["-m", "sh", "-c", Hide, exe], "linux-no-system-fonts");

        // Without the shipped font the title falls back to Raylib's pixel font, which looks otherwise.
        string bare = Path.Combine(_dir, "content-without-font");
        Platform.Content.ContentLibrary.CopyFolder(Path.Combine(ReleaseBuild.Folder("linux-x64"), "content"), bare);
        Directory.Delete(Path.Combine(bare, "fonts"), recursive: true);
        TitleShape builtin = StartScreenTitle(exe, ["--content", bare], "linux-builtin-font");

        Assert.True(shipped.Pixels > 2000, $"The start screen shows its title ({shipped}).");
        Assert.True(hidden.Overlap(shipped) > 0.97, $"Hidden system fonts change the title: {hidden} against {shipped}, overlap {hidden.Overlap(shipped):F3}.");
        Assert.True(builtin.Overlap(shipped) < 0.8, $"The check tells fonts apart: the built-in font's title overlaps by {builtin.Overlap(shipped):F3}.");
    }

    [DesktopFact(Needs = ["zip", "xdotool", "xwd", "convert", "wine64", "wineserver"])]
    public void The_windows_build_runs_under_wine_draws_its_first_frame_and_the_start_screen_in_the_shipped_font()
    {
        string exe = Path.Combine(ReleaseBuild.Folder("win-x64"), "skyslice.exe");
        string prefix = Path.Combine(_dir, "wine");
        var env = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",
        };
        try
        {
            Tool.Run("wine64", ["wineboot", "-i"], env.Concat(fixture.Display.Environment).ToDictionary(), TimeSpan.FromMinutes(4));

            // The windowed program opens no console; from a console its twin prints and returns each exit code.
            string twin = Path.Combine(ReleaseBuild.Folder("win-x64"), "skyslice.com");
            (int valid, string said) = ConsoleRun(twin, ["validate"], env);
            Assert.True(valid == 0, $"validate under Wine exited with {valid}: {said}");
            Assert.Contains("no problems found", said, StringComparison.Ordinal);
            (int missing, string refused) = ConsoleRun(twin, ["validate", Path.Combine(_dir, "missing")], env);
            Assert.Equal(2, missing);
            Assert.Contains("is not a folder", refused, StringComparison.Ordinal);

            var output = new System.Text.StringBuilder();
            Process first = ReleaseBuild.Start(Tool.Find("wine64")!, [exe, "run", "--exit-after-first-frame"], _dir, fixture.Display, env,
                line => { lock (output) { output.AppendLine(line); } });
            try
            {
                Assert.True(first.WaitForExit(TimeSpan.FromMinutes(2)), "The Windows build did not draw a first frame under Wine.");
                // Its output is read to the end, with a bound: a crashed Wine helper can keep the pipe open for ever.
                SpinWait.SpinUntil(() => { lock (output) { return output.ToString().Contains("first frame drawn", StringComparison.Ordinal); } }, TimeSpan.FromSeconds(20));
                Assert.Equal(0, first.ExitCode);
                lock (output)
                {
                    Assert.Contains("first frame drawn", output.ToString(), StringComparison.Ordinal);
                }
            }
            finally
            {
                ReleaseBuild.Stop(first);
            }

            TitleShape wine = StartScreenTitle(Tool.Find("wine64")!, [exe], "windows-under-wine", env, dataDir: false);
            TitleShape linux = StartScreenTitle(Path.Combine(ReleaseBuild.Folder("linux-x64"), "skyslice"), [], "linux");

            Assert.True(wine.Pixels > 2000, $"The start screen shows its title under Wine ({wine}).");
            Assert.True(wine.Overlap(linux) > 0.9, $"The title under Wine is not the shipped font's: {wine} against {linux}, overlap {wine.Overlap(linux):F3}.");
            // Saves went to the Windows application-data folder, which Wine keeps in its prefix.
            string local = Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Local", "Skyslice");
            Assert.True(Directory.Exists(local), $"No data folder in {local}.");
        }
        finally
        {
            try
            {
                Tool.Run("wineserver", ["-k"], env, TimeSpan.FromSeconds(30));
            }
            catch (InvalidOperationException)
            {
                // No server left to stop.
            }
        }
    }

    /// <summary>Runs a Windows program under Wine to its end: its exit code and all it printed.</summary>
    private (int Code, string Text) ConsoleRun(string exe, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        var text = new System.Text.StringBuilder();
        void Add(string line)
        {
            lock (text)
            {
                text.AppendLine(line);
            }
        }
        Process p = ReleaseBuild.Start(Tool.Find("wine64")!, [exe, .. args], _dir, fixture.Display, env, Add, Add);
        try
        {
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), $"{Path.GetFileName(exe)} {string.Join(' ', args)} did not finish under Wine.");
            p.WaitForExit();
            lock (text)
            {
                return (p.ExitCode, text.ToString());
            }
        }
        finally
        {
            ReleaseBuild.Stop(p);
        }
    }

    /// <summary>
    /// Starts the game (<paramref name="program"/> with <paramref name="prefix"/> before the game's arguments)
    /// in a folder of its own, waits for its start screen to settle, takes its title and closes it with Ctrl+Q.
    /// </summary>
    private TitleShape StartScreenTitle(string program, IReadOnlyList<string> prefix, string label, IReadOnlyDictionary<string, string>? env = null, bool dataDir = true)
    {
        string work = Directory.CreateTempSubdirectory("skyslice-cwd-").FullName;
        List<string> args = [.. prefix];
        if (dataDir)
        {
            args.AddRange(["run", "--data-dir", Path.Combine(_dir, "data-" + label)]);
        }
        var input = new XInput(fixture.Display);
        var errors = new System.Text.StringBuilder();
        Process game = ReleaseBuild.Start(program, args, work, fixture.Display, env, errors: line => { lock (errors) { errors.AppendLine(line); } });
        try
        {
            string window;
            try
            {
                window = input.FindWindow(timeout: TimeSpan.FromMinutes(1));
            }
            catch (TimeoutException ex)
            {
                lock (errors)
                {
                    throw new TimeoutException($"{label}: {ex.Message} The game {(game.HasExited ? $"exited with {game.ExitCode}" : "is still running")}; its errors:\n{errors}", ex);
                }
            }
            string png = Path.Combine(AppContext.BaseDirectory, "screens", label + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            Wait.Until(() => { lock (errors) { return errors.ToString().Contains(Skyslice.Desktop.Host.DesktopHost.FirstFrameLine, StringComparison.Ordinal); } },
                $"{label}: the first frame", TimeSpan.FromMinutes(1), () => { lock (errors) { return "Its errors:\n" + errors; } });
            // The screen grows in: the title is taken once every look for a second agrees on it (a hitch of a
            // busy machine can hold a half-grown title still for a moment).
            TitleShape? last = null;
            DateTime? since = null;
            TitleShape title = Wait.For(() =>
            {
                // The window is placed once it is open: its place is read each time.
                TitleShape now = TitleShape.Of(Screenshot.Take(fixture.Display, png), input.Geometry(window));
                bool same = last is not null && now.Pixels > 0 && now.Pixels == last.Pixels && now.Width == last.Width;
                since = same ? since ?? DateTime.UtcNow : null;
                last = now;
                return since is { } s && DateTime.UtcNow - s >= TimeSpan.FromSeconds(1) ? now : null;
            }, $"{label}: the start screen's title to settle");
            input.Key(window, "ctrl+q");
            if (!game.WaitForExit(20_000))
            {
                throw new TimeoutException($"{label}: the game did not close on Ctrl+Q.");
            }
            return title;
        }
        finally
        {
            ReleaseBuild.Stop(game);
            Directory.Delete(work, recursive: true);
        }
    }
}
