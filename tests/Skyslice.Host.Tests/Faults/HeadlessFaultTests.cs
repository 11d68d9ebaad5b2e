/*
 * Runs whole games against broken folders and broken content, and checks what they log, save and
 * report. Sim plays a scripted run and returns its JSON output, from which Log takes the level and
 * text of each entry. Tests that need a live session or the boot's exception call GameBoot.Start
 * themselves. Each test keeps its files under its own temporary folder, which Dispose deletes.
 */
using System.Text.Json;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Faults;

/// <summary>The game goes on through the faults a player's machine can have: no place to save, a broken level file.</summary>
[Collection(SimCollection.Name)]
public sealed class HeadlessFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyslice-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The script comes either from a file or as an object, and the tests give one of the two. The
    /// names in `dump` choose the objects whose state the output shows under "objects".
    /// </summary>
    private JsonDocument Sim(BootOptions boot, string? scriptPath = null, SimScript? script = null, params string[] dump)
    {
        using var output = new MemoryStream();
        SimRunner.Run(new SimOptions { Boot = boot, ScriptPath = scriptPath, Script = script, Dump = dump }, output);
        // ToArray copies the bytes, so the returned document outlives the stream. The caller
        // disposes it.
        return JsonDocument.Parse(output.ToArray());
    }

    private static List<(string Level, string Text)> Log(JsonDocument doc) =>
        doc.RootElement.GetProperty("log").EnumerateArray()
            .Select(e => (e.GetProperty("level").GetString()!, e.GetProperty("text").GetString()!)).ToList();

    [Fact]
    public void A_data_folder_that_cannot_be_made_still_plays_a_level_to_its_end_and_says_so_once_for_each_thing_it_cannot_save()
    {
        // A file where the folder should be stops everyone, root included.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        string solution = Path.Combine(SimHarness.ContentRoot, "levels", "level-01.solution.json");
        using JsonDocument doc = Sim(new BootOptions { DataDir = Path.Combine(blocker, "data") }, solution);

        // The filter accepts everything, so this asks only for at least one such report: the level
        // was played to its end.
        Assert.Contains(SimHarness.Reports(doc, "game-finished"), _ => true);
        List<(string Level, string Text)> log = Log(doc);
        // Warnings are expected in this run, errors are not.
        Assert.DoesNotContain(log, l => l.Level == "error");
        Assert.All(log, l => Assert.DoesNotContain('\n', l.Text));
        // The folder says once that nothing is saved; the saved values, written at every win and at the end, add nothing.
        Assert.Single(log, l => l.Text.Contains("nothing will be saved this run", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Text.StartsWith("Saved values cannot be written", StringComparison.Ordinal));
        // One analytics warning is allowed but not required. A second would mean that the fault is
        // reported again and again.
        Assert.True(log.Count(l => l.Text.Contains("analytics", StringComparison.OrdinalIgnoreCase) && l.Level == "warning") <= 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_ends_with_its_last_save_in_the_file_whether_or_not_a_recording_wraps_the_store(bool recorded)
    {
        // A recording stands between the game and the store; the end of the run must still wait for the
        // store's writer, or a crash or a quick exit loses the last save. A large value keeps the disk busy.
        string data = Path.Combine(_dir, "ended");
        var boot = new BootOptions
        {
            DataDir = data,
            LogToStderr = false,
            BeforeLoad = recorded ? (services, runtime) => Skyslice.Host.Replay.RunRecording.Start(services, runtime, "main", 0, null) : null,
        };
        string value = new('x', 400_000);
        // The block ends the session before the files are read. Everything checked below must
        // therefore be on disk when Dispose returns, with no waiting in the test.
        using (GameSession session = GameBoot.Start(boot))
        {
            session.Runtime.Services.Store.SetString("last", value);
        }
        // A .tmp file left here would point to a write that had not finished when the session
        // ended.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "values.json")));
        Assert.Equal(value, saved.RootElement.GetProperty("last").GetString());
    }

    [Fact]
    public void A_missing_data_folder_is_made()
    {
        // Two folders are missing, "new" and "data" inside it, so the parent has to be made as
        // well.
        string data = Path.Combine(_dir, "new", "data");
        string solution = Path.Combine(SimHarness.ContentRoot, "levels", "level-01.solution.json");
        using JsonDocument doc = Sim(new BootOptions { DataDir = data }, solution);
        Assert.DoesNotContain(Log(doc), l => l.Level != "info");
        Assert.True(File.Exists(Path.Combine(data, "values.json")));
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }

    [Fact]
    public void A_start_that_fails_on_its_content_leaves_the_last_runs_log_alone()
    {
        string content = Path.Combine(_dir, "content");
        ContentLibrary.CopyFolder(SimHarness.ContentRoot, content);
        // A lone brace is not valid JSON, so the start fails while reading the main scene.
        File.WriteAllText(Path.Combine(content, "scenes", "main.scene.json"), "{");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string log = Path.Combine(data, "skyslice.log");
        File.WriteAllText(log, "the last run\n");

        var ex = Assert.Throws<BootException>(() => GameBoot.Start(new BootOptions { ContentRoot = content, DataDir = data, LogToStderr = false }));

        Assert.Equal(2, ex.ExitCode);
        Assert.Equal("the last run\n", File.ReadAllText(log));
        // No old log was put aside either: the failed start must neither write to the log nor
        // rename it.
        Assert.False(File.Exists(log + ".1"));
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_reads_the_saved_values_saves_nothing_and_says_so_once()
    {
        string data = Path.Combine(_dir, "data");
        using GameSession first = GameBoot.Start(new BootOptions { DataDir = data, LogToStderr = false });
        // Set before the second game starts, so that game has a value to read while the first
        // still holds the folder.
        first.Runtime.Services.Store.SetString("kept", "1");

        // The second game closes while the first is still running, so a save made on closing would
        // also be caught by the checks below.
        using (GameSession second = GameBoot.Start(new BootOptions { DataDir = data, LogToStderr = false }))
        {
            Assert.False(second.SavesToDataFolder);
            Assert.Equal("1", second.Runtime.Services.Store.GetString("kept"));
            // Changes the value for the second game only. It must not reach the folder.
            second.Runtime.Services.Store.SetString("kept", "2");
            Assert.Single(second.Log.Entries, e => e.Text.StartsWith("Another Skyslice is running with the data folder", StringComparison.Ordinal));
        }

        Assert.True(first.SavesToDataFolder);
        // Opens the folder afresh instead of asking the first game, whose own copy in memory could
        // hide a changed file.
        Assert.Equal("1", Platform.Services.FileKeyValueStore.Open(data, new Platform.Services.Log()).GetString("kept"));
    }

    [Fact]
    public void A_level_scene_that_fails_to_load_is_logged_and_the_arcade_goes_on_to_the_next_one()
    {
        string content = Path.Combine(_dir, "content");
        ContentLibrary.CopyFolder(SimHarness.ContentRoot, content);
        string broken = Path.Combine(content, "scenes", "arcade-level-2.scene.json");
        string text = File.ReadAllText(broken);
        // Half the text leaves the JSON unclosed, so scene 2 cannot be parsed.
        File.WriteAllText(broken, text[..(text.Length / 2)]);

        // The first click asks for scene 2, which fails, and the second for scene 3. The 60 frames
        // between and after the clicks give each load time to end.
        var script = SimScript.Parse("""
            { "frames": 150, "steps": [ { "frame": 30, "click": "NextButton" }, { "frame": 90, "click": "NextButton" } ] }
            """);
        using JsonDocument doc = Sim(new BootOptions { Scene = "arcade", ContentRoot = content, DataDir = Path.Combine(_dir, "data") },
            script: script, dump: ["LevelLoader"]);

        List<(string Level, string Text)> log = Log(doc);
        (string _, string error) = Assert.Single(log, l => l.Level == "error");
        Assert.StartsWith("Cannot load scene 2: ", error, StringComparison.Ordinal);
        Assert.Contains("arcade-level-2.scene.json", error, StringComparison.Ordinal);
        JsonElement loader = doc.RootElement.GetProperty("objects").GetProperty("LevelLoader").GetProperty("components").GetProperty("SceneLoaderControler");
        // The loader has gone past the broken scene: the second click led to 3 and did not try 2
        // again.
        Assert.Equal(3, loader.GetProperty("currentLevelLoaded").GetInt32());
        // A failed load must clear this flag too, so the loader is not left waiting for a scene
        // that never arrives.
        Assert.False(loader.GetProperty("inProgress").GetBoolean());
    }
}
