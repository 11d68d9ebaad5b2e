namespace Skyslice.Platform.Timing;

/// <summary>Resume in the next frame, with the other timed sequences (yielding null does the same).</summary>
public sealed class WaitNextFrame : Wait
{
    public static readonly WaitNextFrame Instance = new();
}
