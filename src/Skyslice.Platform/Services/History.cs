namespace Skyslice.Platform.Services;

/// <summary>
/// The latest entries of a log or an analytics history, oldest first, in a ring that is made at its full
/// size when it has a limit (so keeping an entry allocates nothing) and grows only without one.
/// </summary>
internal sealed class History<T> : IReadOnlyList<T>
{
    private T[] _ring;
    private int _start;

    public History(int? limit) => _ring = new T[System.Math.Max(4, (limit ?? 0) + 1)];

    public int Count { get; private set; }

    /// <summary>The entry <paramref name="index"/> places after the oldest kept.</summary>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return ref _ring[(_start + index) % _ring.Length];
        }
    }

    /// <summary>Adds an entry, then drops the oldest ones beyond <paramref name="limit"/> (null keeps all).</summary>
    public void Add(in T item, int? limit)
    {
        if (Count == _ring.Length)
        {
            var grown = new T[_ring.Length * 2];
            for (int i = 0; i < Count; i++)
            {
                grown[i] = _ring[(_start + i) % _ring.Length];
            }
            _ring = grown;
            _start = 0;
        }
        _ring[(_start + Count) % _ring.Length] = item;
        Count++;
        while (Count > limit)
        {
            _ring[_start] = default!;
            _start = (_start + 1) % _ring.Length;
            Count--;
        }
    }

    T IReadOnlyList<T>.this[int index] => this[index];

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
