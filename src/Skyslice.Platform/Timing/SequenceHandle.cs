namespace Skyslice.Platform.Timing;

/// <summary>Names a running timed sequence so that it can be stopped.</summary>
public abstract class SequenceHandle
{
    /// <summary>False once the sequence has finished or been stopped.</summary>
    public abstract bool IsRunning { get; }
}
