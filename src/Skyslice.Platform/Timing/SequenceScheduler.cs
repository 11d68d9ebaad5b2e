using System.Collections;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Timing;

/// <summary>
/// Runs the timed sequences of one runtime. Sequences resume at two points of the frame: after the
/// updates (next frame, seconds, conditions, operations) and after drawing (end of frame).
/// </summary>
public sealed class SequenceScheduler
{
    // Tolerance for summed float frame times: 30 frames of 1/60 s must count as 0.5 s.
    private const double TimeEpsilon = 1e-5;

    private readonly Clock _clock;
    private readonly List<Sequence> _running = new();
    private readonly Stack<Sequence> _free = new();
    private long _stamp;
    private bool _needsCompaction;

    internal SequenceScheduler(Clock clock) => _clock = clock;

    public int RunningCount => _running.Count;

    internal Action<Component, Exception>? ErrorHandler;

    internal SequenceHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Sequence seq = _free.Count > 0 ? _free.Pop() : new Sequence();
        seq.Owner = owner;
        seq.Routine = routine;
        seq.Done = false;
        seq.Kind = WaitKind.NextFrame;
        var handle = new SequenceHandle(seq);
        (owner.Sequences ??= new List<Sequence>()).Add(seq);
        _running.Add(seq);
        Step(seq);
        return handle;
    }

    internal void Stop(SequenceHandle handle)
    {
        if (handle.Target is { Done: false } seq)
        {
            Finish(seq);
        }
    }

    internal void StopAll(Component owner)
    {
        if (owner.Sequences is null)
        {
            return;
        }
        foreach (Sequence seq in owner.Sequences)
        {
            if (!seq.Done)
            {
                seq.Done = true;
                _needsCompaction = true;
            }
        }
        owner.Sequences.Clear();
    }

    private void Finish(Sequence seq)
    {
        seq.Done = true;
        seq.Owner.Sequences?.Remove(seq);
        _needsCompaction = true;
    }

    /// <summary>Resumes sequences waiting for a frame, seconds, a condition or an operation (after the update phase).</summary>
    internal void ResumeAfterUpdate()
    {
        // A frozen clock holds every sequence where it is: no time passes for the game.
        if (_clock.IsFrozen)
        {
            return;
        }
        int frame = _clock.frameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence seq = _running[i];
            if (seq.Done || seq.YieldFrame >= frame)
            {
                continue;
            }
            bool ready = seq.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => _clock.TimeAsDouble >= seq.ResumeTime - TimeEpsilon,
                WaitKind.Until => seq.Condition!(),
                WaitKind.Operation => seq.Operation!.IsDone,
                _ => false,
            };
            if (ready)
            {
                Step(seq);
            }
        }
        Compact();
    }

    /// <summary>Resumes sequences waiting for the end of the frame; ones that wait again resume at the next frame's end.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_clock.IsFrozen)
        {
            return;
        }
        long stampAtStart = _stamp;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence seq = _running[i];
            if (!seq.Done && seq.Kind == WaitKind.EndOfFrame && seq.YieldStamp < stampAtStart)
            {
                Step(seq);
            }
        }
        Compact();
    }

    private void Step(Sequence seq)
    {
        bool more;
        seq.Stepping = true;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception ex) when (ErrorHandler is not null)
        {
            ErrorHandler(seq.Owner, ex);
            more = false;
        }
        finally
        {
            seq.Stepping = false;
        }
        if (seq.Done)
        {
            return; // stopped from inside its own step
        }
        if (!more)
        {
            Finish(seq);
            return;
        }
        seq.YieldFrame = _clock.frameCount;
        seq.YieldStamp = _stamp++;
        seq.Condition = null;
        seq.Operation = null;
        if (ReferenceEquals(seq.Routine.Current, ReusableSequence.EndOfRun))
        {
            // A reusable sequence's body started on its own ends at the end of its first run.
            Finish(seq);
            return;
        }
        switch (seq.Routine.Current)
        {
            case null:
            case WaitNextFrame:
                seq.Kind = WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                seq.Kind = WaitKind.Seconds;
                seq.ResumeTime = _clock.TimeAsDouble + s.Seconds;
                break;
            case WaitEndOfFrame:
                seq.Kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                seq.Kind = WaitKind.Until;
                seq.Condition = u.Condition;
                break;
            case AsyncOperation op:
                seq.Kind = WaitKind.Operation;
                seq.Operation = op;
                break;
            default:
                Finish(seq);
                throw new InvalidOperationException(
                    $"A timed sequence on '{seq.Owner}' yielded {seq.Routine.Current.GetType().Name}, which is not a wait.");
        }
    }

    // Finished sequences leave the running list here, and only here go back to the free list: no step of
    // theirs can still be on the stack.
    private void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Sequence seq = _running[i];
            if (!seq.Done)
            {
                _running[kept++] = seq;
            }
            else if (!seq.Stepping)
            {
                (seq.Routine as ReusableSequence.Run)?.Ended();
                seq.Use++;
                seq.Owner = null!;
                seq.Routine = null!;
                seq.Condition = null;
                seq.Operation = null;
                _free.Push(seq);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _needsCompaction = false;
    }
}
