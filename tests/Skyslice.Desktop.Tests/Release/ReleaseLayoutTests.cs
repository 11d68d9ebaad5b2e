/*
 * Checks release folders by reading their files back. The Windows, macOS and Linux tests ask
 * `ReleaseBuild.Folder` for a platform's folder and inspect the programs, bundle, notices and menu
 * entry in it, while two credits tests read only the repository. `MacOSMinimum` runs
 * tools/macos-minimum.cs as a separate process; the bundle test feeds it the shipped binaries, and
 * a theory feeds it small Mach-O files built by `MachO` and `Universal`, so the reader is itself
 * tested. Tests that write files share `_dir`, which xUnit's new instance for each test case makes
 * private to that case.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Release;

/// <summary>
/// What a player's download holds, read from the release folders tools/release.sh makes: the Windows
/// program's kind and manifest, the macOS bundle's layout and promised system, the notices in each.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ReleaseLayoutTests : IDisposable
{
    /// <summary>
    /// Created with a unique name when the test case's instance is built and removed by `Dispose`,
    /// so file names such as file0 can recur from case to case without clashing.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skyslice-layout-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DesktopFact(Needs = ["zip"])]
    public void The_windows_program_is_windowed_its_console_twin_is_not_and_its_manifest_names_the_game()
    {
        // The subsystem decides whether Windows opens a console for a program, so the .exe must
        // carry 2 and its .com twin 3. Both must embed the same kind of manifest, hence the loop
        // below.
        string folder = ReleaseBuild.Folder("win-x64");
        Assert.Equal(WindowsSubsystem.Windowed, Subsystem(Path.Combine(folder, "skyslice.exe")));
        Assert.Equal(WindowsSubsystem.Console, Subsystem(Path.Combine(folder, "skyslice.com")));

        foreach (string program in new[] { "skyslice.exe", "skyslice.com" })
        {
            XElement manifest = Manifest(Path.Combine(folder, program));
            XNamespace asm = "urn:schemas-microsoft-com:asm.v1";
            Assert.Equal("Skyslice.Skyslice", manifest.Element(asm + "assemblyIdentity")?.Attribute("name")?.Value);
            // Matching on the local name avoids spelling out the separate namespaces these
            // settings use. `Single` also fails when the element is missing or given twice.
            string dpi = manifest.Descendants().Single(e => e.Name.LocalName == "dpiAwareness").Value;
            // The value may be a comma-separated list in order of preference, so only its
            // beginning is fixed.
            Assert.StartsWith("PerMonitorV2", dpi, StringComparison.Ordinal);
            // The identifier Windows 10 and 11 read: without it Windows treats the program as one for Vista.
            Assert.Contains(manifest.Descendants().Where(e => e.Name.LocalName == "supportedOS"), e => e.Attribute("Id")?.Value == "{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}");
        }
    }

    [DesktopFact(Needs = ["zip"])]
    public void The_macos_bundle_keeps_content_in_its_resources_and_promises_no_less_than_its_libraries_need()
    {
        string contents = Path.Combine(ReleaseBuild.Folder("osx-arm64"), "Skyslice.app", "Contents");
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "content", "VERSION")), "content/ is in Contents/Resources.");
        Assert.False(Directory.Exists(Path.Combine(contents, "MacOS", "content")), "No content/ is left in Contents/MacOS.");

        // `XmlReader` refuses a document type declaration by default, and property lists normally
        // carry one; `Ignore` skips it, so the file loads without its DTD being processed.
        using var plist = System.Xml.XmlReader.Create(Path.Combine(contents, "Info.plist"), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore });
        XElement dict = XDocument.Load(plist).Root!.Element("dict")!;
        // A plist dictionary is a flat run of key and value elements, so the value is the first
        // sibling element after its key.
        string promised = dict.Elements("key").Single(k => k.Value == "LSMinimumSystemVersion").ElementsAfterSelf().First().Value;
        (int code, string needed, string each) = MacOSMinimum(Directory.GetFiles(Path.Combine(contents, "MacOS")));
        // Everything in Contents/MacOS is handed over, binaries or not. The reader prints the
        // highest version to stdout, which must equal the promise exactly, and a line for each
        // binary to stderr, which is searched below.
        Assert.Equal(0, code);
        Assert.Equal(needed.Trim(), promised);
        // Raylib-cs's library is built for macOS 15.0, the highest of the bundle's binaries today.
        Assert.Contains("15.0  " + Path.Combine(contents, "MacOS", "libraylib.dylib"), each, StringComparison.Ordinal);
        // `Version` compares number by number, so 15.0 passes and 9.9 fails, where comparing text
        // would put "9.9" above "15.0".
        Assert.True(Version.Parse(promised) >= new Version(15, 0), $"The bundle promises macOS {promised}.");
    }

    [DesktopTheory(Needs = ["zip"])]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    public void Every_release_folder_carries_the_licence_and_the_notices_of_the_components_it_contains(string rid)
    {
        string folder = ReleaseBuild.Folder(rid);
        List<string> places = [folder];
        // A macOS player may keep only the app, so the texts must be inside the bundle as well as
        // beside it.
        if (rid.StartsWith("osx-", StringComparison.Ordinal))
        {
            places.Add(Path.Combine(folder, "Skyslice.app", "Contents", "Resources"));
        }
        foreach (string place in places)
        {
            Assert.Equal(File.ReadAllText(Path.Combine(ReleaseBuild.Repository, "LICENSE")), File.ReadAllText(Path.Combine(place, "LICENSE")));
            string notices = File.ReadAllText(Path.Combine(place, "THIRD-PARTY-NOTICES.txt"));
            // The shipped notices are the repository's text with more added after it, so a prefix
            // is compared here, while LICENSE must match in full.
            Assert.StartsWith(File.ReadAllText(Path.Combine(ReleaseBuild.Repository, "THIRD-PARTY-NOTICES.txt")), notices, StringComparison.Ordinal);
            foreach (string component in new[] { "raylib", "Raylib-cs", "Jitter2", "NVorbis", "System.CommandLine", "The .NET runtime", "DejaVu fonts" })
            {
                // The leading ". " and the line end match a numbered heading such as "1. raylib",
                // so a mention of the name within a sentence does not count.
                Assert.Contains($". {component}\n", notices, StringComparison.Ordinal);
            }
            // The runtime's own notices, from the runtime pack the build used, follow the repository's.
            Assert.Contains(".NET Runtime uses third-party libraries", notices, StringComparison.Ordinal);
        }
        // The runtime's notices belong inside the one notices file; a loose copy under this name
        // anywhere in the folder fails.
        Assert.Empty(Directory.GetFiles(folder, "dotnet-THIRD-PARTY-NOTICES.txt", SearchOption.AllDirectories));
    }

    [DesktopFact(Needs = ["zip", "desktop-file-validate"])]
    public void The_linux_menu_entry_is_valid_and_its_install_script_puts_it_and_the_icons_in_place_and_takes_them_out()
    {
        string release = ReleaseBuild.Folder("linux-x64");
        // The validator reports problems as output, so empty output means a valid entry.
        Assert.Equal("", Validate(Path.Combine(release, "skyslice.desktop")));
        // The folder as a player may keep it: a space in its name.
        string folder = Path.Combine(_dir, "my games", "skyslice 1");
        Directory.CreateDirectory(folder);
        // Working on a copy leaves the shared release folder untouched and lets the path contain
        // spaces.
        foreach (string name in new[] { "skyslice", "skyslice.desktop", "install-desktop.sh" })
        {
            File.Copy(Path.Combine(release, name), Path.Combine(folder, name));
        }
        Platform.Content.ContentLibrary.CopyFolder(Path.Combine(release, "icons"), Path.Combine(folder, "icons"));
        string data = Path.Combine(_dir, "data");
        // Both variables point into `_dir`, so the script's usual places for a user's data resolve
        // inside the test's folder.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["HOME"] = Path.Combine(_dir, "home") };

        Tool.Run("bash", [Path.Combine(folder, "install-desktop.sh")], env);
        string entry = Path.Combine(data, "applications", "skyslice.desktop");
        Assert.Equal("", Validate(entry));
        // This compares whole lines. The path has to be absolute and quoted, because an unquoted
        // space in Exec would split the program's path in two.
        Assert.Contains($"Exec=\"{folder}/skyslice\"", File.ReadAllLines(entry));
        string[] sizes = ["48x48", "128x128", "256x256", "512x512"];
        foreach (string size in sizes)
        {
            string icon = Path.Combine("icons", "hicolor", size, "apps", "skyslice.png");
            Assert.Equal(File.ReadAllBytes(Path.Combine(release, icon)), File.ReadAllBytes(Path.Combine(data, icon)));
        }

        Tool.Run("bash", [Path.Combine(folder, "install-desktop.sh"), "--uninstall"], env);
        // Only files are looked for, so emptied folders may stay. `data` itself must still exist,
        // as `GetFiles` throws on a missing folder.
        Assert.Empty(Directory.GetFiles(data, "skyslice*", SearchOption.AllDirectories));

        static string Validate(string file) => System.Text.Encoding.UTF8.GetString(Tool.Run("desktop-file-validate", [file])).Trim();
    }

    [Fact]
    public void Every_binary_file_shipped_is_named_in_the_credits()
    {
        string repo = ReleaseBuild.Repository;
        string credits = File.ReadAllText(Path.Combine(repo, "content", "CREDITS.md"));
        // A file counts as binary when a zero byte occurs in its first 8192 bytes; text in UTF-8
        // has none. Paths are made relative with forward slashes so they can be compared with the
        // credits on any system.
        var binaries = new[] { "content", "packaging" }
            .SelectMany(top => Directory.GetFiles(Path.Combine(repo, top), "*", SearchOption.AllDirectories))
            .Where(f => File.ReadAllBytes(f).Take(8192).Contains((byte)0))
            .Select(f => Path.GetRelativePath(repo, f).Replace('\\', '/'))
            .ToList();
        // These two known binaries prove that the search works in both folders; with an empty list
        // the loop below would pass without checking anything.
        Assert.Contains("content/models/apple.glb", binaries);
        Assert.Contains("packaging/skyslice.ico", binaries);
        foreach (string file in binaries)
        {
            // Inside content/ a file is named by its path there; the release icons by theirs, sizes in braces.
            string name = file.StartsWith("content/", StringComparison.Ordinal) ? file["content/".Length..] : file;
            // For icons/hicolor/48x48/apps/skyslice.png this gives dir "icons/hicolor/", size
            // "48x48" and rest "apps/skyslice.png", the pieces of a credit written as
            // "icons/hicolor/{48x48,...}/apps/skyslice.png".
            var sized = System.Text.RegularExpressions.Regex.Match(name, @"^(?<dir>.*/)(?<size>\d+x\d+)/(?<rest>.*)$");
            // `&&` binds tighter than `||`: either the full name occurs, or the path has a size
            // and its three pieces each occur in the credits.
            bool named = credits.Contains(name, StringComparison.Ordinal) || sized.Success
                && credits.Contains(sized.Groups["dir"].Value + "{", StringComparison.Ordinal)
                && credits.Contains(sized.Groups["size"].Value, StringComparison.Ordinal)
                && credits.Contains(sized.Groups["rest"].Value, StringComparison.Ordinal);
            Assert.True(named,
                $"content/CREDITS.md does not say where {file} came from.");
        }
    }

    [Theory]
    [InlineData("icons/skyslice.png", "tools/make-icons.py")]
    public void A_file_the_project_made_is_credited_to_the_script_in_tools_that_makes_it(string file, string script)
    {
        string repo = ReleaseBuild.Repository;
        // `Single` requires exactly one table row for the file, so a missing or repeated credit
        // fails too.
        string row = File.ReadAllLines(Path.Combine(repo, "content", "CREDITS.md")).Single(l => l.StartsWith($"| {file} |", StringComparison.Ordinal));
        Assert.Contains(script, row, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(repo, script)), $"{script} is not in the repository.");
        // The link is checked from both ends: the row names the script, and the script's text
        // names the file.
        Assert.Contains(file, File.ReadAllText(Path.Combine(repo, script)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case holds a label, the files to make as "kind:version", the expected exit code, and
    /// text sought in stdout when that code is 0 and in stderr otherwise.
    /// </summary>
    public static TheoryData<string, string[], int, string> MachOCases => new()
    {
        { "a program built for macOS 15", ["thin:15.0"], 0, "15.0" },
        { "an older library, named by LC_VERSION_MIN_MACOSX", ["old:10.13"], 0, "10.13" },
        { "a universal library: its highest slice", ["fat:12.0,15.1.2"], 0, "15.1.2" },
        { "the highest of several, other files passed over", ["thin:12.0", "text", "thin:14.2"], 0, "14.2" },
        { "a Mach-O file cut short", ["cut:12.0"], 2, "file0: load command 1 of 1" },
        { "no Mach-O file at all", ["text"], 2, "None of the files" },
    };

    [Theory]
    [MemberData(nameof(MachOCases))]
    public void The_bundle_minimum_reader_takes_the_highest_macos_version_any_binary_needs(string what, string[] files, int code, string expected)
    {
        List<string> paths = [];
        foreach ((string file, int i) in files.Select((f, i) => (f, i)))
        {
            // The "cut short" case expects "file0" in the error text, so this naming is part of
            // the cases.
            string path = Path.Combine(_dir, $"file{i}");
            string[] parts = file.Split(':');
            // "text" has no colon and so no `parts[1]`; it falls to the last arm, which doesn't
            // read it. "cut" keeps 40 bytes, the 32-byte header and 8 of the command's 24, so the
            // command starts but its version is gone.
            byte[] bytes = parts[0] switch
            {
                "thin" => MachO(parts[1], legacy: false),
                "old" => MachO(parts[1], legacy: true),
                "cut" => MachO(parts[1], legacy: false)[..40],
                "fat" => Universal([.. parts[1].Split(',').Select(v => MachO(v, legacy: false))]),
                _ => "not a program\n"u8.ToArray(),
            };
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        (int exit, string stdout, string stderr) = MacOSMinimum(paths);
        Assert.True(exit == code, $"{what}: exit {exit}, {stderr}");
        Assert.Contains(expected, code == 0 ? stdout.Trim() : stderr, StringComparison.Ordinal);
    }

    private enum WindowsSubsystem
    {
        Windowed = 2,
        Console = 3,
    }

    // The PE optional header's Subsystem field: 68 bytes into it, after the "PE\0\0" signature and the file header.
    private static WindowsSubsystem Subsystem(string exe)
    {
        byte[] b = File.ReadAllBytes(exe);
        // The four bytes at 0x3C of the DOS header give the offset of the PE signature, which
        // differs between programs.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), b[pe..(pe + 4)]);
        // The signature takes 4 bytes and the file header 20, so with the signature at 128 the
        // field is read at 128 + 24 + 68 = 220.
        return (WindowsSubsystem)BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 24 + 68));
    }

    // The embedded manifest is stored as its XML text in the program's resources.
    private static XElement Manifest(string exe)
    {
        // Decoding the whole program turns invalid bytes into replacement characters but keeps the
        // manifest's text. The indexes below are therefore positions in this string, not file
        // offsets.
        string text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(exe));
        int start = text.IndexOf("<assembly ", StringComparison.Ordinal);
        // When no opening tag is found, `start + 1` is 0 and still a valid place to search from,
        // so the assertion below reports the failure instead of an exception.
        int end = text.IndexOf("</assembly>", start + 1, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"{exe} carries no manifest.");
        // A second manifest after the first would make it unclear which one was tested.
        Assert.Equal(-1, text.IndexOf("<assembly ", end, StringComparison.Ordinal));
        return XElement.Parse(text[start..(end + "</assembly>".Length)]);
    }

    private static (int Code, string Stdout, string Stderr) MacOSMinimum(IEnumerable<string> files)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = ReleaseBuild.Repository,
        };
        // The script's relative path resolves against the working directory set above. "--" ends
        // the options of `dotnet run`, so the file paths reach the script.
        foreach (string a in new[] { "run", Path.Combine("tools", "macos-minimum.cs"), "--" }.Concat(files))
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both streams are read while the process runs; if one were left unread, its pipe could
        // fill and the process would wait forever.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "tools/macos-minimum.cs did not finish.");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // A 64-bit Mach-O header with one version command (LC_BUILD_VERSION for macOS, or LC_VERSION_MIN_MACOSX).
    private static byte[] MachO(string version, bool legacy)
    {
        // The two extra zeros supply missing parts: "15.0" becomes 15, 0, 0, 0, and only the first
        // three are used.
        int[] v = [.. version.Split('.').Select(int.Parse), 0, 0];
        // The major version takes the upper 16 bits and the other two 8 bits each, so 15.1.2 packs
        // to 0x000F0102.
        uint packed = (uint)(v[0] << 16 | v[1] << 8 | v[2]);
        byte[] b = new byte[32 + 24];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        // Offset 16 holds the number of load commands and offset 20 their total size in bytes;
        // header fields not written here stay zero.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 24);
        Span<byte> cmd = b.AsSpan(32);
        if (legacy)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(cmd, 0x24);
            BinaryPrimitives.WriteUInt32LittleEndian(cmd[4..], 16);
            BinaryPrimitives.WriteUInt32LittleEndian(cmd[8..], packed);
            // The older command is 16 bytes, not 24, so the header's total is corrected and the
            // result cut to 32 + 16 = 48 bytes.
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 16);
            return b[..48];
        }
        BinaryPrimitives.WriteUInt32LittleEndian(cmd, 0x32);
        BinaryPrimitives.WriteUInt32LittleEndian(cmd[4..], 24);
        // Platform 1 is macOS; the minimum version follows it, one field later than in the older
        // command.
        BinaryPrimitives.WriteUInt32LittleEndian(cmd[8..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(cmd[12..], packed);
        return b;
    }

    private static byte[] Universal(byte[][] slices)
    {
        // The universal header is 8 bytes plus 20 for each slice. With two slices the first starts
        // at 48 and, being 56 bytes long, the second at 104. These fields are big-endian, unlike
        // those inside the slices.
        int at = 8 + slices.Length * 20;
        var b = new List<byte>(new byte[at]);
        BinaryPrimitives.WriteUInt32BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b), 0xCAFEBABE);
        byte[] head = [.. b];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)slices.Length);
        var body = new List<byte>();
        for (int i = 0; i < slices.Length; i++)
        {
            // `body.Count` is the slice's start only until its bytes are added, so the offset must
            // be written before `AddRange`.
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8 + i * 20 + 8), (uint)(at + body.Count));
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8 + i * 20 + 12), (uint)slices[i].Length);
            body.AddRange(slices[i]);
        }
        return [.. head, .. body];
    }
}
