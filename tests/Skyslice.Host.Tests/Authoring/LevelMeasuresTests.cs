/*
 * Tests LevelMeasures, which judges a level by playing strokes through it in the sim, and the
 * output of the levels command built on its rows. Known levels are measured against expected
 * counts, and routes round a wall are played to prove that they lose. Another test adds template
 * objects to a temporary copy of level 1 and measures that. The last two need no level: one pins
 * the JSON keys and a line of the text table, the other the spacing and the repeatable random
 * shifts of stroke points.
 */
using System.Numerics;
using System.Text.Json;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Authoring;

/// <summary><c>skyslice levels</c>: the measures of a level, played in the sim.</summary>
[Collection(SimCollection.Name)]
public sealed class LevelMeasuresTests
{
    // Level 1: one apple straight up from the pad; level 12: one fruit behind a gap between six obstacles,
    // reached by a bent stroke; level 10: a bit of everything, and straight lines lose.
    [Theory]
    [InlineData(1, 1, 0, 0, 0, 0, true, 1.0f)]
    [InlineData(12, 1, 0, 8, 0, 0, true, 0.1f)]
    [InlineData(10, 6, 3, 6, 1, 1, false, 0.4f)]
    public void A_level_is_measured_by_playing_it(int level, int objectives, int fillers, int obstacles, int rings, int balloons, bool straight, float leastTolerance)
    {
        var content = new ContentLibrary(SimHarness.ContentRoot, GameBoot.ComponentTypes);
        // Measure takes an index from 0, while the row reports the level number from 1.
        LevelRow row = LevelMeasures.Measure(content, level - 1);
        Assert.Equal(level, row.Level);
        Assert.StartsWith($"{level}. ", row.Name, StringComparison.Ordinal);
        // The 0 in the middle stands for moving obstacles, which none of these three levels has.
        Assert.Equal((objectives, fillers, obstacles, 0, rings, balloons), (row.Objectives, row.Fillers, row.Obstacles, row.MovingObstacles, row.Rings, row.Balloons));
        Assert.Equal(straight, row.StraightLineWins);
        // Each level has its own lower bound, while 1.6 is the ceiling for all. Bounds leave room
        // for small changes in a level that exact values would not.
        Assert.InRange(row.Tolerance, leastTolerance, 1.6f);
        Assert.InRange(row.HintLength, 5f, 60f);
        Assert.False(row.NeedsHold);
    }

