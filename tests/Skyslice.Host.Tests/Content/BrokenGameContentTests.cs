/*
 * Runs changed copies of the shipped content through the real loader and simulator. The first
 * class makes one textual edit per case, validates the whole copy and compares the complete error
 * output, including line and column, with the expected message. The second rewires a button in the
 * main scene, clicks it in a headless run and reads the result from the JSON report. Edits are
 * plain string replacements, so the find texts depend on the exact spacing and line breaks of the
 * shipped files.
 */
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Content;

/// <summary>The shipped content, broken once in each way the game's own checks catch, reports that one problem at its place.</summary>
public sealed class BrokenGameContentTests : IDisposable
{
    /// <summary>
    /// One folder per case, since xUnit builds a new instance for each; the shipped content itself
    /// is copied from and not written to.
    /// </summary>
    private readonly string _top = Directory.CreateTempSubdirectory("skyslice-broken-").FullName;

    public void Dispose() => Directory.Delete(_top, recursive: true);

    /// <summary>
    /// A row gives the file to break, the text to find, its replacement, a place marker and the
    /// expected error. In the marker, "|" stands just before the character the error must point at
    /// and is not part of the file. In the expected error, ":*:" is filled with the line and column
    /// found there. The marker must match the text after the edit: the moveSpeed row writes 50 over
    /// 6 and so looks for "\"moveSpeed\": |50".
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases() => new()
    {
        {
            // Every language holds every key of the English table.
            "text/de.json",
            "    \"menu.quit\": \"Beenden\",\n",
            "",
            "\"texts\": |{",
            "content/text/de.json:*: texts: the key \"menu.quit\" of en.json is missing."
        },
        {
            "text/fr.json",
            "\"Page {0} sur {1}\"",
            "\"Page {0} sur\"",
            "\"levels.page\": |\"Page",
            "content/text/fr.json:*: texts[\"levels.page\"]: holds the placeholders {0}, but en.json's text holds {0}, {1}; a translation keeps every placeholder."
        },
        {
            "text/es.json",
            "\"Idioma: {0}\"",
            "\"Idioma: {0\"",
            "\"settings.language\": |\"Idioma",
            "content/text/es.json:*: texts[\"settings.language\"]: the brace at character 9 opens or closes no placeholder; placeholders are written {0}, {1}…."
        },
        {
            "text/pt-BR.json",
            "\"menu.quit\": \"Sair\",",
            "\"menu.quit\": \"Sair\", \"menu.exit\": \"Sair\",",
            "|\"menu.exit\"",
            "content/text/pt-BR.json:*: texts[\"menu.exit\"]: the key is not in en.json; every key is English's first."
        },
        {
            "scenes/main.scene.json",
            "\"levelsCtrl\": { \"ref\": \"Levels\" },\n          \"pathCreator\": { \"ref\": \"PathDrawer\" },\n",
            "\"levelsCtrl\": { \"ref\": \"Levels\" },\n",
            "|{\n          \"type\": \"PlayManager\"",
            "content/scenes/main.scene.json:*: objects[13].components[0].pathCreator: the PlayManager needs \"pathCreator\", a reference {\"ref\": \"ObjectName\"} to an object with a PathCreator, and content leaves it unset."
        },
        {
            // The menus cannot start a level without the catalogue: a main scene without it is refused, not a first click that throws.
            "scenes/main.scene.json",
            "\"levelsCtrl\": { \"ref\": \"Levels\" },\n          \"progress\": { \"ref\": \"Progress\" },\n          \"settings\"",
            "\"progress\": { \"ref\": \"Progress\" },\n          \"settings\"",
            "|{\n          \"type\": \"Menus\"",
            "content/scenes/main.scene.json:*: objects[19].components[1].levelsCtrl: the Menus needs \"levelsCtrl\", a reference {\"ref\": \"ObjectName\"} to an object with a LevelsCtrl, and content leaves it unset."
        },
        {
            "scenes/main.scene.json",
            "\"component\": \"HintButton\" },\n              \"method\": \"UseHint\",",
            "\"component\": \"HintButton\" },\n              \"method\": \"UseHnt\",",
            "|\"UseHnt\"",
            "content/scenes/main.scene.json:*: objects[18].children[10].components[1].method: the HintButton has no control operation \"UseHnt\"; its operations are UseHint; did you mean \"UseHint\"?"
        },
        {
            "scenes/main.scene.json",
            "\"component\": \"HintButton\" },\n              \"method\": \"UseHint\",",
            "\"component\": \"HintButton\" },\n              \"method\": \"UseHint\", \"argument\": 2,",
            "\"argument\": |2",
            "content/scenes/main.scene.json:*: objects[18].children[10].components[1].argument: HintButton.UseHint takes no argument."
        },
        {
            "scenes/main.scene.json",
            "{ \"ref\": \"JuiceCherries\" }, ",
            "",
            "\"particlesType\": |[",
            "content/scenes/main.scene.json:*: objects[15].components[0].particlesType: The fruit 'Level03.Cherries3' is of the kind Cherries, and no particle system here is named for it: add one whose ParticleType has pickableName Cherries."
        },
        {
            "scenes/main.scene.json",
            "\"moveSpeed\": 6",
            "\"moveSpeed\": 50",
            "\"moveSpeed\": |50",
            "content/scenes/main.scene.json:*: objects[6].components[1].moveSpeed: expected a number from 1 to 40, found 50."
        },
        {
            "templates/cannon-apple.json",
            ",\n      { \"type\": \"fruitObj\", \"arigidbody\": { \"ref\": \"CannonApple\" } }",
            "",
            "\"fruits\": |[",
            "content/scenes/cannon.scene.json:*: objects[2].components[0].fruits: The fruit template 'CannonApple' (entry 0) has no fruitObj: the cannon pushes each copy through its fruitObj."
        },
        {
            "scenes/layout.scene.json",
            "\"columns\": 4,",
            "\"columns\": 0,",
            "\"grid\": |{",
            "content/scenes/layout.scene.json:*: objects[8].components[0].grid: The grid 'Layout' has 0 columns: a grid that places objects needs at least 1, since they fill it row by row."
        },
        {
            "levels/level-04.json",
            "\"position\": [-1.5, 0.6, -1]",
            "\"position\": [-7, 0.6, -1]",
            "\"ObjectiveFruits\": |[",
            "content/levels/level-04.json:*: object.components[0].ObjectiveFruits: Fruit 'Level04.Pear1' stands at x -7, z -1, off the field (x from -6 to 6, z from -11 to 11). (in \"Level04\")"
        },
        {
            "levels/level-04.json",
            "\"position\": [1.5, 0.6, -1]",
            "\"position\": [1.5, 0.6, 9]",
            "\"ObjectiveFruits\": |[",
            "content/levels/level-04.json:*: object.components[0].ObjectiveFruits: Fruit 'Level04.Peach2' stands at x 1.5, z 9, under the heads-up display (beyond z 8): move it down the field. (in \"Level04\")"
        },
        {
            "levels/level-05.json",
            "\"position\": [3, 0.6, 1]",
            "\"position\": [0, 0.6, 2]",
            "\"ObjectiveFruits\": |[",
            "content/levels/level-05.json:*: object.components[0].ObjectiveFruits: Fruit 'Level05.Orange2' stands at x 0, z 2, inside the obstacle 'Level05.Obstacle2': the flyer cannot reach it without crashing. (in \"Level05\")"
        },
        {
            "levels/level-04.json",
            "\"FillerFruits\": [{ \"ref\": \"Filler1.Strawberry\" }]",
            "\"FillerFruits\": []",
            "|{\n        \"type\": \"LevelData\"",
            "content/levels/level-04.json:*: object.components[0]: Fruit 'Level04.Filler1.Strawberry' is in neither ObjectiveFruits nor FillerFruits: list it in one, or taking it is never judged. (in \"Level04\")"
        },
        {
            "levels/level-05.json",
            "\"isTrigger\": true, \"center\": [0, 0.75, 0], \"size\": [0.9, 1.5, 0.9] },\n          { \"type\": \"DetectObstacle\" }\n        ]\n      },\n      {\n        \"name\": \"Obstacle2\"",
            "\"isTrigger\": false, \"center\": [0, 0.75, 0], \"size\": [0.9, 1.5, 0.9] },\n          { \"type\": \"DetectObstacle\" }\n        ]\n      },\n      {\n        \"name\": \"Obstacle2\"",
            "|{ \"type\": \"DetectObstacle\" }",
            "content/levels/level-05.json:*: object.children[3].components[2]: The obstacle 'Level05.Obstacle1' has a collider that is not a trigger: set \"isTrigger\": true, or the flyer is stopped by it instead of losing. (in \"Level05.Obstacle1\")"
        },
        {
            "scenes/main.scene.json",
            "{ \"ref\": \"Level44\" }, { \"ref\": \"Level45\" }",
            "{ \"ref\": \"Level44\" }",
            "\"Levels\": |[",
            "content/scenes/main.scene.json:*: objects[14].components[0].Levels: The level 'Level45' lies under the catalogue but is not in its Levels, so it cannot be played: add { \"ref\": \"Level45\" } to Levels."
        },
        {
            "levels/level-07.json",
            "{ \"type\": \"TouchSound\", \"sound\": { \"ref\": \"Checkpoint1\" } },\n          { \"type\": \"DetectChekpoint\" }",
            "{ \"type\": \"DetectChekpoint\" },\n          { \"type\": \"TouchSound\", \"sound\": { \"ref\": \"Checkpoint1\" } }",
            "|{ \"type\": \"DetectChekpoint\" }",
            "content/levels/level-07.json:*: object.children[3].components[3]: The TouchSound of 'Level07.Checkpoint1' is listed after its DetectChekpoint, which switches the object off on the same touch, so it never sounds: list the TouchSound first. (in \"Level07.Checkpoint1\")"
        },
        {
            // One syntax error is one problem: the main scene's references to the level add none.
            "levels/level-01.json",
            "\"stroke\": [",
            "\"stroke\": [[",
            "0.9]\n        ]\n      |}",
            "content/levels/level-01.json:*: object.components[1].stroke: syntax error: '}' is invalid without a matching open."
        },
        {
            "levels/level-01.json",
            "\"type\": \"LevelHint\",",
            "\"type\": \"LevelHint\", \"waypoints\": [[0, 1, -9], [0, 1, 1]],",
            "\"waypoints\": |[[0",
            "content/levels/level-01.json:*: object.components[1].waypoints: The hint has both a stroke and waypoints: give one of them. (in \"Level01\")"
        },
        {
            "levels/level-01.json",
            "\"type\": \"LevelHint\",",
            "\"type\": \"LevelHint\", \"holds\": [[23, 0.5]],",
            "\"holds\": |[[23",
            "content/levels/level-01.json:*: object.components[1].holds: Hold 0 waits at point 23, but the stroke's points are numbered 1 to 22 (a whole number). (in \"Level01\")"
        },
    };

