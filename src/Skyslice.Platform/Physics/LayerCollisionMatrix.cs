namespace Skyslice.Platform.Physics;

/// <summary>Which pairs of the 32 object layers touch each other and report trigger entries. Every pair is on at first.</summary>
public sealed class LayerCollisionMatrix
{
    public const int LayerCount = 32;

    private readonly uint[] _rows = new uint[LayerCount];

    public LayerCollisionMatrix()
    {
        Array.Fill(_rows, uint.MaxValue);
    }

    /// <summary>Switches the pair (<paramref name="a"/>, <paramref name="b"/>) on or off, both ways.</summary>
    public void SetCollision(int a, int b, bool on)
    {
        Check(a);
        Check(b);
        if (on)
        {
            _rows[a] |= 1u << b;
            _rows[b] |= 1u << a;
        }
        else
        {
            _rows[a] &= ~(1u << b);
            _rows[b] &= ~(1u << a);
        }
        Version++;
    }

    /// <summary>Bumped by every change, so the physics world knows to sort its pairs again.</summary>
    internal int Version { get; private set; }

    public bool Collides(int a, int b)
    {
        Check(a);
        Check(b);
        return (_rows[a] & (1u << b)) != 0;
    }

    // Layers read from objects are masked rather than checked: the hot path never throws.
    internal bool CollidesUnchecked(int a, int b) => (_rows[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that <paramref name="layer"/> touches, as bits.</summary>
    internal uint Row(int layer) => _rows[layer & 31];

    private static void Check(int layer) =>
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)layer, (uint)LayerCount, nameof(layer));
}