    // Routes a player tries instead of the gap or the wait: round an end of a wall. Each won before the
    // walls reached the field's edges. Points are (x, z) on the flying height.
    [Theory]
    [InlineData(12, "0,-9 4.2,-3 4.2,0 0,3.35 0,4.6")]
    [InlineData(12, "0,-9 -4.2,-3 -4.2,0 0,3.35 0,4.6")]
    [InlineData(17, "0,-9 0,-0.45 -2.5,-0.45 -2.5,1.3 0,3 0,7.5")]
    [InlineData(17, "0,-9 0,-5.4 -2.5,-3.6 -2.5,-0.45 -3,2 -3,5.5 0,6.7 0,7.5")]
    [InlineData(28, "0,-9 0,-4.725 -3.4,-4.7 -3.4,-1.5 2,1.925 -0.5,4 -0.5,5.5 0,7.6")]
    // Timing levels: round the sliding door's wall, round the windmill's side.
    [InlineData(25, "0,-9 3,-2.35 3,-3 -2,-2 -2,1 -1.5,3.35 -3,7.15 -3,8")]
    [InlineData(34, "-4.3,-4 -2,-5 2.8,-3.5 5.5,-2 5.5,3 1.4,2.2 0.5,2.3")]
    public void A_wall_cannot_be_gone_round(int level, string route)
    {
        var content = new ContentLibrary(SimHarness.ContentRoot, GameBoot.ComponentTypes);
        // Each pair becomes a point at height 1, its second number being z: "4.2,-3" is read as
        // (4.2, 1, -3). The invariant culture keeps the dot a decimal point on every machine.
        List<Vector3> points = route.Split(' ').Select(static p => p.Split(',')).Select(static p =>
            new Vector3(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), 1f, float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // A win means a way round the wall is open again; the message gives the route so that it
        // can be replayed.
        Assert.False(LevelMeasures.StrokeWins(content, level - 1, points), $"level {level} is won round its wall by {route}");
    }

    [Fact]
    public void The_rock_crate_cactus_ring_and_balloon_templates_each_take_one_line_of_a_level()
    {
        string top = Directory.CreateTempSubdirectory("skyslice-templates-").FullName;
        try
        {
            string root = Path.Combine(top, "content");
            ContentLibrary.CopyFolder(SimHarness.ContentRoot, root);
            string level = Path.Combine(root, "levels", "level-01.json");
            // Must match the apple's line in the level file exactly, as the new objects are
            // inserted right after it. If it didn't, nothing would be added and the counts below
            // would fail.
            const string Apple = "{ \"name\": \"Apple1\", \"template\": \"templates/apple.json\", \"position\": [0, 0.6, -2] }";
            File.WriteAllText(level, File.ReadAllText(level).Replace(Apple, Apple + """
                ,
                      { "name": "Rock1", "template": "templates/rock.json", "position": [4, 0, -6], "scale": 1.3 },
                      { "name": "Crate1", "template": "templates/crate.json", "position": [-4, 0, -6] },
                      { "name": "Cactus1", "template": "templates/cactus.json", "position": [4, 0, 4] },
                      { "name": "Ring1", "template": "templates/ring.json", "position": [0, 1.1, 0] },
                      { "name": "Balloon1", "template": "templates/balloon.json", "position": [-4, 1.4, 4] }
                """, StringComparison.Ordinal));
            var content = new ContentLibrary(root, GameBoot.ComponentTypes);
            // Shows that a name, a template and a position, with a scale if wanted, are enough for
            // a valid object.
            Assert.Empty(content.ValidateAll());
            LevelRow row = LevelMeasures.Measure(content, 0);
            // Level 1 has no obstacles, rings or balloons of its own, so these are just the added
            // ones: rock, crate and cactus make the 3 obstacles.
            Assert.Equal((3, 1, 1), (row.Obstacles, row.Rings, row.Balloons));
            // The obstacles and the balloon stand 4 to the side of the straight line at x = 0. The
            // ring is on that line and must not stop the flyer.
            Assert.True(row.StraightLineWins);
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }

    [Fact]
    public void The_json_rows_carry_the_documented_keys()
    {
        // Only two properties are set, so the test also shows that zero and false values are
        // written and not left out.
        string json = JsonSerializer.Serialize(new[] { new LevelRow { Level = 1, Name = "1. First slice" } }, RowJson.Default.LevelRowArray);
        using JsonDocument doc = JsonDocument.Parse(json);
        // The order of the keys is checked as well as their names.
        Assert.Equal(
            ["level", "name", "objectives", "fillers", "obstacles", "movingObstacles", "rings", "balloons", "hintLength", "straightLineWins", "tolerance", "needsHold"],
            doc.RootElement[0].EnumerateObject().Select(static p => p.Name));
        Assert.Contains("  1  1. First slice", LevelsCommand.Table([new LevelRow { Level = 1, Name = "1. First slice" }]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wobble_moves_each_point_sideways_by_at_most_its_size_and_the_same_seed_moves_it_alike()
    {
        List<Vector3> line = LevelMeasures.Resample([new Vector3(0, 1, -9), new Vector3(0, 1, 0)]);
        Assert.Equal(21, line.Count);
        Assert.All(line.Zip(line.Skip(1)), p => Assert.InRange(Vector3.Distance(p.First, p.Second), 0.44f, 0.46f));
        List<Vector3> moved = LevelMeasures.Wobble(line, 0.3f, seed: 7);
        // The first point stays put, so a wobbled stroke still starts where the original does.
        Assert.Equal(line[0], moved[0]);
        // The line runs along z, so sideways means x: z must hold to 4 decimals while x may move
        // up to 0.3 either way.
        Assert.All(line.Zip(moved).Skip(1), p =>
        {
            Assert.Equal(p.First.Z, p.Second.Z, 4);
            Assert.InRange(MathF.Abs(p.First.X - p.Second.X), 0f, 0.3f);
        });
        // The same seed must give the same points, so that a measured tolerance can be repeated;
        // another seed must give a different stroke.
        Assert.Equal(moved, LevelMeasures.Wobble(line, 0.3f, seed: 7));
        Assert.NotEqual(moved, LevelMeasures.Wobble(line, 0.3f, seed: 8));
    }
}
