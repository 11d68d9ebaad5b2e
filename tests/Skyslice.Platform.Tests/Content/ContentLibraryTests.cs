/*
 * Exercises the library as a whole: the build list, turning scene names into paths, finding the
 * content root, and validating a whole folder. Read-only checks use the shared fixture; the others
 * change a temporary copy before the library opens it. Several expected lists are exact, so they
 * rely on the fixture itself having no errors.
 */
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content;

public sealed class ContentLibraryTests
{
    [Fact]
    public void The_build_list_gives_scene_paths_by_index()
    {
        // Indexes run from 0 to BuildCount - 1. On either side of that range ScenePath returns
        // null, while Parse throws, so callers can probe with the first before using the second.
        ContentLibrary library = ContentKit.Fixture();
        Assert.Equal(2, library.BuildCount);
        Assert.Equal("scenes/second.scene.json", library.ScenePath(1));
        Assert.Null(library.ScenePath(2));
        Assert.Null(library.ScenePath(-1));
        Assert.Throws<ContentException>(() => library.Parse(2));
    }

    [Fact]
    public void A_broken_build_list_is_a_content_error()
    {
        using var content = new TempContent();
        content.Write("build.json", "{ \"scenes\": [\"scenes/good.scene.json\", \"scenes/gone.scene.json\"] }");
        // The whole build list is checked even though only its count is asked for; column 40 is
        // the start of the second entry.
        var ex = Assert.Throws<ContentException>(() => content.Library().BuildCount);
        Assert.Equal("content/build.json:1:40: scenes[1]: the file scenes/gone.scene.json does not exist.", Assert.Single(ex.Errors).ToString());
    }

    /// <summary>
    /// A bare name gains the scenes/ folder and the .scene.json ending, while a path is kept but
    /// tidied: "./" and the doubled slash disappear.
    /// </summary>
    [Theory]
    [InlineData("good", "scenes/good.scene.json")]
    [InlineData("scenes/second.scene.json", "scenes/second.scene.json")]
    [InlineData("./scenes//good.scene.json", "scenes/good.scene.json")]
    public void A_scene_name_or_path_resolves_to_a_content_path(string given, string path) =>
        Assert.Equal(path, ContentKit.Fixture().ResolveSceneName(given));

    [Fact]
    public void A_scene_outside_the_build_list_loads_by_path_with_no_build_index()
    {
        using var content = new TempContent();
        content.Write("scenes/extra/side.scene.json", "{ \"objects\": [ { \"name\": \"Side\" } ] }");
        Scene scene = content.Library().LoadScene("scenes/extra/side.scene.json");
        // The name is the file name without .scene.json or its folders, and -1 marks a scene that
        // has no place in the build list.
        Assert.Equal(("side", -1), (scene.Name, scene.BuildIndex));
        Assert.Throws<ContentException>(() => content.Library().ResolveSceneName("../side.scene.json"));
        var missing = Assert.Throws<ContentException>(() => content.Library().LoadScene("nowhere"));
        // There is no text to point into, so the error has a path but no line or column.
        Assert.Equal("content/scenes/nowhere.scene.json: the scene file does not exist.", Assert.Single(missing.Errors).ToString());
    }

    [Fact]
    public void The_content_root_is_found_above_the_start_folder()
    {
        using var content = new TempContent();
        // The content folder lies beside bin, so the search must climb two levels from Debug.
        // Started at the root of the file system, it has no parent left to try and gives null.
        string deep = Path.Combine(content.Outside, "bin", "Debug");
        Directory.CreateDirectory(deep);
        Assert.Equal(content.Root, ContentLibrary.FindContentRoot(deep));
        Assert.Null(ContentLibrary.FindContentRoot(Path.GetPathRoot(deep)!));
    }

    [Fact]
    public void Validating_the_fixture_content_finds_nothing()
    {
        // The baseline for tests that damage one file and expect exactly that file's errors.
        Assert.Empty(ContentKit.Fixture().ValidateAll());
    }

    [Fact]
    public void Validating_reports_the_problems_of_scenes_templates_and_assets()
    {
        using var content = new TempContent();
        // One fault per folder. The scene is in no build list and is checked all the same. The
        // template's reference does find "Bad", which is its own root, but that object lacks the
        // wanted component. The comparison is ordered: assets, scenes, templates.
        content.Write("assets/materials/odd.json", "{ \"kind\": \"Materiel\" }");
        content.Write("templates/bad.json", "{ \"object\": { \"name\": \"Bad\", \"components\": [ { \"type\": \"ProbeLinks\", \"values\": { \"ref\": \"Bad\" } } ] } }");
        content.Write("scenes/broken.scene.json", "{ \"objects\": [ { \"name\": \"X\", \"template\": \"templates/none.json\" } ] }");
        Assert.Equal(
        [
            "content/assets/materials/odd.json:1:11: kind: unknown asset kind \"Materiel\"; did you mean \"Material\"?",
            "content/scenes/broken.scene.json:1:43: objects[0].template: the file templates/none.json does not exist.",
            "content/templates/bad.json:1:89: object.components[0].values.ref: the object \"Bad\" has no ProbeValues component.",
        ], content.Library().ValidateAll().Select(static e => e.ToString()));
    }

    [Fact]
    public void A_template_that_copies_itself_is_an_error_not_a_loop()
    {
        using var content = new TempContent();
        // The child copies the file it stands in, so expanding it would never end. A single error
        // is expected, not one per round.
        content.Write("templates/loop.json", "{ \"object\": { \"name\": \"L\", \"children\": [ { \"name\": \"Again\", \"template\": \"templates/loop.json\" } ] } }");
        content.Write("scenes/loop.scene.json", "{ \"objects\": [ { \"name\": \"X\", \"template\": \"templates/loop.json\" } ] }");
        var ex = Assert.Throws<ContentException>(() => content.Library().LoadScene("loop"));
        Assert.Contains("includes itself", Assert.Single(ex.Errors).Message, StringComparison.Ordinal);
    }
}
