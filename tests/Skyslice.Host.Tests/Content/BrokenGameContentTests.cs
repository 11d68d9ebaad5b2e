using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Content;

/// <summary>The shipped content, broken once in each way the game's own checks catch, reports that one problem at its place.</summary>
public sealed class BrokenGameContentTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("skyslice-broken-").FullName;

    public void Dispose() => Directory.Delete(_top, recursive: true);

    public static TheoryData<string, string, string, string, string> Cases() => new()
    {
        {
            "scenes/main.scene.json",
            "\"levelsCtrl\": { \"ref\": \"Levels\" },\n          \"pathCreator\": { \"ref\": \"PathDrawer\" },\n",
            "\"levelsCtrl\": { \"ref\": \"Levels\" },\n",
            "|{\n          \"type\": \"PlayManager\"",
            "content/scenes/main.scene.json:*: objects[13].components[0].pathCreator: the PlayManager needs \"pathCreator\", a reference {\"ref\": \"ObjectName\"} to an object with a PathCreator, and content leaves it unset."
        },
        {
            "scenes/main.scene.json",
            "\"component\": \"Menus\" },\n              \"method\": \"OpenLevels\",\n              \"anchor\": [0.5, 0.585]",
            "\"component\": \"Menus\" },\n              \"method\": \"OpenLevls\",\n              \"anchor\": [0.5, 0.585]",
            "|\"OpenLevls\"",
            "content/scenes/main.scene.json:*: objects[19].children[4].components[1].method: the Menus has no control operation \"OpenLevls\"; its operations are AllDoneToLevels, AskReset, Back, ConfirmReset, Next, OpenLevels, OpenSettings, Pause, Play, Quit, RestartLevel, Resume, SuccessToLevels, ToggleFullscreen, ToggleMusic, ToggleSound; did you mean \"OpenLevels\"?"
        },
        {
            "scenes/main.scene.json",
            "\"component\": \"Menus\" },\n              \"method\": \"OpenLevels\",\n              \"anchor\": [0.5, 0.585]",
            "\"component\": \"Menus\" },\n              \"method\": \"OpenLevels\", \"argument\": 2,\n              \"anchor\": [0.5, 0.585]",
            "\"argument\": |2",
            "content/scenes/main.scene.json:*: objects[19].children[4].components[1].argument: Menus.OpenLevels takes no argument."
        },
        {
            "scenes/main.scene.json",
            "{ \"ref\": \"JuiceCherries\" }, ",
            "",
            "\"particlesType\": |[",
            "content/scenes/main.scene.json:*: objects[15].components[0].particlesType: The fruit 'Level03.Cherries3' is of the kind Cherries, and no particle system here is named for it: add one whose ParticleType has pickableName Cherries."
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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_reports_its_one_problem_at_its_place(string file, string find, string replace, string place, string expected)
    {
        string root = Path.Combine(_top, "content");
        ContentLibrary.CopyFolder(GameBoot.FindContentRoot(null), root);
        string path = Path.Combine(root, file);
        string text = File.ReadAllText(path);
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        IReadOnlyList<ContentError> errors = new ContentLibrary(root, GameBoot.ComponentTypes).ValidateAll();
        string at = Place(File.ReadAllText(Path.Combine(root, expected[..expected.IndexOf(':', StringComparison.Ordinal)]["content/".Length..])), place);
        Assert.Equal(expected.Replace(":*:", ":" + at + ":", StringComparison.Ordinal), string.Join("\n", errors.Select(static e => e.ToString())));
    }

    // "line:column" of the "|" in the marker, found in the broken file (which holds the marker without it).
    private static string Place(string text, string marker)
    {
        int bar = marker.IndexOf('|', StringComparison.Ordinal);
        int found = text.IndexOf(marker.Remove(bar, 1), StringComparison.Ordinal);
        Assert.True(found >= 0, $"the broken file holds {marker}");
        int offset = found + bar;
        int line = 1 + text[..offset].Count(static c => c == '\n');
        int column = offset - (text.LastIndexOf('\n', System.Math.Max(0, offset - 1)) + 1) + 1;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{line}:{column}");
    }
}
