using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Release;

/// <summary>
/// The Windows release folder holds only what the game uses: every file beside content/ is named, with its
/// reason, in win-x64-files.txt beside this test, so the folder cannot grow unnoticed.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ReleaseFilesTests
{
    [DesktopFact(Needs = ["zip"])]
    public void The_windows_folder_holds_only_the_files_its_allow_list_names()
    {
        string folder = ReleaseBuild.Folder("win-x64");
        string listFile = Path.Combine(ReleaseBuild.Repository, "tests", "Skyslice.Desktop.Tests", "Release", "win-x64-files.txt");
        Dictionary<string, string> allowed = AllowList(listFile);

        var shipped = Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().ToHashSet(StringComparer.Ordinal);
        string[] unlisted = [.. shipped.Where(f => !allowed.ContainsKey(f)).Order(StringComparer.Ordinal)];
        string[] gone = [.. allowed.Keys.Where(f => !shipped.Contains(f)).Order(StringComparer.Ordinal)];
        Assert.True(unlisted.Length == 0, $"The Windows release folder holds files {listFile} does not name (leave them out, or add each with why the game needs it): {string.Join(", ", unlisted)}");
        Assert.True(gone.Length == 0, $"{listFile} names files the build no longer makes (take them out of the list): {string.Join(", ", gone)}");
        Assert.Equal(["content"], Directory.GetDirectories(folder).Select(Path.GetFileName));
        // The parts only debuggers and crash dumps use stay out; so does networking.
        Assert.DoesNotContain(shipped, f => f.StartsWith("mscordaccore", StringComparison.Ordinal) || f.StartsWith("System.Net.", StringComparison.Ordinal) || f.Contains("Xml", StringComparison.Ordinal));
    }

    // "name  reason" a line; # starts a comment. A name without a reason is refused.
    private static Dictionary<string, string> AllowList(string path)
    {
        var allowed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string line, int number) in File.ReadAllLines(path).Select((l, i) => (l.Trim(), i + 1)))
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string[] parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            Assert.True(parts.Length == 2, $"{path}:{number}: '{line}' gives no reason.");
            Assert.True(allowed.TryAdd(parts[0], parts[1]), $"{path}:{number}: {parts[0]} is named twice.");
        }
        return allowed;
    }
}
