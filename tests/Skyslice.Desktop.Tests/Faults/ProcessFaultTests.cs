/*
 * Takes away the display or the sound device, or sends a signal, and checks what the program says
 * and how it ends. The display case starts the program directly with both display variables
 * removed; the others use the fixture's display and wait for the start screen, so the game is
 * known to be running before it is signalled or closed. The evidence is the exit code, the error
 * lines, the JSON report and the saved data.
 */
using System.Diagnostics;
using System.Text.Json;
using Skyslice.Desktop.Tests.Game;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Faults;

/// <summary>The real program on a machine without a screen or without sound.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ProcessFaultTests(DisplayFixture fixture)
{
    [Fact]
    public async Task Without_a_display_the_game_says_so_in_one_sentence_and_exits_with_1()
    {
        ProcessStartInfo psi = GameProcess.Program(["run", "--data-dir", Directory.CreateTempSubdirectory("skyslice-nodisplay-").FullName]);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        Task<string> stderrRead = p.StandardError.ReadToEndAsync();
        Task<string> stdoutRead = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        string stderr = await stderrRead, stdout = await stdoutRead;

        Assert.Equal(1, p.ExitCode);
        Assert.Equal("", stdout.Trim());
        // Single fails on a second line as well as on none, so a stack trace after the sentence
        // would be caught.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("No display to open a window on", line, StringComparison.Ordinal);
        Assert.EndsWith(".", line, StringComparison.Ordinal);
    }

    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void A_signal_closes_the_window_as_esc_does_saving_the_time_and_writing_the_report()
    {
        string dir = Directory.CreateTempSubdirectory("skyslice-signal-").FullName;
        string data = Path.Combine(dir, "data"), report = Path.Combine(dir, "report.json");
        var env = new Dictionary<string, string?>(fixture.Display.Environment.Select(e => KeyValuePair.Create(e.Key, (string?)e.Value)));
        using (ProgramRun game = ProgramRun.Start(["run", "--data-dir", data, "--report", report], env))
        {
            var x = new XInput(fixture.Display);
            try
            {
                // The start screen grown in: the game has run many frames.
                GameProcess.StartScreenShown(fixture.Display, x, x.FindWindow(timeout: TimeSpan.FromSeconds(30)));
            }
            catch (TimeoutException)
            {
                // A timeout alone would not tell a crash from a slow start, so the failure says
                // whether the game still ran and shows its errors.
                Assert.Fail($"No start screen (the game {(game.HasExited ? "had ended" : "was still running")}); its errors:\n{game.ErrorsAfterKill()}");
            }
            game.Signal(15);
            (int exit, _, string stderr) = game.WaitForExit(TimeSpan.FromSeconds(30));
            // The exit code is 128 plus the signal number: 128 + 15 = 143.
            Assert.True(exit == 143, $"exit {exit}: {stderr}");
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 10);
        // The store is opened from the data folder after the exit, so the value must have reached
        // the disk.
        Assert.NotNull(Skyslice.Platform.Services.FileKeyValueStore.Open(data, new Skyslice.Platform.Services.Log()).GetString("sysString"));
        Directory.Delete(dir, recursive: true);
    }

    [DesktopFact(Needs = ["xdotool", "xwd", "convert"])]
    public void Without_a_sound_device_the_game_plays_silently_after_one_line()
    {
        // ALSA is pointed at this file instead of the machine's configuration, and PulseAudio at a
        // socket that does not exist, so the test finds no sound device even on a machine that has
        // one.
        string noConfig = Path.Combine(Directory.CreateTempSubdirectory("skyslice-nosound-").FullName, "asound.conf");
        File.WriteAllText(noConfig, "");
        using var game = GameProcess.Start(fixture.Display, [], new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = noConfig,
            ["PULSE_SERVER"] = "unix:/nonexistent",
        });
        var x = new XInput(fixture.Display);
        string window = x.FindWindow(timeout: TimeSpan.FromSeconds(30));
        game.WaitForStartScreen(fixture.Display, x, window);
        using JsonDocument report = game.CloseAndReadReport(x, window);

        string[] lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line must equal the warning; other lines may appear, except those the checks
        // below rule out.
        Assert.Single(lines, l => l == "warning: No audio device: the game runs without sound.");
        // Nothing from the sound driver itself, and nothing else that went wrong.
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() > 10, "the game ran on");
    }
}
