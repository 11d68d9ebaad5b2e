/*
 * Loads small scenes through ContentLibrary to check which layouts are refused and which load.
 * Each test writes its scene into a temporary content folder, builds a library on it with the
 * game's component types and calls LoadScene. xUnit makes a new instance of the class for each
 * test case, so every case has its own folder, which Dispose removes.
 */
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Authoring;

/// <summary>Layouts that cannot work are refused when the scene loads, at the value that is wrong.</summary>
public sealed class AuthoringContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skyslice-authoring-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("""{ "type": "SpawnPointCtrl", "columns": 0, "rows": 2 }, { "type": "GridPlacer", "grid": { "ref": "A" } }""", "layout.scene.json:3:92: objects[0].components[1].grid: The grid 'A' has 0 columns: a grid that places objects needs at least 1")]
    [InlineData("""{ "type": "SpawnPointCtrl", "columns": -3 }""", "layout.scene.json:3:44: objects[0].components[0].columns: The grid has -3 columns")]
    [InlineData("""{ "type": "Spawner" }""", "layout.scene.json:3:5: objects[0].components[0].spawnPointCtrl: The spawner has no spawnPointCtrl")]
    [InlineData("""{ "type": "SpawnPointCtrl", "columns": 2, "SpawnPoints": [{ "ref": "A" }] }, { "type": "Spawner", "spawnPointCtrl": { "ref": "A" } }""",
        "layout.scene.json:3:82: objects[0].components[1].pickables: The spawner has no pickables: expected at least one fruit to copy for its 1 spawn points.")]
    public void A_broken_layout_is_refused_with_its_place(string components, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["scenes/layout.scene.json"] }""");
        // The components begin on the third line of the file after four spaces, and the expected
        // positions count from there: a lone Spawner starts at 3:5, and the -3, with 39 characters
        // before it in its text, is at 3:44.
        File.WriteAllText(Path.Combine(_root, "scenes", "layout.scene.json"),
            "{ \"objects\": [\n  { \"name\": \"A\", \"components\": [\n    " + components + " ] } ] }");
        var library = new ContentLibrary(_root, GameBoot.ComponentTypes);
        var ex = Assert.Throws<ContentException>(() => library.LoadScene("layout"));
        // One error containing the text is enough, so a layout may raise others beside it.
        Assert.Contains(ex.Errors, e => e.ToString().Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_layout_of_spawn_points_only_may_leave_its_grid_at_no_columns()
    {
        // The fruit is made from a template, so the scene is added to a copy of the game's
        // content.
        ContentLibrary.CopyFolder(GameBoot.FindContentRoot(null), _root);
        File.WriteAllText(Path.Combine(_root, "scenes", "layout.scene.json"), """
            { "objects": [
              { "name": "Point", "position": [1, 1, 1] },
              { "name": "Fruit", "template": "templates/apple.json", "active": false },
              { "name": "A", "components": [
                { "type": "SpawnPointCtrl", "SpawnPoints": [{ "ref": "Point" }] },
                { "type": "Spawner", "spawnPointCtrl": { "ref": "A" }, "pickables": [{ "ref": "Fruit" }] } ] } ] }
            """);
        // No columns are given, but no GridPlacer uses the grid either, so loading must not throw;
        // Single then requires exactly one spawn point.
        Assert.Single(new ContentLibrary(_root, GameBoot.ComponentTypes).LoadScene("layout").Find("A")!.GetComponent<Skyslice.Game.Authoring.SpawnPointCtrl>()!.SpawnPoints);
    }
}
