/*
 * Checks what the log sends to the terminal and what it only keeps. A StringWriter added as a sink
 * stands for the terminal, and its lines are compared with log.Entries and log.LastNote. Every
 * line is kept as an entry, while the sink gets a selection.
 */
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Services;

/// <summary>What the log mirrors on the terminal, and the notes it keeps for the window.</summary>
public sealed class LogScreenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Analytics_and_detail_lines_reach_the_terminal_only_when_the_run_is_verbose_and_the_entries_always(bool verbose)
    {
        var screen = new StringWriter();
        var log = new Log { Verbose = verbose };
        log.AddSink(screen);
        var analytics = new AnalyticsSink(log, file: null);

        analytics.LevelStarted("3");
        log.Detail("add: 1");
        log.Info("Saved a replay");

        string[] shown = screen.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Verbose shows all three lines; otherwise the analytics line and the detail line are held
        // back.
        Assert.Equal(verbose ? 3 : 1, shown.Length);
        Assert.Equal("Saved a replay", shown[^1]);
        Assert.Equal(3, log.Entries.Count);
        Assert.Contains(log.Entries, e => e.Text == "add: 1");
        Assert.Contains(log.Entries, e => e.Text!.StartsWith(AnalyticsLine.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_note_for_the_player_is_kept_for_the_window_and_its_long_line_goes_to_the_log()
    {
        var screen = new StringWriter();
        var log = new Log();
        log.AddSink(screen);
        // Before the first note there is no text and the count is 0.
        Assert.Equal((null, 0), log.LastNote);

        log.Note("Progress cannot be saved: the disk is full", "Saved values cannot be written to /data/values.json (No space left on device).", LogLevel.Warning);
        log.Note("Replay saved: replays/replay-1.json", "Saved a replay of this run: /data/replays/replay-1.json");

        // The number counts the notes, so a reader can tell a new note from an old one even when
        // the text is the same.
        Assert.Equal(("Replay saved: replays/replay-1.json", 2), log.LastNote);
        // The terminal gets the long texts only, and a warning is marked by a prefix that an
        // ordinary line lacks.
        Assert.Equal(
            ["warning: Saved values cannot be written to /data/values.json (No space left on device).", "Saved a replay of this run: /data/replays/replay-1.json"],
            screen.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
