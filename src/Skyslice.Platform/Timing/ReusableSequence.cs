using System.Collections;

namespace Skyslice.Platform.Timing;

/// <summary>
/// A timed sequence that a component starts again and again (a win's success screen, a slice's settling)
/// without a new iterator each time, so starting it allocates nothing. Its body is an iterator method
/// written as an endless loop, each pass one run, ending with <c>yield return ReusableSequence.EndOfRun</c>:
/// <code>
/// IEnumerator Runs() { while (true) { yield return wait; ...; yield return ReusableSequence.EndOfRun; } }
/// </code>
/// A run that is stopped half way (<see cref="Scenes.Component.StopSequence"/>, its object switched off)
/// cannot go on from where it stood: the next start gets a fresh iterator, as does a run started while
/// another is still going. Made in a component's creation or start call, it holds one iterator ready.
/// The body started on its own, without this wrapper, is an ordinary sequence that ends at its first
/// <see cref="EndOfRun"/>.
/// </summary>
public sealed class ReusableSequence
{
    /// <summary>Yielded by the body at the end of each run: the sequence finishes there, the next start goes on after it.</summary>
    public static readonly object EndOfRun = new();

    private readonly Func<IEnumerator> _body;
    private readonly Stack<Run> _idle = new();

    /// <param name="body">Makes the endless iterator; called once here, and again only after a run was cut short.</param>
    public ReusableSequence(Func<IEnumerator> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _body = body;
        _idle.Push(new Run(this) { Inner = body() });
    }

    /// <summary>The iterator of the next run, for <see cref="Scenes.Component.StartSequence"/>: one that waits idle, or a new one.</summary>
    public IEnumerator Next()
    {
        Run run = _idle.Count > 0 ? _idle.Pop() : new Run(this);
        run.Inner ??= _body();
        run.Busy = true;
        run.Completed = false;
        return run;
    }

    // One run's iterator; the scheduler hands it back once the run has left its lists.
    internal sealed class Run(ReusableSequence owner) : IEnumerator
    {
        public IEnumerator? Inner;
        public bool Busy;
        public bool Completed;

        public object? Current => Inner?.Current;

        public bool MoveNext()
        {
            if (Inner is null || Completed)
            {
                return false;
            }
            if (!Inner.MoveNext())
            {
                // The body ended for good (a yield break): the next run needs a new one.
                Inner = null;
                Completed = true;
                return false;
            }
            if (ReferenceEquals(Inner.Current, EndOfRun))
            {
                Completed = true;
                return false;
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException("A run goes on only through its sequence.");

        /// <summary>Called by the scheduler when the run's sequence is recycled, finished or stopped.</summary>
        public void Ended()
        {
            if (!Busy)
            {
                return;
            }
            Busy = false;
            if (!Completed)
            {
                // Stopped half way: this iterator stands in the middle of a pass.
                Inner = null;
            }
            owner._idle.Push(this);
        }
    }
}
