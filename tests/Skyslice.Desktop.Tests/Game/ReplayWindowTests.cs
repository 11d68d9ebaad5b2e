/*
 * Runs the game as a separate process on the fixture's display with a handwritten recording, lets
 * it end by itself, then checks its exit code and what it left on disk. The data folder goes in as
 * an option and the cache folder through XDG_CACHE_HOME, both under one temporary folder that is
 * deleted even when an assertion fails.
 */
using System.Diagnostics;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>A recording watched in the window is the player's to watch, and writes nothing of theirs.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ReplayWindowTests(DisplayFixture fixture)
{
    [DesktopFact]
    public async Task A_replay_in_the_window_with_a_screenshot_tap_writes_nothing_into_the_data_or_cache_folder()
    {
        string top = Directory.CreateTempSubdirectory("skyslice-replay-window-").FullName;
        try
        {
            // Created empty beforehand, so whatever is found in it afterwards came from the run.
            string data = Directory.CreateDirectory(Path.Combine(top, "data")).FullName;
            // The script covers frames 0 to 59, 60 in all; with the tap at frame 20, 39 frames
            // remain in which a file could be written.
            string recording = Path.Combine(top, "tap.replay.json");
            // The space key asks the camera for a screenshot, which a run saves into its data folder.
            File.WriteAllText(recording, """
                {"recording": 1, "scene": "main", "seed": 0, "steps": [
                {"frame": 0, "dt": 0.016666668},
                {"frame": 0, "screen": [540, 960]},
                {"frame": 20, "keyState": "space", "to": "tap"},
                {"frame": 59, "end": true}
                ], "frames": 60}
                """);
            ProcessStartInfo psi = GameProcess.Program(["run", "--replay", recording, "--data-dir", data, "--width", "540", "--height", "960"]);
            foreach ((string k, string v) in fixture.Display.Environment)
            {
                psi.Environment[k] = v;
            }
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(top, "cache");
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the process runs, as a full pipe would block it and the
            // wait below would not complete.
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);

            Assert.True(p.ExitCode == 0, await stderr);
            Assert.Empty(Directory.EnumerateFileSystemEntries(data));
            Assert.False(Directory.Exists(Path.Combine(top, "cache", "skyslice")), "The run wrote into the player's cache folder.");
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }
}
