/*
 * Checks which pickups advance, win or lose a level. Each case is written as text: the kinds of
 * the objectives in order, then the fruits to take, which the helpers turn into kinds and scene
 * objects. The picker takes them one by one, and Outcome reads the result from the flyer and the
 * success screen.
 */
using Skyslice.Game.Flow;
using Skyslice.Game.Pickups;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Flow;

public class PickUpCtrlTests
{
    /// <summary>
    /// Fruit looks up a filler by its position in this array, so the level must be given its
    /// fillers in the same order.
    /// </summary>
    private static readonly PickableObjName[] FillerKinds = [Apple, Banana, Pear, Lemon];

    /// <summary>
    /// Dropping empty entries turns "" into no objectives at all, where parsing an empty name would
    /// throw.
    /// </summary>
    private static PickableObjName[] Kinds(string list) =>
        [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<PickableObjName>)];

    /// <summary>"o1" is objective fruit 1 of the level, "f:Apple" its filler apple.</summary>
    private static PickableObject Fruit(LevelData level, string token) =>
        token.StartsWith("f:", StringComparison.Ordinal)
            ? level.FillerFruits[Array.IndexOf(FillerKinds, Enum.Parse<PickableObjName>(token[2..]))]
            : level.ObjectiveFruits[int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>
    /// An enabled flyer means that the level has not ended. Once it has, the level's own success
    /// picture on the screen tells a win from a loss.
    /// </summary>
    private static string Outcome(GameFlowScene g, LevelData level) =>
        g.Flyer.enabled ? "none" : g.Success.GameEnd!.sprite == level.SuccessfulGameEnd ? "win" : "loss";

    /// <summary>
    /// Kinds are matched, not objects: filler apples and bananas count as objectives, and two
    /// apples may be taken in either order. With no objectives, no pickup wins or loses.
    /// </summary>
    [Theory]
    [InlineData("Apple,Banana,Pear", "o0,o1", "none")]
    [InlineData("Apple,Banana,Pear", "o0,o1,o2", "win")]
    [InlineData("Apple,Banana,Pear", "o1", "loss")]
    [InlineData("Apple,Banana,Pear", "o0,o2", "loss")]
    [InlineData("Apple,Banana,Pear", "f:Apple,f:Banana,o2", "win")]
    [InlineData("Apple,Banana,Pear", "f:Lemon", "loss")]
    [InlineData("Apple,Apple", "o1,o0", "win")]
    [InlineData("Apple", "o0", "win")]
    [InlineData("", "f:Apple,f:Pear", "none")]
    public void Objectives_are_taken_by_kind_in_the_level_order_and_any_other_kind_loses(string objectives, string pickups, string outcome)
    {
        using var g = new GameFlowScene();
        LevelData level = g.AddLevel(Kinds(objectives), FillerKinds);
        g.Begin();

        foreach (string token in pickups.Split(','))
        {
            g.Take(Fruit(level, token));
        }

        Assert.Equal(outcome, Outcome(g, level));
    }

    [Fact]
    public void A_level_after_one_with_more_objectives_keeps_nothing_of_the_earlier_order()
    {
        using var g = new GameFlowScene();
        g.AddLevel([Apple, Banana, Pear]);
        LevelData next = g.AddLevel([Lemon]);
        g.Begin();
        // The switch happens in the middle of the first level. Had its order survived, Apple would
        // be due and the lemon would lose.
        g.Catalogue.currentLevel = 1;
        g.Manager.StartGame();

        g.Take(next.ObjectiveFruits[0]);

        Assert.Equal("win", Outcome(g, next));
    }
}
