namespace Skyslice.Platform.Timing;

/// <summary>Something a timed sequence yields to wait on. Waits hold no per-use state, so one object can be reused.</summary>
public abstract class Wait;

/// <summary>Resume at the first frame whose time is at or past the yield time plus <see cref="Seconds"/>; never in the frame of the yield.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the next frame, with the other timed sequences (yielding null does the same).</summary>
public sealed class WaitNextFrame : Wait
{
    public static readonly WaitNextFrame Instance = new();
}

/// <summary>Resume at the end of the current frame, after the cameras have drawn.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume in the first later frame in which the condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>An operation that finishes in some later frame (a scene load or unload); yield it to wait for it.</summary>
public abstract class AsyncOperation : Wait
{
    public abstract bool IsDone { get; }
}
