/*
 * Exercises the file-backed key-value store on a real disk: a test changes values through one
 * store, then opens a second one on the same folder, which stands for the next run of the game.
 * What the second store returns shows what reached the file, and the log shows what the user would
 * be told. The tests cover writing at once and in the background, damaged or foreign contents, and
 * a folder that cannot be made. Each test works in its own temporary folder.
 */
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a fresh folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skyslice-values-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, FileKeyValueStore.FileName);

    [Fact]
    public void Values_are_written_whole_at_each_change_and_read_back_by_the_next_run()
    {
        var log = new Log();
        // The folder does not exist yet, so the store has to make it by the first write at the
        // latest.
        FileKeyValueStore store = FileKeyValueStore.Open(Path.Combine(_folder, "not-yet-made"), log);
        store.SetString("sysString", "-638000000000.5");
        store.SetString("other", "a \"quoted\" value");
        store.DeleteKey("other");

        // The first store is neither flushed nor disposed, so anything read here was written at
        // the time of the change.
        FileKeyValueStore next = FileKeyValueStore.Open(Path.Combine(_folder, "not-yet-made"), log);
        Assert.Equal("-638000000000.5", next.GetString("sysString"));
        Assert.False(next.HasKey("other"));
        // Only the values file may remain; a temporary file left over from a write would show up
        // here.
        Assert.Equal(["values.json"], Directory.GetFiles(Path.Combine(_folder, "not-yet-made")).Select(Path.GetFileName));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Written_in_the_background_the_values_are_in_the_file_after_a_flush_and_after_the_end()
    {
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(_folder, log);
        // From here on a change need not be in the file when SetString returns; only Flush or
        // Dispose guarantees it.
        store.WriteInBackground();
        for (int i = 0; i < 50; i++)
        {
            store.SetString("count", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        store.Flush();
        // Of 50 quick changes to one key, the last must win: an older write must not land after a
        // newer one.
        Assert.Equal("49", FileKeyValueStore.Open(_folder, log).GetString("count"));

        store.SetString("last", "before the end");
        // No Flush precedes this, so Dispose itself has to write what is still waiting.
        store.Dispose();
        Assert.Equal("before the end", FileKeyValueStore.Open(_folder, log).GetString("last"));
        // Ended: a later change is written at once.
        store.DeleteKey("count");
        Assert.False(FileKeyValueStore.Open(_folder, log).HasKey("count"));
        Assert.Equal(["values.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public async Task A_named_pipe_as_the_values_file_holds_no_values_and_the_next_save_replaces_it()
    {
        // Needs the mkfifo command, so the test runs only where a Unix-like system provides it.
        using (var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [FilePath]) { UseShellExecute = false })!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // Opening a pipe waits for a writer that never comes.
        Task<FileKeyValueStore> open = Task.Run(() => FileKeyValueStore.Open(_folder, new Log()));
        // An Open that waits on the pipe fails the test after 20 seconds instead of hanging the
        // whole run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        FileKeyValueStore store = await open;
        Assert.False(store.HasKey("sysString"));
        store.SetString("sysString", "1");
        // Reading the value back through a new store shows that an ordinary file has taken the
        // pipe's place.
        Assert.Equal("1", FileKeyValueStore.Open(_folder, new Log()).GetString("sysString"));
    }

    /// <summary>
    /// Damage of several kinds: broken or cut-off JSON, valid JSON that is not an object, an empty
    /// file, and half of a surrogate pair in a value or in a key, which is no valid text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"sysString\": \"-63800")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"sysString\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00\": \"1\"}")]
    public void A_damaged_file_is_set_aside_with_one_line_and_replaced_at_the_next_change(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(_folder, log);

        Assert.False(store.HasKey("sysString"));
        LogEntry line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("were damaged", line.Text, StringComparison.Ordinal);
        // The line is meant for a player, so it must not carry the name of a .NET exception type.
        Assert.DoesNotContain("System.", line.Text, StringComparison.Ordinal);
        // The damaged text is kept word for word beside the values file, so that it can still be
        // looked at or rescued.
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));

        store.SetString("sysString", "-1.5");
        Assert.Equal("-1.5", FileKeyValueStore.Open(_folder, log).GetString("sysString"));

        // A second damage keeps the first one set aside as well.
        File.WriteAllText(FilePath, "{");
        _ = FileKeyValueStore.Open(_folder, log);
        // The name .damaged is taken by now, so the second file gets a number and does not
        // overwrite the first.
        Assert.True(File.Exists(FilePath + ".damaged-1"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
    }

    [Fact]
    public void A_file_that_begins_with_a_byte_order_mark_is_read_as_it_is()
    {
        // These three bytes are the UTF-8 byte order mark, which some editors put first.
        // Utf8JsonReader does not accept it, so it has to be skipped before parsing.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"sysString\": \"7\"}"u8]);
        var log = new Log();
        Assert.Equal("7", FileKeyValueStore.Open(_folder, log).GetString("sysString"));
        Assert.Empty(log.Entries);
        Assert.False(File.Exists(FilePath + ".damaged"));
    }

    [Theory]
    [InlineData("12")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1}")]
    public void A_value_that_is_not_text_is_ignored_with_one_line_and_kept_with_every_other_entry(string foreign)
    {
        File.WriteAllText(FilePath, $"{{\"sysString\": {foreign}, \"progress.continue\": \"Level03\", \"someone.else\": \"x\"}}");
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(_folder, log);

        // To the game the key looks unset, while the entry itself stays in the file.
        Assert.Null(store.GetString("sysString"));
        Assert.Equal("Level03", store.GetString("progress.continue"));
        LogEntry line = Assert.Single(log.Entries);
        Assert.Contains("'sysString'", line.Text, StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath + ".damaged"));

        // A rewrite keeps the foreign value as it was, and every key the game does not know.
        store.SetStrings([new("progress.continue", "Level04"), new("gone", null)]);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        // Both sides go through the serializer, so that spacing does not count: [1, 2] and [1,2]
        // are the same value.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(foreign).RootElement),
            System.Text.Json.JsonSerializer.Serialize(doc.RootElement.GetProperty("sysString")));
        Assert.Equal("x", doc.RootElement.GetProperty("someone.else").GetString());
        Assert.Equal("Level04", doc.RootElement.GetProperty("progress.continue").GetString());

        // Setting the key as text replaces the foreign value.
        store.SetString("sysString", "-5");
        Assert.Equal("-5", FileKeyValueStore.Open(_folder, new Log()).GetString("sysString"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_values_for_the_run_and_says_so_once()
    {
        // A file where the folder should be: no user, root included, can make the folder.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(Path.Combine(blocker, "data"), log);
        for (int i = 0; i < 3; i++)
        {
            store.SetString("sysString", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Although no write succeeds, the store goes on answering from memory with the latest
        // value.
        Assert.Equal("2", store.GetString("sysString"));
        // Opening and three failed writes together leave one line, so a game that saves often does
        // not flood the log.
        LogEntry line = Assert.Single(log.Entries);
        Assert.StartsWith("Saved values cannot be written to ", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.Text);
    }
}
