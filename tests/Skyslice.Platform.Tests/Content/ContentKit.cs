using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content;

/// <summary>The registry of the tests (their components and the Platform's) and copies of the fixture content to break.</summary>
internal static class ContentKit
{
    public static readonly ComponentRegistry Registry =
        ComponentRegistry.FromAssemblies(typeof(ContentKit).Assembly, typeof(Component).Assembly);

    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", "content");

    public static ContentLibrary Fixture() => new(FixtureRoot, Registry);
}

/// <summary>A copy of the fixture content in a temporary folder, deleted afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly string _top;

    public TempContent()
    {
        _top = Path.Combine(Path.GetTempPath(), "skyslice-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_top, "content");
        ContentLibrary.CopyFolder(ContentKit.FixtureRoot, Root);
    }

    /// <summary>The content folder (named "content", so error lines read "content/…").</summary>
    public string Root { get; }

    /// <summary>A folder beside the content folder, for files that must stay out of reach.</summary>
    public string Outside => _top;

    public ContentLibrary Library() => new(Root, ContentKit.Registry);

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_top, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }
}
