/*
 * Checks how ContentFolder.Find picks a content folder and how it refuses a bad one. The refusal
 * tests copy the real content to a temporary folder, spoil it in one way, pass it to Find and read
 * the BootException. The other tests leave the option null and check where Find looks by itself,
 * from the running program or from a given program folder.
 */
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Boot;

/// <summary>
/// xUnit creates a new instance for each case, so each gets its own temporary folder and the fixed
/// name "content" inside it cannot clash.
/// </summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyslice-content-folder-").FullName;

    /// <summary>
    /// Deleting recursively removes symbolic links themselves and does not follow them, so a link
    /// to a device leaves its target alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("missing", "is not a folder")]
    [InlineData("no-marker", "has no VERSION file")]
    [InlineData("other-version", "holds content of version 0, but this Skyslice reads version 1")]
    [InlineData("unreadable-marker", "cannot be read")]
    [InlineData("garbled-marker", "its VERSION file should say \"Skyslice content 1\"")]
    [InlineData("no-build-list", "has no build.json")]
    public void A_content_folder_that_cannot_serve_is_refused_in_one_sentence_naming_it(string kind, string expected)
    {
        // In the "missing" case nothing is created at this path, so Find receives a folder that
        // does not exist.
        string folder = Path.Combine(_dir, "content");
        if (kind != "missing")
        {
            // Starting from a full copy of working content means the one change made below is the
            // sole reason for refusal.
            ContentLibrary.CopyFolder(ContentFolder.Find(null), folder);
        }
        string marker = Path.Combine(folder, ContentFolder.MarkerFile);
        switch (kind)
        {
            case "no-marker":
                File.Delete(marker);
                break;
            case "other-version":
                // The text has the right form but an older number, which separates this case from
                // "garbled-marker", where the form itself is wrong.
                File.WriteAllText(marker, "Skyslice content 0\n");
                break;
            case "unreadable-marker":
                // Root reads any file, so a folder in the marker's place stands for one that cannot be read.
                File.Delete(marker);
                Directory.CreateDirectory(marker);
                break;
            case "garbled-marker":
                File.WriteAllText(marker, "version one");
                break;
            case "no-build-list":
                File.Delete(Path.Combine(folder, "build.json"));
                break;
        }

        var ex = Assert.Throws<BootException>(() => ContentFolder.Find(folder));
        // Single both demands exactly one line and returns it, which is how the "one sentence"
        // rule is held.
        string line = Assert.Single(ex.Lines);
        Assert.Equal(2, ex.ExitCode);
        Assert.StartsWith(folder, line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // The message must also name the option with which the user can choose another folder.
        Assert.Contains("--content", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("link-to-zero-device", "leaves content/")]
    [InlineData("link-out-of-the-folder", "leaves content/")]
    public async Task A_version_marker_that_is_no_plain_file_inside_the_folder_is_refused_at_once_not_waited_on(string kind, string expected)
    {
        string folder = Path.Combine(_dir, "content");
        ContentLibrary.CopyFolder(ContentFolder.Find(null), folder);
        string marker = Path.Combine(folder, ContentFolder.MarkerFile);
        // The old marker has to go first, because neither mkfifo nor CreateSymbolicLink replaces
        // an existing file.
        File.Delete(marker);
        switch (kind)
        {
            case "pipe":
                // Opening a pipe for reading blocks until someone writes to it, and nobody does
                // here. The test needs a mkfifo program on the path, and the exit code confirms
                // that the pipe was made.
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [marker]) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                    Assert.Equal(0, p.ExitCode);
                }
                break;
            case "link-to-zero-device":
                // This device yields bytes without end, so a plain read to the end of the marker
                // would not finish.
                File.CreateSymbolicLink(marker, "/dev/zero");
                break;
            default:
                // The outside file holds a perfectly valid marker, so its position outside the
                // folder is the one thing left to refuse.
                string outside = Path.Combine(_dir, "VERSION");
                File.WriteAllText(outside, $"Skyslice content {ContentFolder.Version}\n");
                File.CreateSymbolicLink(marker, outside);
                break;
        }

        // Find runs on another thread because a blocked read would otherwise hang the test run.
        // WhenAny returns whichever task ends first, so a Find still waiting after 20 seconds
        // fails the Assert.Same.
        Task<string> find = Task.Run(() => ContentFolder.Find(folder));
        Assert.Same(find, await Task.WhenAny(find, Task.Delay(TimeSpan.FromSeconds(20))));
        // The task has already ended here; awaiting it brings out the exception it holds.
        var ex = await Assert.ThrowsAsync<BootException>(() => find);
        string line = Assert.Single(ex.Lines);
        Assert.Contains("VERSION cannot be read", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_option_the_content_above_the_program_is_found_and_carries_this_version()
    {
        string root = ContentFolder.Find(null);
        Assert.Equal($"Skyslice content {ContentFolder.Version}", File.ReadAllText(Path.Combine(root, ContentFolder.MarkerFile)).Trim());
    }

    [Theory]
    [InlineData("Skyslice.app/Contents/MacOS", "Skyslice.app/Contents/Resources/content", true)]
    [InlineData("skyslice-1.0.0-linux-x64", "skyslice-1.0.0-linux-x64/content", true)]
    // Resources beside a folder that is not a bundle's MacOS belongs to someone else.
    [InlineData("games/bin", "games/Resources/content", false)]
    public void A_released_program_finds_its_content_beside_it_or_in_its_bundles_resources(string program, string content, bool found)
    {
        // The program folder is passed to Find in place of the real one. For
        // "Skyslice.app/Contents/MacOS" the content sits in the sibling Resources folder; for the
        // plain release it sits inside the program folder.
        string programFolder = Path.Combine(_dir, program);
        Directory.CreateDirectory(programFolder);
        string expected = Path.Combine(_dir, content);
        ContentLibrary.CopyFolder(ContentFolder.Find(null), expected);

        if (found)
        {
            Assert.Equal(expected, ContentFolder.Find(null, programFolder));
        }
        else
        {
            // Complete, valid content does exist in games/Resources here, so the refusal proves
            // that the location was ruled out, not the content.
            var ex = Assert.Throws<BootException>(() => ContentFolder.Find(null, programFolder));
            Assert.Contains("No content folder found", Assert.Single(ex.Lines), StringComparison.Ordinal);
        }
    }
}
