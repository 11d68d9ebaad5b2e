using System.Numerics;
using System.Text.Json.Serialization;
using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Game.Pickups;
using Skyslice.Game.Ui;
using Skyslice.Host.Headless;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Authoring;

/// <summary>One level's measures, as <c>skyslice levels --json</c> writes them.</summary>
public sealed record LevelRow
{
    /// <summary>The level's place in the catalogue, 1 for the first.</summary>
    [JsonPropertyName("level")] public int Level { get; init; }
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("objectives")] public int Objectives { get; init; }
    [JsonPropertyName("fillers")] public int Fillers { get; init; }
    [JsonPropertyName("obstacles")] public int Obstacles { get; init; }
    [JsonPropertyName("movingObstacles")] public int MovingObstacles { get; init; }
    [JsonPropertyName("rings")] public int Rings { get; init; }
    [JsonPropertyName("balloons")] public int Balloons { get; init; }

    /// <summary>The hint stroke's length on the ground, world units (0 without a hint).</summary>
    [JsonPropertyName("hintLength")] public float HintLength { get; init; }

    /// <summary>Straight lines from the pad through the objectives in order, drawn on through the last, win.</summary>
    [JsonPropertyName("straightLineWins")] public bool StraightLineWins { get; init; }

    /// <summary>The largest sideways wobble of the hint stroke, world units, under which 80 % of the tries still win; 0 when the hint itself does not.</summary>
    [JsonPropertyName("tolerance")] public float Tolerance { get; init; }

    [JsonPropertyName("needsHold")] public bool NeedsHold { get; init; }
}

/// <summary>
/// Measures levels of the main scene by playing them in the sim: the counts come from the loaded level, the
/// rest from plays of straight lines and of the hint stroke wobbled sideways.
/// </summary>
public static class LevelMeasures
{
    /// <summary>Points of a stroke the measures draw, as the editor records them.</summary>
    public const float Spacing = LevelHint.Spacing;

    /// <summary>Tries per wobble, and how many of them must win.</summary>
    public const int Tries = 20;

    public const int WinsNeeded = 16;

    /// <summary>The largest wobble tried, and the steps of the search below it (a resolution of 1.6 / 2^5 = 0.05).</summary>
    private const float MaxWobble = 1.6f;

    private const int SearchSteps = 5;

    /// <summary>How far the straight line runs on past the last objective: a stroke ending on a fruit ends the flight before the slice.</summary>
    private const float RunOn = 3 * Spacing;

    /// <summary>The number of levels in the main scene's catalogue. Throws <see cref="ContentException"/> when it is broken.</summary>
    public static int Count(ContentLibrary content) => Load(content).Levels.Levels.Length;

    /// <summary>Measures level <paramref name="index"/> (0-based): a few hundred plays, one after another, in this process.</summary>
    public static LevelRow Measure(ContentLibrary content, int index)
    {
        (LevelsCtrl levels, float speed) = Load(content);
        var plays = new ParsedOnce(content.Root);
        LevelData level = levels.Levels[index];
        SceneObject root = level.Object;
        LevelHint? hint = root.GetComponent<LevelHint>();
        List<Vector3> stroke = hint?.Points ?? [];
        List<Vector2> holds = hint?.holds ?? [];
        var start = new Vector2(level.PlayerStartPos.X, level.PlayerStartPos.Z);

        var straight = new List<Vector3> { level.PlayerStartPos };
        foreach (PickableObject fruit in level.ObjectiveFruits)
        {
            straight.Add(fruit.Object.Transform.Position);
        }
        if (straight.Count > 1)
        {
            Vector3 last = straight[^1], before = straight[^2];
            Vector2 dir = Vector2.Normalize(new Vector2(last.X - before.X, last.Z - before.Z));
            straight.Add(last + new Vector3(dir.X, 0f, dir.Y) * RunOn);
        }
        bool straightWins = straight.Count > 1 && Wins(plays, index, Resample(straight), [], start, speed);

        float tolerance = 0f;
        if (stroke.Count > 1 && Wins(plays, index, stroke, holds, start, speed))
        {
            float pass = 0f, fail = MaxWobble;
            if (Holds(plays, index, stroke, holds, start, speed, MaxWobble))
            {
                pass = MaxWobble;
            }
            else
            {
                for (int step = 0; step < SearchSteps; step++)
                {
                    float mid = (pass + fail) / 2f;
                    if (Holds(plays, index, stroke, holds, start, speed, mid))
                    {
                        pass = mid;
                    }
                    else
                    {
                        fail = mid;
                    }
                }
            }
            tolerance = pass;
        }

        return new LevelRow
        {
            Level = index + 1,
            Name = level.LevelDescription,
            Objectives = level.ObjectiveFruits.Count,
            Fillers = level.FillerFruits.Count,
            Obstacles = CountOf<DetectObstacle>(root),
            MovingObstacles = CountOf<IMovingObstacle>(root),
            Rings = CountOf<DetectChekpoint>(root),
            Balloons = CountOf<DetectSmallBallon>(root),
            HintLength = MathF.Round(hint?.Length ?? 0f, 2),
            StraightLineWins = straightWins,
            Tolerance = MathF.Round(tolerance, 2),
            NeedsHold = hint?.NeedsHold ?? false,
        };
    }

