using System.Globalization;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Tests.Loader;

/// <summary>
/// A build list of a main scene and <c>levels</c> level scenes made in code. Each level scene holds one object
/// whose probe notes, with the game time, when the scene's objects were created and destroyed.
/// </summary>
internal sealed class LevelSceneSource(int levels) : ISceneSource
{
    /// <summary>Main-thread events in order: "0.02 request 1", "0.30 loaded 1", "0.50 unloaded 1".</summary>
    public List<string> Events { get; } = new();

    public int BuildCount => levels + 1;

    public GameRuntime? Runtime { get; set; }

    // The runtime asks for the path on the main thread, as each load starts.
    public string? ScenePath(int buildIndex)
    {
        Note("request", buildIndex);
        return buildIndex >= 1 && buildIndex <= levels ? $"scenes/level-{buildIndex}.scene.json" : null;
    }

    public object Parse(int buildIndex) => buildIndex;

    public Scene Instantiate(object parsed, int buildIndex)
    {
        var scene = new Scene($"level-{buildIndex}", buildIndex);
        scene.CreateObject($"Level{buildIndex}").AddComponent(new LevelProbe(this, buildIndex));
        return scene;
    }

    public void Note(string what, int buildIndex)
    {
        double time = Runtime?.Clock.TimeAsDouble ?? 0;
        Events.Add(string.Create(CultureInfo.InvariantCulture, $"{time:0.00} {what} {buildIndex}"));
    }

    /// <summary>Build indices of the level scenes now loaded.</summary>
    public int[] Loaded() => Runtime is null ? [] : [.. Runtime.Scenes.Where(s => s.BuildIndex > 0).Select(s => s.BuildIndex)];
}

/// <summary>Notes the creation and destruction of its level scene.</summary>
internal sealed class LevelProbe(LevelSceneSource source, int buildIndex) : Component
{
    protected override void OnCreate() => source.Note("loaded", buildIndex);

    protected override void OnDestroy() => source.Note("unloaded", buildIndex);
}
