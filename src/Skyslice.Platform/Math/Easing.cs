namespace Skyslice.Platform.Math;

/// <summary>
/// Easing curves for interface effects: each maps progress t (0 to 1) to a factor. The results are not
/// clamped, so the elastic curves overshoot 1 on the way.
/// </summary>
public static class Easing
{
    private const float BounceFactor = 7.5625f;
    private const float BounceSpan = 2.75f;

    public static float Linear(float t) => t;

    /// <summary>The Penner bounce-out curve.</summary>
    public static float BounceOut(float t)
    {
        if (t < 1f / BounceSpan)
        {
            return BounceFactor * t * t;
        }
        if (t < 2f / BounceSpan)
        {
            t -= 1.5f / BounceSpan;
            return BounceFactor * t * t + 0.75f;
        }
        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return BounceFactor * t * t + 0.9375f;
        }
        t -= 2.625f / BounceSpan;
        return BounceFactor * t * t + 0.984375f;
    }

    /// <summary>The Penner bounce in-out curve, built from two halves of <see cref="BounceOut"/>.</summary>
    public static float BounceInOut(float t) =>
        t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;

    /// <summary>Elastic in-out: oscillation period 0.4 and phase shift 0.1 in doubled time; exactly 0 at t = 0 and 1 at t = 1.</summary>
    public static float ElasticInOut(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }
        if (t == 1f)
        {
            return 1f;
        }
        float k = 2f * t;
        float wave = MathF.Sin((k - 1.1f) * 5f * MathF.PI);
        return k < 1f
            ? -0.5f * MathF.Pow(2f, 10f * (k - 1f)) * wave
            : 0.5f * MathF.Pow(2f, -10f * (k - 1f)) * wave + 1f;
    }

    /// <summary>Elastic out: oscillation period 0.4 and phase shift 0.1; exactly 0 at t = 0 and 1 at t = 1.</summary>
    public static float ElasticOut(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }
        if (t == 1f)
        {
            return 1f;
        }
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.1f) * 5f * MathF.PI) + 1f;
    }

    /// <summary>The Penner circular-out curve.</summary>
    public static float CircularOut(float t) => MathF.Sqrt((2f - t) * t);

    /// <summary>The Penner circular in-out curve.</summary>
    public static float CircularInOut(float t) =>
        t < 0.5f
            ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
            : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);

    /// <summary>The Penner sine-in curve, 1 − cos(t · π/2).</summary>
    public static float SineIn(float t) => 1f + MathF.Sin((t - 1f) * MathF.PI / 2f);
}
