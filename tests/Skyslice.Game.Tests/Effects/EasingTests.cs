/*
 * Checks the easing functions at single points against values worked out from their formulas, then
 * scans whole curves for their highest value. Both theories pick the function by its name in
 * Curves, because attribute arguments cannot hold delegates. A new row therefore needs a matching
 * key there, or the lookup throws.
 */
using Skyslice.Platform.Math;

namespace Skyslice.Game.Tests.Effects;

public class EasingTests
{
    private static readonly Dictionary<string, Func<float, float>> Curves = new()
    {
        ["Linear"] = Easing.Linear,
        ["BounceOut"] = Easing.BounceOut,
        ["BounceInOut"] = Easing.BounceInOut,
        ["ElasticInOut"] = Easing.ElasticInOut,
        ["ElasticOut"] = Easing.ElasticOut,
        ["CircularOut"] = Easing.CircularOut,
        ["CircularInOut"] = Easing.CircularInOut,
        ["SineIn"] = Easing.SineIn,
    };

    /// <summary>
    /// Inner points fall in different pieces of the piecewise curves. BounceOut at 0.3 is 7.5625 ×
    /// 0.3² = 0.680625, CircularOut at 0.2 is √(1 − 0.8²) = 0.6, and SineIn at 0.5 is 1 − cos 45° =
    /// 0.292893.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0f, 0.0)]
    [InlineData("Linear", 0.3f, 0.3)]
    [InlineData("Linear", 1f, 1.0)]
    [InlineData("BounceOut", 0f, 0.0)]
    [InlineData("BounceOut", 0.3f, 0.680625)]
    [InlineData("BounceOut", 0.5f, 0.765625)]
    [InlineData("BounceOut", 0.75f, 0.972656)]
    [InlineData("BounceOut", 0.9f, 0.988125)]
    [InlineData("BounceOut", 1f, 1.0)]
    [InlineData("BounceInOut", 0f, 0.0)]
    [InlineData("BounceInOut", 0.25f, 0.117188)]
    [InlineData("BounceInOut", 0.5f, 0.5)]
    [InlineData("BounceInOut", 0.7f, 0.955)]
    [InlineData("BounceInOut", 1f, 1.0)]
    [InlineData("ElasticInOut", 0f, 0.0)]
    [InlineData("ElasticInOut", 0.2f, -0.0078125)]
    [InlineData("ElasticInOut", 0.5f, 0.5)]
    [InlineData("ElasticInOut", 0.6f, 1.125)]
    [InlineData("ElasticInOut", 0.7f, 0.96875)]
    [InlineData("ElasticInOut", 1f, 1.0)]
    [InlineData("ElasticOut", 0f, 0.0)]
    [InlineData("ElasticOut", 0.2f, 1.25)]
    [InlineData("ElasticOut", 0.6f, 1.015625)]
    [InlineData("ElasticOut", 0.75f, 0.996094)]
    [InlineData("ElasticOut", 1f, 1.0)]
    [InlineData("CircularOut", 0f, 0.0)]
    [InlineData("CircularOut", 0.2f, 0.6)]
    [InlineData("CircularOut", 0.5f, 0.866025)]
    [InlineData("CircularOut", 1f, 1.0)]
    [InlineData("CircularInOut", 0f, 0.0)]
    [InlineData("CircularInOut", 0.3f, 0.1)]
    [InlineData("CircularInOut", 0.5f, 0.5)]
    [InlineData("CircularInOut", 0.7f, 0.9)]
    [InlineData("CircularInOut", 1f, 1.0)]
    [InlineData("SineIn", 0f, 0.0)]
    [InlineData("SineIn", 0.5f, 0.292893)]
    [InlineData("SineIn", 0.75f, 0.617317)]
    [InlineData("SineIn", 1f, 1.0)]
    public void Each_curve_gives_its_formula_value(string curve, float t, double expected) =>
        Assert.Equal(expected, Curves[curve](t), 1e-5);

    /// <summary>
    /// The second half of ElasticInOut is ElasticOut at half height, so a peak of 1.274 becomes 0.5
    /// + 0.5 × 1.274 = 1.137.
    /// </summary>
    [Theory]
    [InlineData("ElasticInOut", 1.137)]
    [InlineData("ElasticOut", 1.274)]
    [InlineData("BounceInOut", 1.0)]
    [InlineData("BounceOut", 1.0)]
    public void Elastic_curves_overshoot_1_on_the_way_and_bounce_curves_never_pass_it(string curve, double highest)
    {
        // 1001 samples include both ends; t = 1 must be among them because the bounce curves reach
        // 1 there. The tolerance below covers a peak that falls between two samples.
        float peak = Enumerable.Range(0, 1001).Max(i => Curves[curve](i / 1000f));
        Assert.Equal(highest, peak, 1e-3);
    }
}
