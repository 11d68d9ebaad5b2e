/*
 * Runs the built program against a copy of the content folder in which the icon and the font have
 * been replaced, and checks that it still draws a frame. The damage value picks what takes the
 * place of both files. The run ends itself after its first frame, so exit code zero and the frame
 * line on standard output make a pass, while a run past sixty seconds counts as a hang.
 */
using System.Diagnostics;
using Skyslice.Desktop.Tests.Game;
using Skyslice.Desktop.Tests.Support;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Desktop.Tests.Faults;

/// <summary>The files the window reads itself (its icon, its font) go through the content guards: the window opens regardless.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowFileFaultTests(DisplayFixture fixture)
{
    [DesktopTheory]
    [InlineData("pipes")]
    [InlineData("links-out-of-content")]
    [InlineData("garbage")]
    public async Task An_icon_and_font_that_are_no_plain_files_inside_content_leave_the_window_to_open_without_them(string damage)
    {
        string top = Directory.CreateTempSubdirectory("skyslice-window-files-").FullName;
        try
        {
            string content = Path.Combine(top, "content");
            ContentLibrary.CopyFolder(ContentFolder.Find(null), content);
            foreach (string file in new[] { "icons/skyslice.png", "fonts/DejaVuSans-Bold.ttf" })
            {
                string path = Path.Combine(content, file);
                // The copied file goes first because neither mkfifo nor CreateSymbolicLink
                // replaces an existing one.
                File.Delete(path);
                switch (damage)
                {
                    // Opening a pipe for reading blocks until something opens it for writing,
                    // which nothing here does, so an unguarded read would end in the timeout
                    // below.
                    case "pipes":
                        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                        {
                            mkfifo.WaitForExit();
                        }
                        break;
                    case "links-out-of-content":
                        // /dev/zero has no end, so reading the link to its end would never finish.
                        File.CreateSymbolicLink(path, "/dev/zero");
                        break;
                    default:
                        File.WriteAllBytes(path, [.. "\x89PNG\r\n\x1a\n"u8, .. new byte[600]]);
                        break;
                }
            }
            ProcessStartInfo psi = GameProcess.Program(["run", "--content", content, "--data-dir", Path.Combine(top, "data"), "--width", "540", "--height", "960", "--exit-after-first-frame"]);
            foreach ((string k, string v) in fixture.Display.Environment)
            {
                psi.Environment[k] = v;
            }
            using var p = Process.Start(psi)!;
            // Both streams are drained while the program runs, since a child that fills an unread
            // pipe blocks and would look like a hang.
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("The window waited on its icon or font and never drew a frame.");
            }
            Assert.True(p.ExitCode == 0, await stderr);
            Assert.Contains("first frame drawn", await stdout, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }
}
