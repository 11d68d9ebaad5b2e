namespace Skyslice.Platform.Timing;

/// <summary>An operation that finishes in some later frame (a scene load or unload); yield it to wait for it.</summary>
public abstract class AsyncOperation : Wait
{
    public abstract bool IsDone { get; }
}
