/*
 * Runs a SceneReloader against a tiny content folder written by the constructor: a build list, a
 * version marker and one scene with a single box. The test rewrites that scene between polls and
 * reads the box's position to tell which version is running. A valid change must take over, and an
 * invalid one must leave the running scene alone until the next valid change.
 */
using System.Numerics;
using Skyslice.Host.Boot;
using Skyslice.Host.Tests.Headless;

namespace Skyslice.Host.Tests.Boot;

[Collection(SimCollection.Name)]
public sealed class SceneReloaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyslice-tests", "reload-" + Guid.NewGuid().ToString("N"));

    public SceneReloaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["scenes/small.scene.json"] }""");
        File.WriteAllText(Path.Combine(_root, ContentFolder.MarkerFile), $"Skyslice content {ContentFolder.Version}\n");
        WriteScene(2);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The extra text lands inside the box's object, right after its position, so it has to begin
    /// with a comma. Keep x whole: formatting follows the current culture, and 2.5 could be written
    /// as 2,5, which adds a fourth number to the array.
    /// </summary>
    private void WriteScene(float x, string extra = "") =>
        File.WriteAllText(Path.Combine(_root, "scenes", "small.scene.json"),
            $$"""{ "objects": [ { "name": "Box", "position": [{{x}}, 1, 0]{{extra}} } ] }""");

    private GameSession Start() => GameBoot.Start(new BootOptions
    {
        Scene = "small",
        ContentRoot = _root,
        DataDir = Path.Combine(_root, "data"),
        Editor = true,
        LogToStderr = false,
    });

    [Fact]
    public void A_changed_scene_replaces_the_running_one_and_a_broken_one_keeps_it()
    {
        using GameSession session = Start();
        var reloader = new SceneReloader(session, interval: 0);
        session.Runtime.AdvanceFrames(2);
        Assert.False(reloader.Poll(1), "nothing changed yet");

        WriteScene(5);
        // Two quick writes can end up with the same timestamp, so the time is set by hand. The
        // offsets of 5, 10 and 15 seconds make each version newer than the last.
        File.SetLastWriteTimeUtc(Path.Combine(_root, "scenes", "small.scene.json"), DateTime.UtcNow.AddSeconds(5));
        Assert.True(reloader.Poll(2));
        Assert.Equal(new Vector3(5, 1, 0), session.Runtime.Find("Box")!.Transform.Position);
        Assert.Single(session.Runtime.Scenes);
        Assert.Equal(0, session.Runtime.Scenes[0].BuildIndex);

        WriteScene(7, """, "layer": "two" """);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "scenes", "small.scene.json"), DateTime.UtcNow.AddSeconds(10));
        Assert.False(reloader.Poll(3));
        Assert.Contains("scenes/small.scene.json:1:", reloader.Problem);
        Assert.Equal(new Vector3(5, 1, 0), session.Runtime.Find("Box")!.Transform.Position);
        // The kept scene must still be able to run frames after the failed reload.
        session.Runtime.AdvanceFrames(2);

        WriteScene(8);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "scenes", "small.scene.json"), DateTime.UtcNow.AddSeconds(15));
        Assert.True(reloader.Poll(4));
        Assert.Null(reloader.Problem);
        // The refused version is not counted: only the changes to 5 and 8 are.
        Assert.Equal(2, reloader.Reloads);
        Assert.Equal(new Vector3(8, 1, 0), session.Runtime.Find("Box")!.Transform.Position);
    }
}
