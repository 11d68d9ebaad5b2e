/*
 * Compares the solution scripts in the content folder with what SolutionDeriver makes from the
 * levels, then checks that a spoilt level is caught. The first test only reads the shared content,
 * while the second edits a copy in a temporary folder. Derive gives a path and a text for each
 * solution, and Check describes what is wrong with one as a string.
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
        string[] shipped = Directory.GetFiles(Path.Combine(library.Root, "levels"), "*.solution.json")
            .Select(f => "levels/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Both lists are sorted the same way because directory order is not fixed. A missing or
        // surplus file fails here, before the texts are compared.
        Assert.Equal(shipped, derived.Select(static s => s.Path).Order(StringComparer.Ordinal));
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
            // Turns a point such as [0, 1, 2.5] into [5, 1, 2.5]; the lookahead in the pattern
            // keeps the last number out of the match.
            File.WriteAllText(level, StrokeX().Replace(File.ReadAllText(level), "[5, 1, "));
            var library = new ContentLibrary(root, GameBoot.ComponentTypes);
            // Derive still returns a script for the moved stroke; the refusal comes from Check.
            SolutionDeriver.Solution first = SolutionDeriver.Derive(library)[0];
            Assert.Equal("levels/level-01.solution.json", first.Path);
            Assert.Contains("does not win its level", SolutionDeriver.Check(library, first), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }

    // The points of level 1's straight stroke, moved 5 to the side of its apple.
    [GeneratedRegex(@"\[0, 1, (?=-?[0-9.]+\])")]
    private static partial Regex StrokeX();
}
