namespace Skyslice.Platform.Scenes;

/// <summary>
/// The values an authored number field may take, both ends included: the loader refuses content outside
/// them at the value, and the schema carries them as its minimum and maximum.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(double minimum, double maximum) : Attribute
{
    public double Minimum { get; } = minimum;

    public double Maximum { get; } = maximum;
}
