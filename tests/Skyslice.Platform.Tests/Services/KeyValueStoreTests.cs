using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skyslice-values-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, FileKeyValueStore.FileName);

    [Fact]
    public void Values_are_written_whole_at_each_change_and_read_back_by_the_next_run()
    {
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(Path.Combine(_folder, "not-yet-made"), log);
        store.SetString("sysString", "-638000000000.5");
        store.SetString("other", "a \"quoted\" value");
        store.DeleteKey("other");

        FileKeyValueStore next = FileKeyValueStore.Open(Path.Combine(_folder, "not-yet-made"), log);
        Assert.Equal("-638000000000.5", next.GetString("sysString"));
        Assert.False(next.HasKey("other"));
        Assert.Equal(["values.json"], Directory.GetFiles(Path.Combine(_folder, "not-yet-made")).Select(Path.GetFileName));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"sysString\": \"-63800")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"sysString\": 12}")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_with_one_line_and_replaced_at_the_next_change(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(_folder, log);

        Assert.False(store.HasKey("sysString"));
        LogEntry line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("were damaged", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", line.Text, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));

        store.SetString("sysString", "-1.5");
        Assert.Equal("-1.5", FileKeyValueStore.Open(_folder, log).GetString("sysString"));

        // A second damage keeps the first one set aside as well.
        File.WriteAllText(FilePath, "{");
        _ = FileKeyValueStore.Open(_folder, log);
        Assert.True(File.Exists(FilePath + ".damaged-1"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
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

        Assert.Equal("2", store.GetString("sysString"));
        LogEntry line = Assert.Single(log.Entries);
        Assert.StartsWith("Saved values cannot be written to ", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.Text);
    }
}
