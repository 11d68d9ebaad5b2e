using System.Collections;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Timing;

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Until,
    Operation,
}

/// <summary>One running timed sequence: an iterator and what it waits for now. Reused once finished.</summary>
internal sealed class Sequence
{
    public Component Owner = null!;
    public IEnumerator Routine = null!;
    public WaitKind Kind;
    public double ResumeTime;
    public Func<bool>? Condition;
    public AsyncOperation? Operation;
    public int YieldFrame;
    public long YieldStamp;
    public bool Done;
    public bool Stepping;

    /// <summary>Counts the uses of this object, so that handles to an earlier use see it finished.</summary>
    public int Use;
}
