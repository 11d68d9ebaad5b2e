namespace Skyslice.Platform.Content;

/// <summary>
/// A scene file read and checked, ready to be built. Made on any thread by
/// <see cref="ContentLibrary.Parse"/> or <see cref="ContentLibrary.ParseScene"/>; never changes afterwards,
/// so the main thread may instantiate it any number of times.
/// </summary>
public sealed class ParsedScene
{
    private readonly string _displayPrefix;

    internal ParsedScene(string name, string path, IReadOnlyList<ObjectPlan> roots, IReadOnlyList<ObjectPlan> templates, string displayPrefix)
    {
        _displayPrefix = displayPrefix;
        Name = name;
        Path = path;
        Roots = roots;
        Templates = templates;
        int count = 0;
        foreach (ObjectPlan root in roots)
        {
            root.Visit(_ => count++);
        }
        ObjectCount = count;
    }

    /// <summary>The scene's name: its file name without ".scene.json" ("main").</summary>
    public string Name { get; }

    /// <summary>The content path the scene was read from ("scenes/main.scene.json").</summary>
    public string Path { get; }

    /// <summary>Objects the scene will hold, template copies included.</summary>
    public int ObjectCount { get; }

    internal IReadOnlyList<ObjectPlan> Roots { get; }

    /// <summary>
    /// The content path of the file whose entry made the object named <paramref name="objectName"/>: the
    /// scene's own file, or for a copy's root the template file ("levels/level-05.json"); null when the
    /// scene holds no such object.
    /// </summary>
    public string? FileOf(string objectName)
    {
        string? found = null;
        foreach (ObjectPlan root in Roots)
        {
            root.Visit(plan =>
            {
                if (found is null && plan.Name == objectName)
                {
                    found = plan.Node.File.StartsWith(_displayPrefix, StringComparison.Ordinal) ? plan.Node.File[_displayPrefix.Length..] : plan.Node.File;
                }
            });
        }
        return found;
    }

    /// <summary>Detached template trees that SceneObject fields hold.</summary>
    internal IReadOnlyList<ObjectPlan> Templates { get; }
}