    /// <summary>
    /// The joined errors must equal the expected text, so a second problem caused by the same edit
    /// fails the case. Example: moveSpeed 50 is outside 1 to 40, and the one message expected
    /// points at the 50 in main.scene.json.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_reports_its_one_problem_at_its_place(string file, string find, string replace, string place, string expected)
    {
        string root = Path.Combine(_top, "content");
        // The whole folder is copied because checks cross files: a translation is compared with
        // en.json, and scenes refer to levels and templates.
        ContentLibrary.CopyFolder(GameBoot.FindContentRoot(null), root);
        string path = Path.Combine(root, file);
        string text = File.ReadAllText(path);
        // Without this check, a find text that no longer matches would leave the content unbroken,
        // and the case would fail later with a puzzling empty error list.
        Assert.Contains(find, text, StringComparison.Ordinal);
        // Replace changes every match, so the find text needs enough context to hit just the
        // intended spot. That is why some rows span several lines.
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        IReadOnlyList<ContentError> errors = new ContentLibrary(root, GameBoot.ComponentTypes).ValidateAll();
        // The file to search is taken from the expected message, not from the file that was
        // edited, since they can differ: breaking templates/cannon-apple.json is reported in
        // scenes/cannon.scene.json. The path runs up to the first colon, with the leading
        // "content/" cut off because root is already that folder.
        string at = Place(File.ReadAllText(Path.Combine(root, expected[..expected.IndexOf(':', StringComparison.Ordinal)]["content/".Length..])), place);
        // Places are found in the file; indices in the JSON path are left out, so content added elsewhere moves nothing.
        Assert.Equal(Indexless(expected.Replace(":*:", ":" + at + ":", StringComparison.Ordinal)), Indexless(string.Join("\n", errors.Select(static e => e.ToString()))));
    }

