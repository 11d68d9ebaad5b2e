/*
 * Shows that when a command fails, its fault lands in the log of the game it started itself. Two
 * games run in one process with separate data folders; the second starts inside CommandLine.Guard
 * and throws, and the two logs are then compared.
 */
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Tests.Headless;

namespace Skyslice.Host.Tests.Boot;

/// <summary>An unexpected fault in a command goes, with its stack trace, to the log of the game that command booted.</summary>
[Collection(SimCollection.Name)]
public sealed class CrashLogTests
{
    [Fact]
    public void A_fault_is_logged_to_the_commands_own_game_and_not_to_another_game_running_in_the_process()
    {
        string root = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        // The bystander starts first and is still running when the fault occurs, so a process-wide
        // choice of log could pick the wrong game.
        string mine = Path.Combine(root, "mine"), other = Path.Combine(root, "other");
        using GameSession bystander = GameBoot.Start(new BootOptions { Scene = "layout", DataDir = other, LogToStderr = false });

        // Passing crashes on through BootOptions ties the new session to this Guard call. Guard
        // turns the exception into exit code 1.
        int code = CommandLine.Guard(crashes =>
        {
            using GameSession session = GameBoot.Start(new BootOptions { Scene = "layout", DataDir = mine, LogToStderr = false, Crashes = crashes });
            throw new InvalidOperationException("the test's own fault");
        });
        // The other game is ended before its log is read below.
        bystander.End();

        Assert.Equal(1, code);
        string log = File.ReadAllText(Path.Combine(mine, DataFolderFiles.LogFileName));
        Assert.Contains("the test's own fault", log, StringComparison.Ordinal);
        // The thrown message does not contain the method name, so finding it in the log shows that
        // the stack trace was written too.
        Assert.Contains(nameof(A_fault_is_logged_to_the_commands_own_game_and_not_to_another_game_running_in_the_process), log, StringComparison.Ordinal);
        Assert.DoesNotContain("the test's own fault", File.ReadAllText(Path.Combine(other, DataFolderFiles.LogFileName)), StringComparison.Ordinal);
    }
}
