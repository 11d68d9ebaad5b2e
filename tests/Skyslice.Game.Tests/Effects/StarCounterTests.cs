/*
 * Pins down the arithmetic of the star counter on plain objects, with no scene or frames. The
 * count sits in startVal, and the fill methods turn it into thirds of a display.
 */
using Skyslice.Game.Ui;

namespace Skyslice.Game.Tests.Effects;

public class StarCounterTests
{
    [Fact]
    public void After_a_reset_the_display_is_empty_and_each_star_fills_a_third()
    {
        // Starting at 2 shows that the reset really clears the count; otherwise the fill would
        // begin at 2/3.
        var stars = new StarCounter { startVal = 2f };
        stars.ResetCounter();
        Assert.Equal((0f, 1f), (stars.CalcFill(), stars.RevCalcFill()));

        stars.StarCollected();
        stars.StarCollected();

        Assert.Equal(2f / 3f, stars.CalcFill(), 1e-6f);
        Assert.Equal(1f / 3f, stars.RevCalcFill(), 1e-6f);
    }

    [Fact]
    public void A_star_counts_as_collected_while_the_count_before_it_is_at_most_three_and_the_count_keeps_growing()
    {
        var stars = new StarCounter();

        // The counts before the six calls are 0 to 5, so 0, 1, 2 and 3 answer true, and 4 and 5
        // answer false but are still added.
        bool[] answers = Enumerable.Range(0, 6).Select(_ => stars.StarCollected()).ToArray();

        Assert.Equal([true, true, true, true, false, false], answers);
        Assert.Equal(6f, stars.startVal);
    }

    /// <summary>
    /// The count drops by one first and the fill is one minus a third of the rest: 3 becomes 2 and
    /// gives 1/3, 0 becomes -1 and gives 4/3. From 4 the result would be 0, and the floor of 0.33
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.33f)]
    [InlineData(3f, 1f / 3f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 4f / 3f)]
    public void Taking_a_star_back_gives_the_empty_fraction_never_below_a_third(float count, float fill)
    {
        var stars = new StarCounter { startVal = count };

        Assert.Equal(fill, stars.StarsFill(), 1e-6f);
        Assert.Equal(count - 1f, stars.startVal);
    }
}
