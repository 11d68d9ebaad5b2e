/*
 * Runs each solution file in the levels folder against the main scene and requires a clean win.
 * The file names become the theory's cases, and the level number comes from the script itself. The
 * run's report must then show one start of that level, one finish with score 1, the success
 * screen, and the next level selected.
 */
using System.Text.Json;

namespace Skyslice.Host.Tests.Headless;

[Collection(SimCollection.Name)]
public sealed class SolutionTests
{
    public static TheoryData<string> Solutions()
    {
        var data = new TheoryData<string>();
        foreach (string f in Directory.GetFiles(Path.Combine(SimHarness.ContentRoot, "levels"), "level-*.solution.json").Order())
        {
            // Cuts the whole double extension: "level-01.solution.json" becomes "level-01", where
            // dropping only the last extension would leave ".solution" on.
            data.Add(Path.GetFileName(f)[..^".solution.json".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void Every_level_solution_wins_its_level_from_a_fresh_start(string solution)
    {
        string path = Path.Combine(SimHarness.ContentRoot, "levels", solution + ".solution.json");
        // A level file keeps its number when the catalogue moves it: the script says which level it plays.
        int level = PlayedLevel(path);
        using JsonDocument doc = SimHarness.Run("main", path, dump: ["LevelsCtrl", "SuccessScreen"]);
        Assert.Empty(SimHarness.Errors(doc));
        JsonElement[] started = SimHarness.Reports(doc, "level-started").ToArray();
        // The report holds the level as text, hence the culture-free conversion before comparing.
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(started).GetProperty("level").GetString());
        JsonElement finished = Assert.Single(SimHarness.Reports(doc, "game-finished"));
        Assert.Equal(1.0, finished.GetProperty("score").GetDouble());
        JsonElement objects = doc.RootElement.GetProperty("objects");
        Assert.True(objects.GetProperty("SuccessScreen").GetProperty("components").GetProperty("Canvas").GetProperty("enabled").GetBoolean(),
            "the success screen is shown");
        // The dump was asked for by component type, LevelsCtrl, but the report files it under the
        // object that carries it, Levels.
        int current = objects.GetProperty("Levels").GetProperty("components").GetProperty("LevelsCtrl").GetProperty("currentLevel").GetInt32();
        int count = objects.GetProperty("Levels").GetProperty("components").GetProperty("LevelsCtrl").GetProperty("Levels").GetArrayLength();
        // The win moves on by one and wraps after the last: with 10 levels, index 9 leads to 0.
        Assert.Equal((level + 1) % count, current);
        string text = objects.GetProperty("SuccessScreen").ToString();
        Assert.NotNull(text);
    }

    private static int PlayedLevel(string path)
    {
        using JsonDocument script = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The first step that sets LevelsCtrl.currentLevel decides; a script without one makes
        // First throw, which fails the test.
        JsonElement set = script.RootElement.GetProperty("steps").EnumerateArray()
            .First(s => s.TryGetProperty("set", out JsonElement name) && name.GetString() == "LevelsCtrl.currentLevel");
        return set.GetProperty("value").GetInt32();
    }
}
