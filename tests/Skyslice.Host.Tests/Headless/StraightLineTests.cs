/*
 * Plays each level from level 9 on with a plain polyline stroke and counts the wins. One short
 * game session supplies the level data, from which Route makes the stroke's points and Script
 * turns them into a timed input script. Each script then runs in a simulation of its own, whose
 * reports decide whether the level was won.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyslice.Game.Flow;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Tests.Headless;

/// <summary>
/// The levels ask questions: from level 9 on, at most one in five is won by the stroke a newcomer draws first,
/// straight from the pad through the objectives in order and on past the last.
/// </summary>
[Collection(SimCollection.Name)]
public sealed class StraightLineTests
{
    /// <summary>
    /// Zero-based catalogue index of level 9; messages and script names add 1.
    /// </summary>
    private const int FirstAsking = 8;

    [Fact]
    public void From_level_nine_on_at_most_one_level_in_five_is_won_by_straight_lines_through_its_objectives()
    {
        List<(int Index, List<Vector2> Route)> routes;
        using (GameSession session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N")), LogToStderr = false }))
        {
            LevelData[] levels = session.Runtime.FindAny<LevelsCtrl>()!.Levels;
            // Route runs on the skipped levels too, so each level in the catalogue needs at least
            // one objective: with the pad alone, way[^2] would be out of range.
            routes = [.. levels.Select((l, i) => (i, Route(l))).Where(static r => r.i >= FirstAsking)];
        }
        var straight = new List<int>();
        foreach ((int index, List<Vector2> route) in routes)
        {
            using JsonDocument doc = SimHarness.Run("main", script: SimScript.Parse(Script(index, route), $"straight-{index + 1}"));
            if (!SimHarness.Reports(doc, "level-failed").Any() && SimHarness.Reports(doc, "game-finished").Any())
            {
                straight.Add(index + 1);
            }
        }
        // Multiplying keeps the one-in-five limit in whole numbers: of 42 routes, 8 wins pass (40)
        // and 9 fail (45).
        Assert.True(straight.Count * 5 <= routes.Count, $"won by straight lines: levels {string.Join(", ", straight)} of the {routes.Count} from level 9 on");
    }

    // The pad, each objective in order, then 1.2 on past the last.
    private static List<Vector2> Route(LevelData level)
    {
        var way = new List<Vector2> { new(level.PlayerStartPos.X, level.PlayerStartPos.Z) };
        way.AddRange(level.ObjectiveFruits.Select(static f => new Vector2(f.Transform.Position.X, f.Transform.Position.Z)));
        Vector2 last = way[^1], dir = Vector2.Normalize(last - way[^2]);
        way.Add(last + dir * 1.2f);
        var points = new List<Vector2> { way[0] };
        for (int i = 1; i < way.Count; i++)
        {
            float length = Vector2.Distance(way[i - 1], way[i]);
            // Points lie at most 0.45 apart and the corners stay exact: a leg of 1.2 gives 0.45,
            // 0.9 and then its end.
            for (float d = 0.45f; d < length; d += 0.45f)
            {
                points.Add(Vector2.Lerp(way[i - 1], way[i], d / length));
            }
            points.Add(way[i]);
        }
        return points;
    }

    private static string Script(int level, List<Vector2> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            length += Vector2.Distance(points[i - 1], points[i]);
        }
        // The drag takes one point per frame from frame 11, so 20 points fill frames 11 to 30 and
        // the release falls on 31.
        int release = 11 + points.Count;
        // After the release come ten frames per unit of stroke length, rounded up, and 150 more: a
        // length of 12 gives 270.
        int frames = release + (int)MathF.Ceiling(length / 6f * 60f) + 150;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{ \"dt\": 0.016666666666666666, \"frames\": {frames}, \"steps\": [");
        sb.Append(CultureInfo.InvariantCulture, $"{{ \"frame\": 0, \"set\": \"LevelsCtrl.currentLevel\", \"value\": {level} }}, {{ \"frame\": 1, \"click\": \"PlayButton\" }},");
        sb.Append(CultureInfo.InvariantCulture, $"{{ \"frame\": 10, \"press\": {P(points[0])} }}, {{ \"frame\": 11, \"drag\": [");
        sb.Append(string.Join(", ", points.Select(P)));
        sb.Append(CultureInfo.InvariantCulture, $"], \"perFrame\": 1 }}, {{ \"frame\": {release}, \"release\": true }} ] }}");
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign, without which the script would not
    /// be valid JSON on some machines.
    /// </summary>
    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"[{p.X:R}, {p.Y:R}]");
}
