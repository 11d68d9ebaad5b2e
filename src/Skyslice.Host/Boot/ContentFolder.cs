namespace Skyslice.Host.Boot;

/// <summary>
/// Finds the content folder and checks that it is one this program can read: content/ beside the
/// executable (in a macOS bundle, in Contents/Resources; above it, for a build inside the repository),
/// or the folder given with --content.
/// Its VERSION file names the content version; a folder of another version is refused before anything loads.
/// </summary>
public static class ContentFolder
{
    /// <summary>The content version this program reads; content/VERSION says "Skyslice content N".</summary>
    public const int Version = 1;

    public const string MarkerFile = "VERSION";

    private const string BuildFile = "build.json";

    private const int MaxMarkerBytes = 4096;

    private const string MarkerPrefix = "Skyslice content ";

    /// <summary>The content folder to use, checked; a <see cref="BootException"/> with exit code 2 names what is wrong.</summary>
    public static string Find(string? given) => Find(given, AppContext.BaseDirectory);

    /// <summary>
    /// As <see cref="Find(string?)"/>, blaming <paramref name="option"/> — the way the folder was given
    /// (<c>--content</c>, <c>validate DIR</c>) — for a folder that is not one.
    /// </summary>
    public static string FindNamed(string? given, string option) => Find(given, AppContext.BaseDirectory, option);

    /// <summary>As <see cref="Find(string?)"/> for a program in <paramref name="programFolder"/>.</summary>
    internal static string Find(string? given, string programFolder, string option = "--content")
    {
        if (given is not null)
        {
            string full;
            try
            {
                full = Path.GetFullPath(given);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw Refuse($"{given} is not a folder name the system accepts; {option} expects the game's content folder.");
            }
            Check(full, given, option);
            return full;
        }
        // A released program has content/ beside it, or in its bundle's Contents/Resources when it runs from
        // Contents/MacOS; a build in the repository finds the repository's above it.
        string beside = Path.Combine(programFolder, "content");
        string bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "content"));
        string root = Directory.Exists(beside) ? beside
            : Directory.Exists(bundled) && IsBundle(programFolder) ? bundled
            : Platform.Content.ContentLibrary.FindContentRoot(programFolder)
            ?? throw Refuse($"No content folder found: expected {beside} beside the program; pass --content DIR to name one.");
        Check(root, root, "--content");
        return root;
    }

    // Contents/MacOS inside a bundle: only there is ../Resources the program's own.
    private static bool IsBundle(string programFolder)
    {
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programFolder)));
        return dir.Name == "MacOS" && dir.Parent is { Name: "Contents" };
    }

    private static void Check(string full, string shown, string option)
    {
        if (!Directory.Exists(full))
        {
            throw Refuse($"{shown} is not a folder; {option} expects the game's content folder.");
        }
        string marker = Path.Combine(full, MarkerFile);
        if (!Path.Exists(marker) && new FileInfo(marker).LinkTarget is null)
        {
            throw Refuse($"{shown} is not a Skyslice content folder: it has no {MarkerFile} file saying \"{MarkerPrefix}{Version}\" ({option} names the game's content folder).");
        }
        // Read like any content file: a pipe, a device or a link out of the folder is refused, never waited on.
        if (!Platform.Content.ContentFile.TryRead(full, MarkerFile, MaxMarkerBytes, out byte[]? bytes, out string problem))
        {
            throw Refuse($"{shown}/{MarkerFile} cannot be read: {problem} The game needs to read its content folder ({option} names another).");
        }
        string text = new System.Text.UTF8Encoding(false, false).GetString(bytes);
        string line = text.Trim();
        if (!line.StartsWith(MarkerPrefix, StringComparison.Ordinal) ||
            !int.TryParse(line.AsSpan(MarkerPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int found))
        {
            throw Refuse($"{shown} is not a Skyslice content folder: its {MarkerFile} file should say \"{MarkerPrefix}{Version}\" ({option} names the game's content folder).");
        }
        if (found != Version)
        {
            throw Refuse($"{shown} holds content of version {found}, but this Skyslice reads version {Version}: use the content folder that came with the program ({option}).");
        }
        if (!File.Exists(Path.Combine(full, BuildFile)))
        {
            throw Refuse($"{shown} is not a complete content folder: it has no {BuildFile} ({option} names the game's content folder).");
        }
    }

    private static BootException Refuse(string sentence) => new([sentence], 2);
}
