using System.Diagnostics;
using System.Globalization;
using Skyslice.Desktop.Host;
using Skyslice.Desktop.Rendering;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Headless;
using Skyslice.Host.Replay;
using Skyslice.Platform.Scenes;

namespace Skyslice.Bench;

/// <summary>
/// The game in its real window (DesktopHost and its Raylib renderer) playing a level's solution (level 1's
/// unless told) round after round with a fixed frame time and no frame cap; every frame is timed. Runs in
/// a child process.
/// </summary>
internal static class WindowedGame
{
    private const float Dt = 1f / 60f;

    /// <summary>One frame in this many is captured for the bare program.</summary>
    public const int SnapshotEvery = 10;

    /// <summary>
    /// Prints the frame times in milliseconds, one a line, each followed by "cpu" and the main thread's
    /// processor time, "allocated" and the bytes the frame allocated and "gl" with its draw calls and
    /// vertices; then "peak KiB" and the process's peak resident memory. Every tenth measured frame is
    /// captured for the bare program (world as plain data, interface through the painters' recorded calls,
    /// pictures as PNG files beside <paramref name="snapshotPath"/>); those frames pay for the recording and
    /// print no times. With <paramref name="record"/> a RunRecording follows the run, as in every windowed run.
    /// <paramref name="level"/> names the solution played (level-01), <paramref name="content"/> the content
    /// folder (the shipped one when null, a crowded copy for the crowd); <paramref name="capture"/> false
    /// captures nothing, for runs no bare program replays; <paramref name="idle"/> starts the level and leaves
    /// it waiting, so that every frame shows the whole level (the crowd's frames, not its success screen).
    /// </summary>
    public static int Run(int warmup, int frames, string snapshotPath, string data, bool record, string level = "level-01", string? content = null, bool capture = true, bool idle = false)
    {
        RunRecording? recording = null;
        var boot = new BootOptions
        {
            Scene = "main",
            DataDir = data,
            ContentRoot = content,
            LogToStderr = false,
            BeforeLoad = record ? (services, runtime) => recording = RunRecording.Start(services, runtime, "main", 0, null) : null,
        };
        using GameSession session = GameBoot.Start(boot);
        using RunRecording? kept = recording;
        DesktopHost? host = DesktopHost.TryOpen(new DesktopOptions { ContentRoot = session.Content.Root, TargetFps = 0 }, out string? error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (host)
        {
            GameRuntime runtime = session.Runtime;
            SimScript script = SimScript.Load(Path.Combine(session.Content.Root, "levels", level + ".solution.json"));
            int total = warmup + frames;
            int rounds = total / ((script.Frames ?? SimRunner.DefaultFrames) + 30) + 1;
            // Idle: the level is started and left waiting for a stroke, every frame showing all of it.
            List<SimStep> steps = idle ? script.Steps.Where(static st => st is SimStep.Set or SimStep.Click).ToList() : BenchCommand.Repeat(script, rounds, out _);
            var input = new ScriptedInput(runtime, steps);
            runtime.InputSource = input;
            ILookup<int, SimStep.Set> sets = steps.OfType<SimStep.Set>().ToLookup(static s => s.Frame);
            var snapshots = new List<FrameSnapshot>();
            var clock = new Stopwatch();
            bool counting = GlCounter.Install();
            string folder = Path.GetDirectoryName(Path.GetFullPath(snapshotPath))!;
            for (int frame = 0; frame < total; frame++)
            {
                foreach (SimStep.Set set in sets[frame])
                {
                    Component c = runtime.AllComponents.First(x => x.GetType().Name == set.Type);
                    c.GetType().GetField(set.Field)!.SetValue(c, set.Value.GetInt32());
                }
                input.Frame = frame;
                if (frame == warmup)
                {
                    JitSettle.UntilQuiet();
                }
                // Every tenth frame is kept for the bare program, which draws each ten times: the same mix of screens.
                FrameSnapshot? snapshot = null;
                if (capture && frame >= warmup && (frame - warmup) % SnapshotEvery == 0)
                {
                    // The world is read as the renderer starts drawing it, in the middle of the runtime's step.
                    snapshot = new FrameSnapshot();
                    DrawTap.Ops = snapshot.Ui;
                    FrameSnapshot captured = snapshot;
                    DrawTap.FrameStarting = rt => captured.CaptureWorld(rt, host.Width, host.Height, host.Renderer.FontFile, session.Content.Root);
                }
                GlCounter.Take();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                double cpu = ThreadClock.Milliseconds();
                clock.Restart();
                string? shot = Environment.GetEnvironmentVariable("SKYSLICE_BENCH_SHOT");
                bool picture = !string.IsNullOrEmpty(shot) && !record && frame == warmup + BareWindow.Shot * SnapshotEvery;
                if (picture)
                {
                    host.Renderer.CaptureNextFrame();
                }
                host.Frame(runtime, Dt);
                if (picture && host.Renderer.TakeCapture() is { } pixels)
                {
                    SavePicture(pixels, shot + "-game.png");
                }
                double ms = clock.Elapsed.TotalMilliseconds;
                cpu = ThreadClock.Milliseconds() - cpu;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                (long calls, long vertices) = GlCounter.Take();
                if (snapshot is not null)
                {
                    DrawTap.Ops = null;
                    DrawTap.FrameStarting = null;
                    (snapshot.GameCalls, snapshot.GameVertices) = counting ? (calls, vertices) : (0, 0);
                    snapshots.Add(snapshot);
                    SavePictures(folder);
                }
                else if (frame >= warmup)
                {
                    Console.Out.WriteLine(ms.ToString("R", CultureInfo.InvariantCulture));
                    Console.Out.WriteLine("cpu " + cpu.ToString("R", CultureInfo.InvariantCulture));
                    Console.Out.WriteLine("allocated " + allocated.ToString(CultureInfo.InvariantCulture));
                    if (counting)
                    {
                        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gl {calls} {vertices}"));
                    }
                }
            }
            if (session.Log.ErrorCount > 0)
            {
                Console.Error.WriteLine("The game logged an error: " + session.Log.Entries.Last(static e => e.Level == Platform.Services.LogLevel.Error).Text);
                return 1;
            }
            FrameSnapshot.SaveAll(snapshotPath, snapshots);
        }
        Console.Out.WriteLine("peak KiB " + PeakResidentKiB().ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static readonly HashSet<uint> Saved = new();

    private static unsafe void SavePicture(FrameCapture c, string path)
    {
        fixed (byte* data = c.Rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = c.Width, Height = c.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Writes each picture the recorded interface drew from, once, as pic-ID.png.</summary>
    private static void SavePictures(string folder)
    {
        foreach ((uint id, Raylib_cs.Texture2D texture) in DrawTap.Textures)
        {
            if (Saved.Add(id))
            {
                Raylib_cs.Image image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
                Raylib_cs.Raylib.ExportImage(image, Path.Combine(folder, $"pic-{id}.png"));
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        DrawTap.Textures.Clear();
    }

    /// <summary>VmHWM of a process (this one by default), in KiB; 0 where it cannot be read.</summary>
    public static long PeakResidentKiB(string status = "/proc/self/status")
    {
        try
        {
            foreach (string line in File.ReadLines(status))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmHWM:".Length..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // The process is gone already.
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
