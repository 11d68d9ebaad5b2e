namespace Skyslice.Platform.Content;

/// <summary>
/// A scene file read and checked, ready to be built. Made on any thread by
/// <see cref="ContentLibrary.Parse"/> or <see cref="ContentLibrary.ParseScene"/>; never changes afterwards,
/// so the main thread may instantiate it any number of times.
/// </summary>
public sealed class ParsedScene
{
    internal ParsedScene(string name, string path, IReadOnlyList<ObjectPlan> roots, IReadOnlyList<ObjectPlan> templates)
    {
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

    /// <summary>Detached template trees that SceneObject fields hold.</summary>
    internal IReadOnlyList<ObjectPlan> Templates { get; }
}
