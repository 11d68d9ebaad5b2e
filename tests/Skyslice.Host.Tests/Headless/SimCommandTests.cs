/*
 * Checks what the headless sim does with the scripts and dump names it is given, and what its
 * report holds. Text of the wrong shape is refused by SimScript.Parse, while a recording with a
 * strange version or unknown keys is accepted with a warning. Names that nothing in the game
 * answers to end a run with the same SimScriptException that malformed text gives.
 */
using System.Text.Json;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Tests.Headless;

[Collection(SimCollection.Name)]
public sealed class SimCommandTests
{
    /// <summary>
    /// Each case breaks one rule of the format, and the expected text is only a fragment of the
    /// message. The frame limit holds for the script's length and for a single step alike:
    /// 2000000000 is over 10000000 in both places.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"steps\": [{\"frame\": 1, \"jump\": true}]}", "unknown action \"jump\"")]
    [InlineData("{\"steps\": [{\"press\": [0, 0]}]}", "\"frame\" must be")]
    [InlineData("{\"steps\": [{\"frame\": 1, \"press\": [0]}]}", "expected two numbers")]
    [InlineData("{\"steps\": [{\"frame\": 1, \"press\": [0, 0], \"release\": true}]}", "one action per step")]
    [InlineData("{\"speed\": 2}", "unknown key \"speed\"")]
    [InlineData("{\"frames\": 2000000000, \"steps\": []}", "\"frames\" is 2000000000; a script runs at most 10000000 frames.")]
    [InlineData("{\"recording\": 1, \"steps\": [{\"frame\": 2000000000, \"dt\": 0.01}]}", "\"frame\" is 2000000000; a script runs at most 10000000 frames.")]
    public void Malformed_scripts_are_refused_with_one_line(string json, string expected)
    {
        var ex = Assert.Throws<SimScriptException>(() => SimScript.Parse(json));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// A null expectation means no warning at all. The unknown key "hyper" is used twice but named
    /// once, and "space" beside it is not listed; "window unfocused" and "F3" also count as known.
    /// A version is quoted as it was written, so 2 appears bare and "one" keeps its quotes.
    /// </summary>
    [Theory]
    [InlineData("{\"recording\": 2, \"steps\": []}", "rec.json is a recording of version 2; this Skyslice writes version 1 and replays it as one.")]
    [InlineData("{\"recording\": \"one\", \"steps\": []}", "rec.json is a recording of version \"one\"; this Skyslice writes version 1 and replays it as one.")]
    [InlineData("{\"recording\": 1, \"steps\": []}", null)]
    [InlineData("{\"recording\": 1, \"steps\": [{\"frame\": 1, \"keyState\": \"hyper\", \"to\": \"tap\"}, {\"frame\": 2, \"keyState\": \"hyper\", \"to\": \"tap\"}, {\"frame\": 3, \"keyState\": \"space\", \"to\": \"tap\"}]}",
        "rec.json names keys the game does not have (\"hyper\"); they are replayed by name only.")]
    [InlineData("{\"recording\": 1, \"steps\": [{\"frame\": 1, \"keyState\": \"window unfocused\", \"to\": \"hold\"}, {\"frame\": 2, \"keyState\": \"F3\", \"to\": \"tap\"}]}", null)]
    public void A_recording_of_another_version_or_with_unknown_keys_is_replayed_with_one_warning(string json, string? expected)
    {
        // The second argument is the name the warnings begin with. The whole list is compared, so
        // a surplus warning fails the test too.
        SimScript script = SimScript.Parse(json, "rec.json");
        Assert.Equal(expected is null ? [] : [expected], script.Warnings);
    }

    /// <summary>
    /// The steps sit at frames 0 and 2, inside the five frames asked for, so the run gets as far as
    /// looking the names up.
    /// </summary>
    [Theory]
    [InlineData("{\"steps\": [{\"frame\": 0, \"call\": \"NoSuchType.Go\"}]}")]
    [InlineData("{\"steps\": [{\"frame\": 0, \"set\": \"LevelsCtrl.noSuchField\", \"value\": 1}]}")]
    [InlineData("{\"steps\": [{\"frame\": 2, \"click\": \"NoSuchButton\"}]}")]
    public void Unknown_names_in_a_script_stop_the_run(string json)
    {
        Assert.Throws<SimScriptException>(() => SimHarness.Run("main", script: SimScript.Parse(json), frames: 5));
    }

    [Fact]
    public void An_unknown_dump_name_stops_the_run()
    {
        Assert.Throws<SimScriptException>(() => SimHarness.Run("main", frames: 1, dump: "NoSuchObject"));
    }

    [Fact]
    public void The_report_dumps_the_flyer_with_its_follower_fields()
    {
        using JsonDocument doc = SimHarness.Run("main", frames: 3, dump: "Flyer");
        // Objects are keyed by their name in the scene and components by their type name.
        JsonElement flyer = doc.RootElement.GetProperty("objects").GetProperty("Flyer");
        Assert.True(flyer.GetProperty("active").GetBoolean());
        JsonElement move = flyer.GetProperty("components").GetProperty("FlyObjMove");
        // No script is given, so no stroke is drawn: the follower keeps its set speed and stands
        // at the start of its path, index 0 and not at the end.
        Assert.Equal(6.0, move.GetProperty("moveSpeed").GetDouble());
        Assert.False(move.GetProperty("endOfPath").GetBoolean());
        Assert.Equal(0, move.GetProperty("PathIndex").GetInt32());
        Assert.Equal(3, doc.RootElement.GetProperty("frames").GetInt32());
    }
}
