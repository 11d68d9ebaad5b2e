/*
 * Checks how many hints RefillTimer gives for the time the game was closed, and what it stores for
 * the next start. The tests of elapsed time play two runs through Run: the first stores a time
 * when its rig is disposed, the test moves the fake clock, and the second reads that time back and
 * returns the new count and its log lines. Only the store's folder and the clock carry state
 * between runs, as each run opens the store and builds the timer afresh. The first run must come
 * before the clock is moved, or there is no earlier time to measure from.
 */
using Skyslice.Game.Tests.Support;
using Skyslice.Game.Ui;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Tests.Effects;

public sealed class RefillTimerTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a case starts with an empty store
    /// and Dispose deletes whatever its runs wrote.
    /// </summary>
    private readonly DirectoryInfo _dataFolder = Directory.CreateTempSubdirectory("skyslice-refill-");
    private readonly FakeWallClock _clock = new(Start, TimeSpan.FromHours(2));

    public void Dispose() => _dataFolder.Delete(recursive: true);

    /// <summary>One run of the game: a timer over a count, one frame, then the end of the program.</summary>
    private (int Count, string[] Lines) Run(int count)
    {
        var log = new Log();
        var services = new GameServices(log) { WallClock = _clock, Store = FileKeyValueStore.Open(_dataFolder.FullName, log) };
        var hints = new IntRef { Value = count };
        // Closing the rig is the end of the program, when the timer stores its time. Count and log
        // are read only after that, so a line logged during shutdown would show up too.
        using (var rig = new EffectRig(0.02f, services))
        {
            rig.Object("Hints").With(new RefillTimer { stopCount = hints });
            rig.Step();
        }
        return (hints.Value, log.Entries.Select(e => e.Text).ToArray());
    }

    /// <summary>
    /// Opens the folder again rather than asking a run's own store, so it sees only what reached
    /// the disk.
    /// </summary>
    private string? Stored() => FileKeyValueStore.Open(_dataFolder.FullName, new Log()).GetString(RefillTimer.StoreKey);

    /// <summary>
    /// 95 s hold three whole spans of 30 s, so a count of 2 logs "add: 3" but stops at 3. A count
    /// of 5 drops to 3 when something is added (45 s) and stays 5 when nothing is (29 s). A clock
    /// that went back adds nothing.
    /// </summary>
    [Theory]
    [InlineData(29.0, 0, 0, new[] { "Difference: 00:00:29" })]
    [InlineData(30.0, 0, 0, new[] { "Difference: 00:00:30" })]
    [InlineData(45.0, 0, 1, new[] { "Difference: 00:00:45", "add: 1" })]
    [InlineData(45.5, 1, 2, new[] { "Difference: 00:00:45.5000000", "add: 1" })]
    [InlineData(95.0, 0, 3, new[] { "Difference: 00:01:35", "add: 3" })]
    [InlineData(95.0, 2, 3, new[] { "Difference: 00:01:35", "add: 3" })]
    [InlineData(600.0, 1, 3, new[] { "Difference: 00:10:00", "add: 3" })]
    [InlineData(86405.0, 0, 3, new[] { "Difference: 1.00:00:05", "add: 3" })]
    [InlineData(45.0, 5, 3, new[] { "Difference: 00:00:45", "add: 1" })]
    [InlineData(29.0, 5, 5, new[] { "Difference: 00:00:29" })]
    [InlineData(-90.0, 1, 1, new[] { "Difference: -00:01:30" })]
    public void The_next_run_adds_one_for_every_whole_30_seconds_away_three_at_most_and_never_above_3(
        double secondsAway, int countBefore, int countAfter, string[] lines)
    {
        Run(0);
        _clock.UtcNow += TimeSpan.FromSeconds(secondsAway);

        (int count, string[] logged) = Run(countBefore);

        Assert.Equal(lines, logged);
        Assert.Equal(countAfter, count);
    }

    /// <summary>
    /// The two-hour offset does not appear in the stored number: it is the UTC ticks less 2^63,
    /// although the mark says local.
    /// </summary>
    [Fact]
    public void The_first_run_adds_and_logs_nothing_and_its_end_stores_the_local_time_as_a_negative_decimal()
    {
        (int count, string[] logged) = Run(2);

        Assert.Empty(logged);
        Assert.Equal(2, count);

        // 2000-01-01 00:00 UTC is 630822816000000000 ticks; bit 63 marks the local time.
        Assert.Equal("-8592549220854775808", Stored());
    }

    [Fact]
    public void A_change_of_time_zone_between_runs_does_not_change_the_time_away()
    {
        Run(0);
        _clock.UtcNow += TimeSpan.FromSeconds(61);
        _clock.Offset = TimeSpan.FromHours(-5);

        (int count, string[] logged) = Run(0);

        Assert.Equal(["Difference: 00:01:01", "add: 2"], logged);
        Assert.Equal(2, count);
    }

    [Theory]
    // The clocks go forward an hour 20 seconds after the last run: a local reading would count an hour and add three.
    [InlineData(20.0, 3.0, 0, new[] { "Difference: 00:00:20" })]
    // They go back an hour: a local reading would count minus an hour and withhold the two hints.
    [InlineData(61.0, 1.0, 2, new[] { "Difference: 00:01:01", "add: 2" })]
    public void A_daylight_saving_change_between_runs_neither_adds_nor_withholds_hints(
        double secondsAway, double offsetAfterHours, int countAfter, string[] lines)
    {
        Run(0);
        _clock.UtcNow += TimeSpan.FromSeconds(secondsAway);
        _clock.Offset = TimeSpan.FromHours(offsetAfterHours);

        (int count, string[] logged) = Run(0);

        Assert.Equal(lines, logged);
        Assert.Equal(countAfter, count);
    }

    /// <summary>
    /// The third text lacks the local mark in bit 63. The two negative ones have it, but the ticks
    /// left over lie beyond the last DateTime. The last is one more than a long can hold.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("630822816000000000")]
    [InlineData("-1")]
    [InlineData("-6023372036854775808")]
    [InlineData("9223372036854775808")]
    public void A_stored_text_that_is_no_local_time_encoding_adds_nothing_and_is_replaced_at_the_end(string text)
    {
        FileKeyValueStore.Open(_dataFolder.FullName, new Log()).SetString(RefillTimer.StoreKey, text);
        _clock.UtcNow += TimeSpan.FromMinutes(5);

        (int count, string[] logged) = Run(1);

        Assert.Empty(logged);
        Assert.Equal(1, count);
        Assert.True(RefillTimer.TryDecode(Stored()!, _clock, out DateTimeOffset stored));
        Assert.Equal(_clock.UtcNow, stored);
    }

    [Fact]
    public void Every_disable_stores_the_time_anew()
    {
        var services = new GameServices(new Log()) { WallClock = _clock };
        using var rig = new EffectRig(0.02f, services);
        var timer = rig.Object("Hints").With(new RefillTimer { stopCount = new IntRef() });
        rig.Step();

        _clock.UtcNow += TimeSpan.FromSeconds(7);
        // The rig is still running at the assertion below, so the stored time can only come from
        // this disable and not from the end of the program.
        timer.enabled = false;

        Assert.Equal(RefillTimer.Encode(_clock.UtcNow), services.Store.GetString(RefillTimer.StoreKey));
    }
}