    /// <summary>
    /// Plays one stroke through <paramref name="waypoints"/> (joined into points 0.45 apart) on level
    /// <paramref name="index"/> (0-based), from its pad and without holds: true when it wins. A designer's
    /// check of a route other than the hint, such as the way round a wall.
    /// </summary>
    public static bool StrokeWins(ContentLibrary content, int index, IReadOnlyList<Vector3> waypoints)
    {
        (LevelsCtrl levels, float speed) = Load(content);
        Vector3 pad = levels.Levels[index].PlayerStartPos;
        return Wins(new ParsedOnce(content.Root), index, Resample(waypoints), [], new Vector2(pad.X, pad.Z), speed);
    }

    /// <summary>
    /// The stroke with every point but the first (the press on the pad) moved sideways by a seeded random
    /// amount of at most <paramref name="wobble"/>, across the stroke's direction there.
    /// </summary>
    public static List<Vector3> Wobble(IReadOnlyList<Vector3> stroke, float wobble, int seed)
    {
        var random = new Random(seed);
        var moved = new List<Vector3>(stroke.Count) { stroke[0] };
        for (int i = 1; i < stroke.Count; i++)
        {
            Vector3 a = stroke[i - 1], b = stroke[Math.Min(i + 1, stroke.Count - 1)];
            Vector2 along = new(b.X - a.X, b.Z - a.Z);
            Vector2 side = along.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) : Vector2.UnitX;
            float by = wobble * (float)(random.NextDouble() * 2.0 - 1.0);
            moved.Add(stroke[i] + new Vector3(side.X, 0f, side.Y) * by);
        }
        return moved;
    }

    /// <summary>Points <see cref="Spacing"/> apart along the lines through <paramref name="waypoints"/>, as a hint's waypoints are joined.</summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> waypoints) => LevelHint.Join(waypoints);

    // Whether at least WinsNeeded of Tries wobbled strokes win; stops as soon as the answer is known.
    private static bool Holds(ParsedOnce content, int index, List<Vector3> stroke, List<Vector2> holds, Vector2 start, float speed, float wobble)
    {
        int wins = 0, losses = 0;
        for (int seed = 1; seed <= Tries; seed++)
        {
            if (Wins(content, index, Wobble(stroke, wobble, seed), holds, start, speed))
            {
                wins++;
            }
            else
            {
                losses++;
            }
            if (wins >= WinsNeeded || losses > Tries - WinsNeeded)
            {
                break;
            }
        }
        return wins >= WinsNeeded;
    }

    private static bool Wins(ParsedOnce content, int index, IReadOnlyList<Vector3> stroke, IReadOnlyList<Vector2> holds, Vector2 start, float speed) =>
        LevelPlayer.Play(content, index, SimScript.Parse(SolutionDeriver.Script(index, "measure", stroke, holds, start, speed))).Won;

    private static int CountOf<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found.Count;
    }

    private static (LevelsCtrl Levels, float Speed) Load(ContentLibrary content)
    {
        string mainPath = content.ScenePath(0)!;
        Scene scene = content.Instantiate(content.ParseScene(mainPath), 0);
        LevelsCtrl levels = scene.AllObjects.Select(static o => o.GetComponent<LevelsCtrl>()).FirstOrDefault(static c => c is not null)
            ?? throw new ContentException(new ContentError(mainPath, 0, 0, "the main scene has no LevelsCtrl, so it has no levels to measure."));
        float speed = scene.AllObjects.Select(static o => o.GetComponent<FlyObjMove>()).FirstOrDefault(static c => c is not null)?.moveSpeed ?? 1f;
        return (levels, speed);
    }
}