    /// <summary>
    /// The copied level is valid in itself, so the complaint can concern only that no scene uses
    /// it.
    /// </summary>
    [Fact]
    public void A_level_file_no_scene_copies_is_named_and_validate_names_files_an_editor_opens_from_here()
    {
        string root = Path.Combine(_top, "content");
        ContentLibrary.CopyFolder(GameBoot.FindContentRoot(null), root);
        // The copy keeps the contents of level 5 and changes the file name alone; no scene refers
        // to level-99.json.
        File.Copy(Path.Combine(root, "levels", "level-05.json"), Path.Combine(root, "levels", "level-99.json"));
        // Single also proves that the extra file causes no further problem, such as a clash with
        // the level it was copied from.
        ContentError error = Assert.Single(new ContentLibrary(root, GameBoot.ComponentTypes).ValidateAll());
        Assert.StartsWith("content/levels/level-99.json:1:1: no scene copies this level, so no catalogue names it and it cannot be played", error.ToString(), StringComparison.Ordinal);
        // The temporary folder is not below the tests' working folder: the path is absolute.
        Assert.Equal(Path.Combine(root, "levels", "level-99.json"), Skyslice.Host.Cli.ValidateCommand.Openable(root, error.File));
    }

    /// <summary>
    /// Turns "objects[13].components[0]" into "objects[#].components[#]". Keys such as
    /// texts["menu.quit"] are untouched because the pattern wants digits alone. As a result the
    /// test does not notice a wrong index; line and column carry the exact place.
    /// </summary>
    private static string Indexless(string line) => System.Text.RegularExpressions.Regex.Replace(line, @"\[\d+\]", "[#]");

