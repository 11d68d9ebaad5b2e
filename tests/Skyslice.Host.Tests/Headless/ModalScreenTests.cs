/*
 * Plays scripted pointer strokes against the main scene while a full-screen canvas is up, and
 * reads the outcome from the JSON report. Stroke writes the steps of one gesture, Run wraps them
 * in a script that first selects level index 0, and the tests look at reported events and the
 * flyer's position. The stroke has to be one that wins that level, otherwise its having no effect
 * would prove nothing.
 */
using System.Text.Json;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Tests.Headless;

/// <summary>The start and success screens take the pointer: nothing behind them reacts to a stroke.</summary>
[Collection(SimCollection.Name)]
public sealed class ModalScreenTests
{
    // A winning stroke of level 1, drawn from the pad straight up the field.
    private static string Stroke(int pressFrame)
    {
        // Forty points at x 0, with z rising by 0.45 from -9 to 8.55 (i = 39). The release comes
        // forty frames after the drag step, matching the number of points.
        var drag = string.Join(", ", Enumerable.Range(0, 40).Select(i => $"[0, {-9 + 0.45 * i:0.##}]"));
        return $$"""
            { "frame": {{pressFrame}}, "press": [0, -9] },
            { "frame": {{pressFrame + 1}}, "drag": [{{drag}}] },
            { "frame": {{pressFrame + 41}}, "release": true }
            """;
    }

    /// <summary>
    /// The steps are pasted in last, so they must be comma-separated with no comma at the end.
    /// </summary>
    private static JsonDocument Run(string steps, int frames) =>
        SimHarness.Run("main", script: SimScript.Parse($$"""
            { "dt": 0.0166667, "frames": {{frames}}, "steps": [ { "frame": 0, "set": "LevelsCtrl.currentLevel", "value": 0 }, {{steps}} ] }
            """), dump: ["Flyer", "StartScreen"]);

    private static double FlyerZ(JsonDocument doc) =>
        doc.RootElement.GetProperty("objects").GetProperty("Flyer").GetProperty("position")[2].GetDouble();

    [Fact]
    public void A_stroke_behind_the_start_screen_neither_flies_the_flyer_nor_ends_or_starts_a_level()
    {
        using JsonDocument doc = Run(Stroke(pressFrame: 10), frames: 400);

        Assert.Empty(SimHarness.Errors(doc));
        Assert.Empty(SimHarness.Reports(doc, "game-finished"));
        Assert.Empty(SimHarness.Reports(doc, "level-failed"));
        Assert.Empty(SimHarness.Reports(doc, "level-started"));
        // Z is still the starting -9, so the flyer did not move even briefly along the stroke and
        // stop elsewhere.
        Assert.Equal(-9.0, FlyerZ(doc), 3);
        Assert.True(doc.RootElement.GetProperty("objects").GetProperty("StartScreen").GetProperty("components")
            .GetProperty("Canvas").GetProperty("enabled").GetBoolean(), "the start screen is still shown");
    }

    [Fact]
    public void A_stroke_behind_the_success_screen_does_not_fly_the_flyer_or_start_the_next_level()
    {
        // Level 1 won by its stroke; a second stroke over the success screen changes nothing.
        using JsonDocument doc = Run("""{ "frame": 1, "click": "PlayButton" }, """ + Stroke(pressFrame: 10) + ", " + Stroke(pressFrame: 330), frames: 480);

        Assert.Empty(SimHarness.Errors(doc));
        Assert.Single(SimHarness.Reports(doc, "level-started"));
        // Exactly one finish proves that the first stroke won and the success screen came up.
        // Without it, a missed first stroke would let the test pass for the wrong reason.
        Assert.Single(SimHarness.Reports(doc, "game-finished"));
        Assert.Empty(SimHarness.Reports(doc, "level-failed"));
    }
}
