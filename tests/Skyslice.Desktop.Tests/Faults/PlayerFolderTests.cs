/*
 * Runs the sim command with its home, XDG and temporary folders pointed at two fresh directories,
 * then looks into them after the exit to see what was left behind.
 */
using System.Diagnostics;
using Skyslice.Desktop.Tests.Game;

namespace Skyslice.Desktop.Tests.Faults;

/// <summary>Commands that are not play leave the player's folders alone.</summary>
public sealed class PlayerFolderTests
{
    [Fact]
    public async Task A_sim_without_a_data_folder_saves_into_a_temporary_one_and_removes_it()
    {
        string home = Directory.CreateTempSubdirectory("skyslice-home-").FullName;
        string temp = Directory.CreateTempSubdirectory("skyslice-tmp-").FullName;
        try
        {
            ProcessStartInfo psi = GameProcess.Program(["sim", "--frames", "30"]);
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            psi.Environment["TMPDIR"] = temp;
            using var p = Process.Start(psi)!;
            // Both pipes are read from the start, before the wait: a child that fills a pipe
            // nobody reads would block and never exit.
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);

            Assert.True(p.ExitCode == 0, await stderr);
            Assert.Contains("\"frames\": 30", await stdout, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(home, "data", "skyslice")), "The sim wrote into the player's data folder.");
            Assert.False(Directory.Exists(Path.Combine(home, "cache", "skyslice")), "The sim wrote into the player's cache folder.");
            // The folder was new and the child's TMPDIR, so finding it empty shows that whatever
            // the run made there is gone again.
            Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
            Directory.Delete(temp, recursive: true);
        }
    }
}
