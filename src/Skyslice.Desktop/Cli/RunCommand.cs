using System.CommandLine;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Editor;
using Skyslice.Host.Headless;
using Skyslice.Desktop.Host;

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
        var level = new Option<int?>("--level") { Description = "Start at this level of the main scene (1 is the first), not at the start screen." };
        var firstFrame = new Option<bool>("--exit-after-first-frame") { Hidden = true, Description = "Print \"first frame drawn\" and close after the first frame (start-up benchmarks)." };
        var cmd = new Command("run", "Open the game's window (the default).") { scene, level, dump, dataDir, editor, content, report, width, height, firstFrame };
        cmd.SetAction(r => CommandLine.Guard(() =>
        {
            int w = r.GetValue(width), h = r.GetValue(height);
            if (w is < 100 or > 8192 || h is < 100 or > 8192)
            {
                throw new SimScriptException("--width and --height must be between 100 and 8192 pixels.");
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
            return Run(boot, r.GetValue(level), r.GetValue(dump) ?? [], r.GetValue(report), r.GetValue(firstFrame));
        }));
        return cmd;
    }

    private static int Run(BootOptions boot, int? level, string[] dump, string? reportPath, bool exitAfterFirstFrame)
    {
        // Content is checked before a window opens, so a broken scene starts nothing.
        using GameSession session = GameBoot.Start(boot);
        if (level is { } n)
        {
            LevelStart.Start(session.Runtime, n - 1);
        }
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
        using (host)
        {
            // Only a run that writes a report records the raises, so a long session does not grow with them.
            using RunRecorder? recorder = reportPath is null ? null : new RunRecorder(session.Runtime);
            if (recorder is not null)
            {
                session.KeepWholeRun();
            }
            RunRecorder.CheckDumpNames(session.Runtime, dump, GameBoot.ComponentTypes.HasComponentType);
            SceneReloader? reloader = boot.Editor ? new SceneReloader(session) : null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var readout = new PointerReadout();
            host.Run(session.Runtime, stop: exitAfterFirstFrame ? () => FirstFrameDrawn(session.Runtime) : null, betweenFrames: reloader is null ? null : () =>
            {
                reloader.Poll(clock.Elapsed.TotalSeconds);
                host.Notice = reloader.Problem;
                host.Readout = readout.Update(session.Runtime);
            });
            var objects = RunRecorder.RenderObjects(RunRecorder.ResolveDump(session.Runtime, dump));
            int frames = session.Runtime.Clock.frameCount;
            double time = session.Runtime.Clock.TimeAsDouble;
            session.Runtime.Dispose();
            if (recorder is not null && reportPath is not null)
            {
                using FileStream fs = File.Create(reportPath);
                recorder.WriteReport(fs, frames, time, objects, session.Log, session.Runtime.Services.Analytics);
            }
        }
        return 0;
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
