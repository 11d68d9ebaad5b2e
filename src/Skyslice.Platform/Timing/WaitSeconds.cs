namespace Skyslice.Platform.Timing;

/// <summary>Resume at the first frame whose time is at or past the yield time plus <see cref="Seconds"/>; never in the frame of the yield.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}
