namespace Skyslice.Platform.Timing;

/// <summary>
/// Names a running timed sequence so that it can be stopped. Finished sequences are reused for later ones;
/// a handle remembers which use it names, so an old handle never reaches a newer sequence.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    private readonly Sequence? _sequence;
    private readonly int _use;

    internal SequenceHandle(Sequence sequence)
    {
        _sequence = sequence;
        _use = sequence.Use;
    }

    /// <summary>False once the sequence has finished or been stopped (and for the default handle).</summary>
    public bool IsRunning => Target is { Done: false };

    /// <summary>The sequence this handle names, while it has not been reused.</summary>
    internal Sequence? Target => _sequence is { } s && s.Use == _use ? s : null;

    public bool Equals(SequenceHandle other) => _sequence == other._sequence && _use == other._use;

    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_sequence, _use);

    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);

    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}
