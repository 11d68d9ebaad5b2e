/*
 * Tests the two halves of SolutionDeriver: Derive, which writes a script for each level, and
 * Check, which plays a script in the sim and returns null for a win or a sentence saying what went
 * wrong. One test compares the shipped scripts with freshly derived ones. The others copy the
 * content to a temporary folder, edit one level there, and only then open a ContentLibrary on the
 * copy, so the shipped files stay untouched. Sharing SimCollection keeps these tests from running
 * in parallel with others in that collection.
 */
using System.Text.RegularExpressions;
using Skyslice.Host.Authoring;
using Skyslice.Host.Boot;
using Skyslice.Host.Tests.Headless;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Authoring;

/// <summary>Each level's solution script is derived from its hint stroke by <c>skyslice derive</c>, and checked in the sim.</summary>
[Collection(SimCollection.Name)]
public sealed partial class DerivedSolutionTests
{
    [Fact]
    public void Every_shipped_solution_is_the_one_derived_from_its_level()
    {
        var library = new ContentLibrary(SimHarness.ContentRoot, GameBoot.ComponentTypes);
        IReadOnlyList<SolutionDeriver.Solution> derived = SolutionDeriver.Derive(library);
        // Paths are built with a forward slash, the form Solution.Path has, so the comparison
        // works on every platform.
        string[] shipped = Directory.GetFiles(Path.Combine(library.Root, "levels"), "*.solution.json")
            .Select(f => "levels/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Comparing the full lists catches both a level without a script and a script left behind
        // without a level.
        Assert.Equal(shipped, derived.Select(static s => s.Path).Order(StringComparer.Ordinal));
        // The texts must match character for character, line endings included.
        Assert.All(derived, s => Assert.True(File.ReadAllText(Path.Combine(library.Root, s.Path)) == s.Text,
            $"{s.Path} differs from what `skyslice derive` makes of {s.LevelFile}; run it."));
    }

    [Fact]
    public void A_stroke_that_misses_its_fruit_is_refused_by_the_sim()
    {
        string top = Directory.CreateTempSubdirectory("skyslice-derive-").FullName;
        try
        {
            string root = Path.Combine(top, "content");
            ContentLibrary.CopyFolder(SimHarness.ContentRoot, root);
            string level = Path.Combine(root, "levels", "level-01.json");
            // Only the start of each point is replaced, since the lookahead leaves z in place: [0,
            // 1, -9] becomes [5, 1, -9].
            File.WriteAllText(level, StrokeX().Replace(File.ReadAllText(level), "[5, 1, "));
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            // Solutions come in level order, so index 0 is level 1; the next assertion confirms
            // it.
            SolutionDeriver.Solution first = SolutionDeriver.Derive(library)[0];
            Assert.Equal("levels/level-01.solution.json", first.Path);
            // Deriving doesn't fail on the bad stroke. It takes Check, which plays it, to find
            // that the path ends with the apple uncut.
            Assert.Contains("does not win level 1 (levels/level-01.json) in the sim: the path ran out", SolutionDeriver.Check(library, first), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }

    [Fact]
    public void A_route_typed_as_waypoints_is_joined_into_the_stroke_it_stands_for()
    {
        string top = Directory.CreateTempSubdirectory("skyslice-derive-").FullName;
        try
        {
            string root = Path.Combine(top, "content");
            ContentLibrary.CopyFolder(SimHarness.ContentRoot, root);
            string level = Path.Combine(root, "levels", "level-01.json");
            string text = File.ReadAllText(level);
            // Finds the whole stroke list to cut out. The first closing bracket would only end the
            // first point, so the search starts after the last point, [0, 1, 0.9]; the next
            // bracket closes the list, and the 1 added includes it.
            int from = text.IndexOf("\"stroke\": [", StringComparison.Ordinal), to = text.IndexOf(']', text.IndexOf("[0, 1, 0.9]", StringComparison.Ordinal) + "[0, 1, 0.9]".Length) + 1;
            // From z = -9 to 0.9 is 9.9, or 22 steps of 0.45, so joining these two waypoints has
            // to give 23 points.
            File.WriteAllText(level, text[..from] + "\"waypoints\": [[0, 1, -9], [0, 1, 0.9]]" + text[to..]);
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            // A level that has waypoints in place of a stroke must also pass content validation.
            Assert.Empty(library.ValidateAll());
            SolutionDeriver.Solution first = SolutionDeriver.Derive(library)[0];
            // Level 1's stroke is that straight line, a point every 0.45: the same stroke, the same script.
            Assert.Equal(File.ReadAllText(Path.Combine(root, first.Path)), first.Text);
            Assert.Null(SolutionDeriver.Check(library, first));
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }

    // Level 4 (pear, peach, a strawberry filler at 0, -4) changed after its solution was derived: the check
    // plays the shipped script and names what happened, though its text still matches.
    [Theory]
    [InlineData("\"position\": [0, 0.6, -4]", "\"position\": [-2.5, 0.6, -4.5]", "the flyer took Level04.Filler1.Strawberry (Strawberry) out of order while objective 1 of 2, Level04.Pear1 (Pear) was due at frame")]
    [InlineData("\"name\": \"Filler1.Strawberry\", \"template\": \"templates/strawberry.json\", \"position\": [0, 0.6, -4]", "\"name\": \"Filler1.Strawberry\", \"template\": \"templates/strawberry.json\", \"position\": [0, 0.6, -4] },\n      { \"name\": \"Rock\", \"layer\": 2, \"position\": [-2.5, 0, -4.5], \"components\": [{ \"type\": \"BoxCollider\", \"isTrigger\": true, \"center\": [0, 0.75, 0], \"size\": [0.9, 1.5, 0.9] }, { \"type\": \"DetectObstacle\" }]", "the flyer hit the obstacle Level04.Rock at x ")]
    [InlineData("\"position\": [1.5, 0.6, -1]", "\"position\": [4, 0.6, 4]", "before objective 2 of 2, Level04.Peach2 (Peach) at frame")]
    public void The_check_plays_every_shipped_solution_and_names_what_happened(string from, string to, string expected)
    {
        string top = Directory.CreateTempSubdirectory("skyslice-derive-").FullName;
        try
        {
            string root = Path.Combine(top, "content");
            ContentLibrary.CopyFolder(SimHarness.ContentRoot, root);
            string level = Path.Combine(root, "levels", "level-04.json");
            string text = File.ReadAllText(level);
            // Replace returns the text unchanged when it finds nothing, so this makes a reworded
            // level file fail here and not as a puzzling win further down.
            Assert.Contains(from, text, StringComparison.Ordinal);
            File.WriteAllText(level, text.Replace(from, to, StringComparison.Ordinal));
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            // Index 3 is level 4.
            SolutionDeriver.Solution fourth = SolutionDeriver.Derive(library)[3];
            // Shows that the edit left the derived script as it was, so whatever Check reports
            // comes from playing it.
            Assert.Equal(File.ReadAllText(Path.Combine(root, fourth.Path)), fourth.Text);
            string? failure = SolutionDeriver.Check(library, fourth);
            Assert.NotNull(failure);
            Assert.StartsWith("levels/level-04.solution.json: does not win level 4 (levels/level-04.json) in the sim: ", failure, StringComparison.Ordinal);
            // The expected texts stop just before a frame number or a coordinate, so small changes
            // in flight timing don't break them.
            Assert.Contains(expected, failure, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no copy of the content is left behind.
            Directory.Delete(top, recursive: true);
        }
    }

    // The points of level 1's straight stroke, moved 5 to the side of its apple.
    [GeneratedRegex(@"\[0, 1, (?=-?[0-9.]+\])")]
    private static partial Regex StrokeX();
}
