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

/// <summary>One running timed sequence: an iterator and what it waits for now.</summary>
internal sealed class Sequence(Component owner, IEnumerator routine) : SequenceHandle
{
    public readonly Component Owner = owner;
    public readonly IEnumerator Routine = routine;
    public WaitKind Kind;
    public double ResumeTime;
    public Func<bool>? Condition;
    public AsyncOperation? Operation;
    public int YieldFrame;
    public long YieldStamp;
    public bool Done;
    public bool Stepping;

    public override bool IsRunning => !Done;
}
