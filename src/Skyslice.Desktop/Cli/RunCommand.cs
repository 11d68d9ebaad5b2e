using System.CommandLine;
using System.Globalization;
using Skyslice.Desktop.Host;
using Skyslice.Game.Flow;
using Skyslice.Game.Progress;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Editor;
using Skyslice.Host.Headless;
using Skyslice.Host.Replay;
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
        var report = new Option<string?>("--report") { Description = "When the run ends (Ctrl+Q, Quit, the window closed, a signal), write the run's JSON report (as sim prints it) to this file." };
        var width = new Option<int?>("--width") { Description = "Window width in pixels (default: the size the window had last time, else 9:16 at 90 % of the screen's height)." };
        var height = new Option<int?>("--height") { Description = "Window height in pixels (see --width)." };
        var level = new Option<int?>("--level") { Description = "Start at this level of the main scene (1 is the first), not at the start screen." };
        var record = new Option<string?>("--record") { Description = "Record the run as a sim script in this file (written as the run goes, completed when it ends); sim --script replays it." };
        var replay = new Option<string?>("--replay") { Description = "Watch a recording made by --record or F9, at its own pace." };
        var frameLog = new Option<string?>("--frame-log") { Description = "Write one CSV row a frame to this file: frame,wall_ms,main_cpu_ms,draws,vertices (F3 shows the same figures in the window)." };
        var firstFrame = new Option<bool>("--exit-after-first-frame") { Hidden = true, Description = "Print \"first frame drawn\" and close after the first frame (start-up benchmarks)." };
        var verbose = new Option<bool>("--verbose") { Description = "Also write the analytics reports and the hint refill's lines to standard error (the log file always has them)." };
        var cmd = new Command("run", "Open the game's window (the default).") { scene, level, dump, dataDir, editor, content, report, width, height, record, replay, frameLog, verbose, firstFrame };
        cmd.SetAction(r => CommandLine.Guard(crashes =>
        {
            int? givenW = r.GetValue(width), givenH = r.GetValue(height);
            int w = givenW ?? (givenH is { } gh ? gh * 9 / 16 : 540), h = givenH ?? (givenW is { } gw ? gw * 16 / 9 : 960);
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
                Crashes = crashes,
                Language = WindowsLanguage.UserInterfaceLanguage(),
                Verbose = r.GetValue(verbose),
            };
            if (r.GetValue(level) is < 1)
            {
                throw new UsageException("--level must be 1 or more (1 is the first level).");
            }
            if (r.GetValue(record) is not null && r.GetValue(replay) is not null)
            {
                throw new UsageException("--record and --replay cannot be used together.");
            }
            // A report or a recording that cannot be written is found now, not after the run.
            var runOptions = new RunOptions
            {
                Level = r.GetValue(level),
                Dump = r.GetValue(dump) ?? [],
                ReportPath = r.GetValue(report) is { } given ? CommandLine.OutputFile(given, "--report") : null,
                RecordPath = r.GetValue(record) is { } rec ? CommandLine.OutputFile(rec, "--record") : null,
                ReplayPath = r.GetValue(replay) is { } rep ? CommandLine.InputFile(rep, "--replay") : null,
                FrameLogPath = r.GetValue(frameLog) is { } log ? CommandLine.OutputFile(log, "--frame-log") : null,
                SceneGiven = r.GetResult(scene) is { Implicit: false },
                ExitAfterFirstFrame = r.GetValue(firstFrame),
                SizeGiven = givenW is not null || givenH is not null,
            };
            return Run(boot, runOptions);
        }));
        return cmd;
    }

    private sealed record RunOptions
    {
        public int? Level { get; init; }

        public string[] Dump { get; init; } = [];

        public string? ReportPath { get; init; }

        public string? RecordPath { get; init; }

        public string? ReplayPath { get; init; }

        public string? FrameLogPath { get; init; }

        /// <summary>
        /// True only when --scene was typed, not filled in by its default; Replays.BootFor takes it
        /// along with the recording's own settings.
        /// </summary>
        public bool SceneGiven { get; init; }

        public bool ExitAfterFirstFrame { get; init; }

        /// <summary>--width or --height given: the window keeps that size instead of the remembered or fitted one.</summary>
        public bool SizeGiven { get; init; }
    }

    private static int Run(BootOptions boot, RunOptions run)
    {
        if (run.Level is not null && (run.RecordPath is not null || run.ReplayPath is not null))
        {
            // A recording replays input from the start screen; a jump to a level is no input it could hold.
            throw new UsageException("--level cannot be used with --record or --replay.");
        }
        SimScript? replay = run.ReplayPath is null ? null : SimScript.Load(run.ReplayPath);
        if (replay is not null)
        {
            if (!replay.IsRecording)
            {
                throw new UsageException($"{run.ReplayPath}: not a recording (make one with run --record or F9; sim --script plays other scripts).");
            }
            boot = Replays.BootFor(replay, boot, run.SceneGiven);
        }
        // Every run in the window is recorded in memory, so F9 can save it; --record also writes it out as it goes.
        RunRecording? recording = null;
        // Taken before the window opens: a file another run is recording into is refused in one sentence.
        using FileStream? recordFile = run.RecordPath is null ? null : RunRecording.ClaimOrExplain(run.RecordPath);
        // A replay watched in the window keeps whatever it writes (a screenshot, say) out of every data folder:
        // its saved values come from the recording, and nothing it does is the player's.
        using var scratch = replay is not null ? new ScratchFolder("replay") : null;
        if (scratch is not null)
        {
            boot = boot with { DataDir = scratch.Path };
        }
        if (replay is null && run.Level is null)
        {
            BootOptions recorded = boot;
            boot = boot with
            {
                BeforeLoad = (services, runtime) =>
                {
                    recorded.BeforeLoad?.Invoke(services, runtime);
                    recording = RunRecording.Start(services, runtime, recorded.Scene, recorded.Seed, run.RecordPath, recordFile);
                },
            };
        }
        using var signals = ShutdownSignals.Listen();
        using GameSession session = StartWithWindow(boot, run, out DesktopHost? host, out string? error);
        // Completed after every component's disable calls, whose clock readings and saved values a replay's end sees too.
        session.AtEnd(capture: null, write: () =>
        {
            CompleteRecording(recording, session.Log);
            recording?.Dispose();
        });
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        if (replay is not null)
        {
            foreach (string warning in replay.Warnings)
            {
                session.Log.Warning(warning);
            }
        }
        if (run.Level is { } n)
        {
            LevelStart.Start(session.Runtime, n - 1);
        }
        IKeyValueStore store = session.Runtime.Services.Store;
        (int, int, int, int)? remembered = null;
        if (!run.SizeGiven && SavedValues.TryReadWindow(store, session.Log, out var window))
        {
            remembered = window;
        }
        if (run.FrameLogPath is { } frameLogPath)
        {
            try
            {
                host.StartFrameLog(frameLogPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                host.Dispose();
                throw new UsageException($"{frameLogPath}: cannot write the frame log ({ex.Message}).");
            }
        }
        host.Show(remembered);
        bool reportWritten = true;
        using (host)
        {
            // Only a run that writes a report records the raises, so a long session does not grow with them.
            using RunRecorder? recorder = run.ReportPath is null ? null : new RunRecorder(session.Runtime);
            if (recorder is not null)
            {
                session.KeepWholeRun();
                List<(string Name, byte[] Json)>? objects = null;
                session.AtEnd(
                    capture: () => objects = RunRecorder.RenderObjects(RunRecorder.ResolveDump(session.Runtime, run.Dump)),
                    write: () => reportWritten = WriteReport(run.ReportPath!, recorder, session, objects!));
            }
            RunRecorder.CheckDumpNames(session.Runtime, run.Dump, GameBoot.ComponentTypes.HasComponentType);
            if (replay is not null)
            {
                Watch(host, session.Runtime, replay, () => signals.Requested);
            }
            else
            {
                Play(host, session, boot.Editor, () => signals.Requested || (run.ExitAfterFirstFrame && FirstFrameDrawn(session.Runtime)), recording);
            }
            // The window's size and place out of full screen, for the next start.
            var placement = host.WindowedPlacement;
            store.SetString(SavedValues.Window, SavedValues.WindowText(placement.Width, placement.Height, placement.X, placement.Y));
            session.End();
        }
        return signals.Requested ? signals.ExitCode : reportWritten ? 0 : 1;
    }

    /// <summary>
    /// Reads the content and builds the first scene on a worker while the window opens, hidden (its place
    /// is known only from the saved values): a broken scene still starts nothing, the window closes unseen.
    /// <paramref name="host"/> is null, with <paramref name="error"/> saying why, when no window opened.
    /// </summary>
    private static GameSession StartWithWindow(BootOptions boot, RunOptions run, out DesktopHost? host, out string? error)
    {
        string contentRoot = GameBoot.FindContentRoot(boot.ContentRoot);
        Task<GameSession> booting = Task.Run(() => StartRecorded(boot, run));
        host = null;
        try
        {
            host = DesktopHost.TryOpen(new DesktopOptions
            {
                Width = boot.Width,
                Height = boot.Height,
                ContentRoot = contentRoot,
                FitToMonitor = !run.SizeGiven,
                ShowLater = true,
            }, out error);
            return booting.GetAwaiter().GetResult();
        }
        catch
        {
            // Whichever failed, the other half is let go before the error is told.
            host?.Dispose();
            try
            {
                booting.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception) when (!booting.IsCompletedSuccessfully)
            {
                // The boot's own error, when it is the one being told.
            }
            throw;
        }
    }

    private static GameSession StartRecorded(BootOptions boot, RunOptions run)
    {
        GameSession session;
        try
        {
            session = GameBoot.Start(boot);
        }
        catch (Exception ex) when (run.RecordPath is not null && ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{run.RecordPath}: cannot write the recording ({ex.Message}).");
        }
        try
        {
            CheckLevel(session, run.Level);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    // Told before the window's own problems (no display, say), with the help pointer as every usage error has.
    private static void CheckLevel(GameSession session, int? level)
    {
        if (level is not { } n)
        {
            return;
        }
        int count = session.Runtime.FindAny<PlayManager>()?.levelsCtrl?.Levels.Length ?? 0;
        if (count == 0)
        {
            throw new UsageException("--level needs a scene with levels (the main scene); this one has none.");
        }
        if (n > count)
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--level {n}: the game has levels 1 to {count}."));
        }
    }

    private static void Play(DesktopHost host, GameSession session, bool editor, Func<bool> stop, RunRecording? recording)
    {
        SceneReloader? reloader = editor ? new SceneReloader(session) : null;
        var readout = new PointerReadout();
        ObjectDragger? dragger = reloader is null ? null : new ObjectDragger(session, reloader);
        HintRecorder? recorder = dragger is null ? null : new HintRecorder(session, reloader!, dragger);
        using HintCheck? hintCheck = dragger is null ? null : new HintCheck(session.Content.Root);
        string? shownProblem = null;
        double shownUntil = 0;
        int seenChecks = 0;
        string? hintNews = null;
        double hintNewsUntil = 0;
        if (dragger is not null)
        {
            // While the hint is being recorded, a press on the pad draws instead of picking up the start marker.
            host.Input.Grab = p => recorder is not { Armed: true } && dragger.Begin(p);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Run(session.Runtime, stop, betweenFrames: () =>
        {
            // The last frame's input is still the runtime's until the next frame samples.
            if (recording is not null && session.Runtime.Input.GetKeyDown("f9"))
            {
                SaveReplay(recording, session);
            }
            if (reloader is not null && dragger is not null && recorder is not null && hintCheck is not null)
            {
                Skyslice.Platform.Input.InputState input = session.Runtime.Input;
                double now = clock.Elapsed.TotalSeconds;
                bool ctrl = input.GetKey("left ctrl") || input.GetKey("right ctrl");
                if (dragger.Active)
                {
                    if (host.Input.Grabbed)
                    {
                        dragger.Drag(input.PointerPosition);
                    }
                    else if (dragger.End(input.PointerPosition) && recorder.CurrentLevelIndex() is { } moved)
                    {
                        // Every move may break the route: the hint is played again beside the editor.
                        hintCheck.Start(moved, write: false);
                    }
                }
                else if (input.GetKeyDown("z") && ctrl)
                {
                    bool hint = dragger.LastEdit?.StartsWith("the hint of", StringComparison.Ordinal) ?? false;
                    if (dragger.Undo() && recorder.CurrentLevelIndex() is { } undone && !hint)
                    {
                        hintCheck.Start(undone, write: false);
                    }
                }
                else if (input.GetKeyDown("h") && !ctrl && !recorder.Recording)
                {
                    recorder.Toggle();
                }
                if (recorder.Frame(input.RawButton(0), input.PointerPosition, now) && recorder.Written is { } level)
                {
                    // The recorded hint's solution is derived, played and written when it wins.
                    hintCheck.Start(level, write: true);
                    hintNews = "Hint written; playing it";
                    hintNewsUntil = now + 30;
                }
                if (hintCheck.Finished != seenChecks && hintCheck.Last is { } last)
                {
                    seenChecks = hintCheck.Finished;
                    hintNews = last.Text;
                    hintNewsUntil = last.Wins ? now + 6 : double.MaxValue;
                }
                reloader.Poll(now);
                // A refused move is said for a few seconds; a content problem stays until it is fixed.
                string? problem = dragger.Problem ?? recorder.Problem;
                if (!ReferenceEquals(problem, shownProblem))
                {
                    shownProblem = problem;
                    shownUntil = now + 5;
                }
                bool hintLost = hintCheck.Last is { Wins: false } && now < hintNewsUntil;
                host.Notice = reloader.Problem ?? (now < shownUntil ? problem : null) ?? (hintLost ? hintNews : null);
                string hintKey = recorder.Flying ? "recording the hint: hold to make the flyer wait" : recorder.Recording ? "recording the hint" : recorder.Armed ? "draw the hint from the pad (H: cancel)" : "H: hint";
                string? news = !hintLost && now < hintNewsUntil ? hintNews : null;
                host.Readout = string.Join("   ", new[] { news ?? readout.Update(session.Runtime), hintKey }.Where(static t => t is not null));
            }
        });
    }

    /// <summary>Plays a recording in the window at its own pace: its time steps, its input, none of the window's keys.</summary>
    private static void Watch(DesktopHost host, Skyslice.Platform.Scenes.GameRuntime runtime, SimScript replay, Func<bool> stop)
    {
        var input = new ScriptedInput(runtime, replay.Steps);
        runtime.InputSource = input;
        // With the host's own keys off, a key pressed by the viewer does not act on the window
        // during playback.
        host.HostKeys = false;
        // Holds only the frames that carry a time step of their own; the rest use
        // SimRunner.DefaultDt. Two time steps for one frame would make ToDictionary throw.
        Dictionary<int, float> dts = replay.Steps.OfType<SimStep.Dt>().ToDictionary(static d => d.Frame, static d => d.Seconds);
        // A recording without a frame count plays no frames, and the run goes straight to its end.
        int frames = replay.Frames ?? 0;
        for (int frame = 0; frame < frames && !host.CloseRequested && !stop(); frame++)
        {
            // Must be set before the frame is run, so that the runtime samples this frame's
            // recorded input and not the previous one's.
            input.Frame = frame;
            host.Frame(runtime, dts.TryGetValue(frame, out float dt) ? dt : SimRunner.DefaultDt);
        }
    }

    /// <summary>F9: the run so far, as a recording in the data folder's replays/, for a player to send.</summary>
    private static void SaveReplay(RunRecording recording, GameSession session)
    {
        if (session.DataFolder is null)
        {
            session.Log.Warning("No replay saved: this run has no data folder.");
            return;
        }
        string name = "replay-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".json";
        string path = Path.Combine(session.DataFolder, "replays", name);
        try
        {
            AtomicFile.Write(path, recording.WriteTo);
            session.Log.Note($"Replay saved: replays/{name}",
                $"Saved a replay of this run: {path} (watch it with run --replay, or replay it with sim --script).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            session.Log.Warning($"The replay was not saved: {ex.Message}");
        }
    }

    /// <summary>
    /// Does nothing without a recording. A file error becomes a warning and leaves the exit code
    /// alone, unlike a failed report.
    /// </summary>
    private static void CompleteRecording(RunRecording? recording, ILog log)
    {
        try
        {
            recording?.Complete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The recording could not be completed ({ex.Message}); the file holds the frames written so far.");
        }
    }

    /// <summary>
    /// Called from the session's end, so the frame count and time come from session.EndedAt. False
    /// makes Run return 1 unless a signal ended the run.
    /// </summary>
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
        // Until one frame has been counted the answer is no, and the loop goes on.
        if (runtime.Clock.frameCount < 1)
        {
            return false;
        }
        Console.Out.WriteLine("first frame drawn");
        // Flushed at once, so that a program timing the start through a pipe gets the line now and
        // not when the process exits.
        Console.Out.Flush();
        return true;
    }
}
