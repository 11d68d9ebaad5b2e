using System.Diagnostics;
using System.Globalization;
using Skyslice.Desktop.Host;
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Platform.Scenes;

namespace Skyslice.Bench;

/// <summary>
/// The arcade in its real window reloading a level grown to about 1,000 objects, as a player's Retry does,
/// once the reloads have settled: what a player sees of a big level's swap. No frame cap, every frame's
/// wall time printed (milliseconds, one a line) from the reload until a second after the level is in,
/// then "loaded N", the frame the level was in at. Runs in a child process.
/// </summary>
internal static class WindowedLoad
{
    private const float Dt = 1f / 60f;

    public static int Run(string top, int objects)
    {
        string root = Path.Combine(top, "content");
        if (Directory.Exists(top))
        {
            Directory.Delete(top, recursive: true);
        }
        BackgroundLoadBench.WriteGrownArcade(GameBoot.FindContentRoot(null), root, objects);
        using GameSession session = GameBoot.Start(new BootOptions { Scene = "arcade", ContentRoot = root, DataDir = Path.Combine(top, "data"), LogToStderr = false });
        DesktopHost? host = DesktopHost.TryOpen(new DesktopOptions { ContentRoot = root, TargetFps = 0 }, out string? error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (host)
        {
            GameRuntime runtime = session.Runtime;
            SceneLoaderControler loader = runtime.FindAny<SceneLoaderControler>() ?? throw new InvalidOperationException("The arcade has no level loader.");
            for (int frame = 0; frame < 2_000 && (runtime.Scenes.Count < 2 || runtime.SceneManager.PendingCount > 0); frame++)
            {
                host.Frame(runtime, Dt);
            }
            BackgroundLoadBench.SettleReloads(loader, () => host.Frame(runtime, Dt), () =>
            {
                for (int i = 0; i < 10; i++)
                {
                    host.Frame(runtime, Dt);
                }
            });
            loader.ReloadLevel();
            var clock = new Stopwatch();
            int loadedAt = -1;
            for (int frame = 0; frame < 20_000 && (loadedAt < 0 || frame < loadedAt + 60); frame++)
            {
                clock.Restart();
                host.Frame(runtime, Dt);
                Console.Out.WriteLine(clock.Elapsed.TotalMilliseconds.ToString("R", CultureInfo.InvariantCulture));
                if (loadedAt < 0 && !loader.inProgress)
                {
                    loadedAt = frame;
                }
            }
            Console.Out.WriteLine("loaded " + loadedAt.ToString(CultureInfo.InvariantCulture));
            if (session.Log.ErrorCount > 0)
            {
                Console.Error.WriteLine("The arcade logged an error: " + session.Log.Entries.Last(static e => e.Level == Platform.Services.LogLevel.Error).Text);
                return 1;
            }
        }
        return 0;
    }
}