    // "line:column" of the "|" in the marker, found in the broken file (which holds the marker without it).
    private static string Place(string text, string marker)
    {
        // The bar's index in the marker equals the number of marker characters before the target,
        // so it can be added to the match position below.
        int bar = marker.IndexOf('|', StringComparison.Ordinal);
        // The first match wins, so a marker that occurs more than once must have its intended
        // place first. Several rows include a following line for this reason.
        int found = text.IndexOf(marker.Remove(bar, 1), StringComparison.Ordinal);
        // Stops with the marker in the message; otherwise a result of -1 would give a plausible
        // but wrong position.
        Assert.True(found >= 0, $"the broken file holds {marker}");
        int offset = found + bar;
        // Lines count from 1: the newlines before the target plus one.
        int line = 1 + text[..offset].Count(static c => c == '\n');
        // The column is the distance from the start of the line, counted from 1 in UTF-16 units.
        // In "ab\ncd" with the target "d", offset is 4 and the last newline is at 2, so the line
        // starts at 3 and the column is 4 - 3 + 1 = 2. On the first line LastIndexOf gives -1 and
        // the start becomes 0. Max keeps the search index from going negative at offset 0.
        int column = offset - (text.LastIndexOf('\n', System.Math.Max(0, offset - 1)) + 1) + 1;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{line}:{column}");
    }
}

/// <summary>A button of the shipped game calls an operation with the argument written beside it.</summary>
[Collection(Headless.SimCollection.Name)]
public sealed class ButtonArgumentTests : IDisposable
{
    /// <summary>
    /// Holds both the altered content and the run's data folder, so Dispose clears everything the
    /// test writes.
    /// </summary>
    private readonly string _top = Directory.CreateTempSubdirectory("skyslice-button-").FullName;

    public void Dispose() => Directory.Delete(_top, recursive: true);

    /// <summary>
    /// The pair of cases matters: "true" alone would also pass if the argument were ignored and the
    /// screen shown regardless, and "false" alone would pass if the click did nothing.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_play_button_rewired_to_show_the_success_screen_shows_it_or_keeps_it_hidden(string argument, bool shown)
    {
        string root = Path.Combine(_top, "content");
        ContentLibrary.CopyFolder(GameBoot.FindContentRoot(null), root);
        string scene = Path.Combine(root, "scenes", "main.scene.json");
        // Must match the shipped scene exactly, including the line break and the indentation
        // before "method". The trailing comma is kept in the replacement so that the properties
        // after it still parse.
        const string Play = "\"target\": { \"ref\": \"MenuFlow\", \"component\": \"Menus\" },\n              \"method\": \"Play\",";
        string text = File.ReadAllText(scene);
        // Fails early if the scene's layout has changed; otherwise the replacement would do
        // nothing and the button would still start play.
        Assert.Contains(Play, text, StringComparison.Ordinal);
        // The argument goes in without quotes, so the scene receives a JSON boolean and not a
        // string.
        File.WriteAllText(scene, text.Replace(Play,
            $"\"target\": {{ \"ref\": \"SuccessScreen\", \"component\": \"GameOverCanvas\" }},\n              \"method\": \"SetCanvasObject\", \"argument\": {argument},",
            StringComparison.Ordinal));
        string data = Path.Combine(_top, "data");
        using var output = new MemoryStream();
        // The click comes at frame 5 of 20, which leaves the scene frames to start before it and
        // to settle after it. Dump asks for the state of SuccessScreen, which is read from the
        // report below.
        Skyslice.Host.Headless.SimRunner.Run(new Skyslice.Host.Headless.SimOptions
        {
            Boot = new BootOptions { Scene = "main", ContentRoot = root, DataDir = data },
            Script = Skyslice.Host.Headless.SimScript.Parse("""{ "frames": 20, "steps": [ { "frame": 5, "click": "PlayButton" } ] }"""),
            Dump = ["SuccessScreen"],
        }, output);
        // ToArray returns the whole buffer whatever the stream's position, so no rewind is needed
        // after the run has written to it.
        using var report = System.Text.Json.JsonDocument.Parse(output.ToArray());
        // GetProperty throws when a name is absent, so a missing screen or Canvas fails the test
        // and cannot pass as "hidden" in the false case.
        bool enabled = report.RootElement.GetProperty("objects").GetProperty("SuccessScreen").GetProperty("components").GetProperty("Canvas").GetProperty("enabled").GetBoolean();
        Assert.Equal(shown, enabled);
    }
}
