/*
 * Checks how the data folder's files behave on a real disk: saved values, the log, the analytics
 * records and the lock that keeps a second game out. Each test works in its own temporary folder,
 * often planting a link, an oversized file or a half-written record first. It then lets the
 * service open or write, and reads the folder back with plain file calls or a second Open, so that
 * it judges what reached the disk and not what the object remembers.
 */
using System.Text.RegularExpressions;
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Services;

/// <summary>The files of the data folder: written whole, never through a planted link, kept from the last run, shared by no two games.</summary>
public sealed partial class DataFolderFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so no two tests share a folder;
    /// Dispose removes it with everything left inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skyslice-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_link_planted_under_a_temporary_name_is_never_written_through()
    {
        string target = Path.Combine(_folder, "elsewhere.txt");
        File.WriteAllText(target, "keep me");
        string values = Path.Combine(_folder, FileKeyValueStore.FileName);
        // The link sits at the values file's name plus ".tmp". A save that simply opened that name
        // would follow it and overwrite elsewhere.txt, whose text is compared below.
        File.CreateSymbolicLink(values + ".tmp", target);

        FileKeyValueStore.Open(_folder, new Log()).SetString("sysString", "1");

        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal("1", FileKeyValueStore.Open(_folder, new Log()).GetString("sysString"));
        // Only the planted link is left beside the file: each write's own temporary file is gone.
        Assert.Equal([".tmp", "elsewhere.txt", "values.json"],
            Directory.GetFileSystemEntries(_folder).Select(p => p.EndsWith(".tmp", StringComparison.Ordinal) ? ".tmp" : Path.GetFileName(p)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Saved_values_larger_than_the_cap_are_set_aside_as_damaged()
    {
        string values = Path.Combine(_folder, FileKeyValueStore.FileName);
        // The text alone is MaxBytes long; the key, quotes and braces add nine bytes, so the file
        // is just over the cap.
        File.WriteAllText(values, "{\"a\": \"" + new string('x', FileKeyValueStore.MaxBytes) + "\"}");
        var log = new Log();

        FileKeyValueStore store = FileKeyValueStore.Open(_folder, log);

        Assert.False(store.HasKey("a"));
        Assert.Contains("larger than 1 MiB", Assert.Single(log.Entries).Text, StringComparison.Ordinal);
        Assert.True(File.Exists(values + ".damaged"));
    }

    [Fact]
    public void A_value_that_would_pass_the_cap_is_refused_with_one_line_and_the_rest_is_kept()
    {
        var log = new Log();
        FileKeyValueStore store = FileKeyValueStore.Open(_folder, log);
        store.SetString("small", "1");
        // Refused in memory as well as on disk: HasKey is false at once, and the reopened file
        // still holds "small".
        store.SetString("huge", new string('x', FileKeyValueStore.MaxBytes));

        Assert.False(store.HasKey("huge"));
        Assert.StartsWith("The value of \"huge\" is not kept", Assert.Single(log.Entries).Text, StringComparison.Ordinal);
        FileKeyValueStore next = FileKeyValueStore.Open(_folder, new Log());
        Assert.Equal("1", next.GetString("small"));
        Assert.False(next.HasKey("huge"));
    }

    [Fact]
    public void A_refused_change_of_several_keys_leaves_each_as_it_was_and_the_file_in_its_order()
    {
        string values = Path.Combine(_folder, FileKeyValueStore.FileName);
        // The number under "n" is not text, so GetString gives null for it, yet it has to survive
        // every rewrite.
        File.WriteAllText(values, "{\"a\": \"1\", \"n\": 5, \"b\": \"2\", \"c\": \"3\"}");
        FileKeyValueStore store = FileKeyValueStore.Open(_folder, new Log());

        // One call deletes, replaces, changes and adds keys, and its last entry breaks the cap.
        // The changes before it must be undone too, including the removal of "b" and its place in
        // the order.
        store.SetStrings([new("b", null), new("n", "text"), new("a", "changed"), new("new", "x"), new("huge", new string('x', FileKeyValueStore.MaxBytes))]);
        // A change that succeeds forces a rewrite, so the file shows the state left by the refused
        // one. Text entries come first in their old order, then the new "d", and the number "n"
        // after them.
        store.SetString("d", "4");

        Assert.Equal(("1", "2", "3", null, null), (store.GetString("a"), store.GetString("b"), store.GetString("c"), store.GetString("n"), store.GetString("new")));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(values));
        Assert.Equal(["a:1", "b:2", "c:3", "d:4", "n:5"], doc.RootElement.EnumerateObject().Select(p => $"{p.Name}:{(p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())}"));
    }

    [Fact]
    public void A_second_game_on_the_folder_finds_it_taken_until_the_first_lets_go()
    {
        using (DataFolderLock? first = DataFolderLock.TryTake(_folder, out bool taken, out _))
        {
            Assert.NotNull(first);
            Assert.False(taken);
            // Null alone does not say why the lock was not given; the taken flag tells a folder in
            // use from other failures.
            Assert.Null(DataFolderLock.TryTake(_folder, out taken, out _));
            Assert.True(taken);
        }
        using DataFolderLock? again = DataFolderLock.TryTake(_folder, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_log_keeps_the_previous_run_as_log_1_and_stamps_each_line_with_its_time()
    {
        string path = Path.Combine(_folder, "skyslice.log");
        // A link left where the log goes is moved aside with the old log, never written through.
        string elsewhere = Path.Combine(_folder, "elsewhere.txt");
        // The link's target does not exist, so any write through it would create elsewhere.txt.
        // Its absence at the end is the proof.
        File.CreateSymbolicLink(path, elsewhere);
        foreach (string run in new[] { "first", "second", "third" })
        {
            var log = new Log();
            using var writer = new FileWriterThread();
            using LineFile file = LineFile.StartLog(path, writer);
            // Logged before a file is attached: the log keeps the line and writes it on attaching,
            // which is why each run's file has two lines.
            log.Info($"{run} run, before the file");
            log.AttachFile(file);
            log.Warning($"{run} run");
            // Lines are written on another thread; this waits up to ten seconds for them.
            writer.Flush(TimeSpan.FromSeconds(10));
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Matches(Stamp(), lines[0]);
        Assert.EndsWith(" third run, before the file", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" warning: third run", lines[1], StringComparison.Ordinal);
        // Each start moves the old log to ".1" over the one before. After three runs the second is
        // there, the first is gone and no ".2" exists.
        Assert.EndsWith(" warning: second run", File.ReadAllLines(path + ".1")[1], StringComparison.Ordinal);
        Assert.False(File.Exists(path + ".2"));
        Assert.False(File.Exists(elsewhere));
    }

    [Fact]
    public void A_components_exception_is_one_line_on_screen_and_its_stack_trace_in_the_file()
    {
        string path = Path.Combine(_folder, "skyslice.log");
        var screen = new StringWriter();
        var log = new Log();
        log.AddSink(screen);
        // The file is closed before its writer thread, and both before the text is read back, so
        // no Flush is needed here.
        using (var writer = new FileWriterThread())
        using (LineFile file = LineFile.StartLog(path, writer))
        {
            log.AttachFile(file);
            try
            {
                // Really thrown, because an exception has no stack trace until then.
                throw new InvalidOperationException("the fruit has no kind");
            }
            catch (InvalidOperationException ex)
            {
                log.Error("Fruit: InvalidOperationException: the fruit has no kind", ex);
            }
        }

        Assert.Equal(["error: Fruit: InvalidOperationException: the fruit has no kind"], screen.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        string[] lines = File.ReadAllLines(path);
        Assert.EndsWith("error: Fruit: InvalidOperationException: the fruit has no kind", lines[0], StringComparison.Ordinal);
        // The trace's own lines begin with three spaces and "at"; the file indents them by four
        // more. This method's name must appear, as the exception was thrown here.
        Assert.Contains(lines, l => l.StartsWith("       at ", StringComparison.Ordinal) && l.Contains(nameof(A_components_exception_is_one_line_on_screen_and_its_stack_trace_in_the_file), StringComparison.Ordinal));
    }

    [Fact]
    public void A_torn_last_record_is_set_aside_before_the_next_is_appended()
    {
        string path = Path.Combine(_folder, AnalyticsSink.FileName);
        // The first record ends with a line break and the second does not, which marks it as cut
        // short.
        File.WriteAllText(path, "{\"report\":\"level-started\"}\n{\"report\":\"game-fin");

        // Without a writer thread. The repair happens on opening, so the new record starts on a
        // fresh line and does not join the torn one.
        using (LineFile file = LineFile.OpenRecords(path, writer: null, out string? repaired))
        {
            Assert.StartsWith("The last line of analytics.jsonl was cut short", repaired, StringComparison.Ordinal);
            file.Append(LogLevel.Info, "{\"report\":\"level-started\"}");
        }

        Assert.Equal("{\"report\":\"level-started\"}\n{\"report\":\"level-started\"}\n", File.ReadAllText(path));
        Assert.Equal("{\"report\":\"game-fin", File.ReadAllText(path + ".torn"));
        // After the repair the file ends in a whole line, so a second opening reports nothing.
        using (LineFile.OpenRecords(path, writer: null, out string? again))
        {
            Assert.Null(again);
        }
    }

    /// <summary>
    /// Anchored at the start only, with milliseconds, "Z" and a space required; the rest of each
    /// line is checked separately.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex Stamp();
}
