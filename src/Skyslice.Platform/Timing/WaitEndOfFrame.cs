namespace Skyslice.Platform.Timing;

/// <summary>Resume at the end of the current frame, after the cameras have drawn.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}
