using System.CommandLine;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Headless;
using Skyslice.Desktop.Host;
using Skyslice.Platform.Services;

namespace Skyslice.Desktop.Cli;

/// <summary><c>skyslice run</c>: opens the game's window.</summary>
public static class RunCommand
{
    public static Command Build()
    {
        Option<string> scene = CommandLine.SceneOption();
        Option<string[]> dump = CommandLine.DumpOption();
        Option<string?> dataDir = CommandLine.DataDirOption();
        Option<bool> editor = CommandLine.EditorOption();
        Option<string?> content = CommandLine.ContentOption();
        var report = new Option<string?>("--report") { Description = "When the window closes, write the run's JSON report (as sim prints it) to this file." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 960 };
        var firstFrame = new Option<bool>("--exit-after-first-frame") { Hidden = true, Description = "Print \"first frame drawn\" and close after the first frame (start-up benchmarks)." };
        var cmd = new Command("run", "Open the game's window (the default).") { scene, dump, dataDir, editor, content, report, width, height, firstFrame };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            int w = r.GetValue(width), h = r.GetValue(height);
            if (w is < 100 or > 8192 || h is < 100 or > 8192)
            {
                throw new UsageException("--width and --height must be between 100 and 8192 pixels.");
            }
            var boot = new BootOptions
            {
                Scene = r.GetValue(scene)!,
                DataDir = r.GetValue(dataDir),
                Editor = r.GetValue(editor),
                ContentRoot = r.GetValue(content),
                Width = w,
                Height = h,
            };
            // A report that cannot be written is found now, not after the run.
            string? reportPath = r.GetValue(report) is { } given ? CommandLine.OutputFile(given, "--report") : null;
            return Run(boot, r.GetValue(dump) ?? [], reportPath, r.GetValue(firstFrame));
        }));
        return cmd;
    }

    private static int Run(BootOptions boot, string[] dump, string? reportPath, bool exitAfterFirstFrame)
    {
        using var signals = ShutdownSignals.Listen();
        // Content is checked before a window opens, so a broken scene starts nothing.
        using GameSession session = GameBoot.Start(boot);
        DesktopHost? host = DesktopHost.TryOpen(new DesktopOptions
        {
            Width = boot.Width,
            Height = boot.Height,
            ContentRoot = session.Content.Root,
        }, out string? error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        bool reportWritten = true;
        using (host)
        {
            // Only a run that writes a report records the raises, so a long session does not grow with them.
            using RunRecorder? recorder = reportPath is null ? null : new RunRecorder(session.Runtime);
            if (recorder is not null)
            {
                session.KeepWholeRun();
                List<(string Name, byte[] Json)>? objects = null;
                session.AtEnd(
                    capture: () => objects = RunRecorder.RenderObjects(RunRecorder.ResolveDump(session.Runtime, dump)),
                    write: () => reportWritten = WriteReport(reportPath!, recorder, session, objects!));
            }
            RunRecorder.CheckDumpNames(session.Runtime, dump, GameBoot.ComponentTypes.HasComponentType);
            SceneReloader? reloader = boot.Editor ? new SceneReloader(session) : null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            host.Run(session.Runtime, stop: () => signals.Requested || (exitAfterFirstFrame && FirstFrameDrawn(session.Runtime)), betweenFrames: reloader is null ? null : () =>
            {
                reloader.Poll(clock.Elapsed.TotalSeconds);
                host.Notice = reloader.Problem;
            });
            session.End();
        }
        return signals.Requested ? signals.ExitCode : reportWritten ? 0 : 1;
    }

    private static bool WriteReport(string path, RunRecorder recorder, GameSession session, List<(string Name, byte[] Json)> objects)
    {
        try
        {
            AtomicFile.Write(path, fs => recorder.WriteReport(fs, session.EndedAt.Frames, session.EndedAt.Time, objects, session.Log, session.Runtime.Services.Analytics));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            session.Log.Warning($"The run's report cannot be written to {path} ({ex.Message}).");
            return false;
        }
    }

    private static bool FirstFrameDrawn(Skyslice.Platform.Scenes.GameRuntime runtime)
    {
        if (runtime.Clock.frameCount < 1)
        {
            return false;
        }
        Console.Out.WriteLine("first frame drawn");
        Console.Out.Flush();
        return true;
    }
}
