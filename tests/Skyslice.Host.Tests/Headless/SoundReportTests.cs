/*
 * Runs the main scene through SimHarness and reads the sounds and channel raises out of the JSON
 * report, so no audio is listened to. Sounds flattens the played clips into tuples and RaiseFrame
 * finds when a game event first happened; the tests compare the two by frame number. They cover a
 * loss, a win and the music of three levels.
 */
using System.Text.Json;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Tests.Headless;

/// <summary>What a run sounds like, read from the sim's report: the sounds in order, with pitch and volume.</summary>
[Collection(SimCollection.Name)]
public sealed class SoundReportTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The report's own order is kept, unsorted, because the win test checks that order.
    /// </summary>
    private static List<(int Frame, string Clip, double Pitch, double Volume)> Sounds(JsonDocument report) =>
        report.RootElement.GetProperty("sounds").EnumerateArray()
            .Select(s => (s.GetProperty("frame").GetInt32(), s.GetProperty("clip").GetString()!, s.GetProperty("pitch").GetDouble(), s.GetProperty("volume").GetDouble()))
            .ToList();

    /// <summary>
    /// Gives the first raise only, and throws if the channel was never raised.
    /// </summary>
    private static int RaiseFrame(JsonDocument report, string channel) =>
        report.RootElement.GetProperty("raises").EnumerateArray().First(r => r.GetProperty("channel").GetString() == channel).GetProperty("frame").GetInt32();

    /// <summary>
    /// The pickup and the loss share one frame, so the sour tone and the swish are both looked up
    /// at exactly that frame. The tick must have come before it, once.
    /// </summary>
    [Fact]
    public void A_wrong_fruit_sounds_sour_over_a_held_back_swish_without_the_kinds_own_tone_after_the_strokes_tick()
    {
        // Level 5: the orange before the avocado, the stroke running on past the orange.
        using JsonDocument report = SimHarness.Run("main", script: SimScript.StraightStroke(4, new(0, -9), new(3.6f, 3f), Dt, frames: 300));
        List<(int Frame, string Clip, double Pitch, double Volume)> sounds = Sounds(report);
        int lost = RaiseFrame(report, "LevelFailed");

        Assert.Single(sounds, s => s.Clip == "assets/sounds/stroke-tick.json" && s.Frame < lost);
        var atLoss = sounds.Where(s => s.Frame == lost).ToList();
        (_, _, _, double sourVolume) = Assert.Single(atLoss, s => s.Clip == "assets/sounds/wrong-fruit.json");
        (_, _, _, double swishVolume) = Assert.Single(atLoss, s => s.Clip == "assets/sounds/slice.json");
        // Searched over the whole run, not just the frame of the loss: the orange's own tone may
        // not follow later either.
        Assert.DoesNotContain(sounds, s => s.Clip == "assets/sounds/slice-orange.json");
        // Held back means under half: with the sour tone at 0.8, the swish must stay below 0.4.
        Assert.True(swishVolume < sourVolume / 2, $"the swish at {swishVolume} under the sour tone at {sourVolume}");
        Assert.Equal(lost, RaiseFrame(report, "OnPickUp"));
    }

    [Fact]
    public void A_won_level_is_heard_slice_by_slice_in_order_and_ends_with_the_fanfare()
    {
        using JsonDocument report = SimHarness.Run("main", Path.Combine(SimHarness.ContentRoot, "levels", "level-01.solution.json"));
        List<(int Frame, string Clip, double Pitch, double Volume)> sounds = Sounds(report);

        // The sorted frames equal the reported ones only if the report never steps back in time;
        // equal frames are allowed.
        Assert.Equal(sounds.OrderBy(s => s.Frame).Select(s => s.Frame), sounds.Select(s => s.Frame));
        var slices = sounds.Where(s => s.Clip.StartsWith("assets/sounds/slice-", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(slices);
        // The pitch may vary from slice to slice, but by no more than 8 percent either way.
        Assert.All(slices, s => Assert.InRange(s.Pitch, 0.92, 1.08));
        // The list is in frame order, so its last entry is the last slice, and the fanfare must
        // come strictly after it.
        Assert.Contains(sounds, s => s.Clip == "assets/sounds/level-won.json" && s.Frame > slices[^1].Frame);
        Assert.Contains(sounds, s => s.Clip == "assets/sounds/music-meadow.json" && s.Frame <= 1);
    }

    /// <summary>
    /// The numbers are level indexes from 0, one level for each of three worlds.
    /// </summary>
    [Theory]
    [InlineData(0, "assets/sounds/music-meadow.json")]
    [InlineData(15, "assets/sounds/music-lake.json")]
    [InlineData(44, "assets/sounds/music-hill.json")]
    public void A_level_is_played_to_the_music_of_its_world(int level, string track)
    {
        using JsonDocument report = SimHarness.Run("main", script: SimScript.StraightStroke(level, new(0, -9), new(0, -8.5f), Dt, frames: 60));
        List<(int Frame, string Clip, double Pitch, double Volume)> music =
            Sounds(report).Where(static s => s.Clip.StartsWith("assets/sounds/music-", StringComparison.Ordinal)).ToList();
        // The last track started is the one that counts, so music begun before the script's level
        // was set does not matter.
        Assert.Equal(track, music[^1].Clip);
    }
}
