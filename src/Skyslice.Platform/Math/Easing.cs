namespace Skyslice.Platform.Math;

/// <summary>Easing curves for interface effects: each maps progress t in [0, 1] to an eased value.</summary>
public static class Easing
{
    public static float Linear(float t) => t;
}
