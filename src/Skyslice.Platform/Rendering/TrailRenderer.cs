using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// A trail behind its moving object: while <see cref="emitting"/>, a point is recorded whenever the
/// object has moved <see cref="minVertexDistance"/>; points fade out over <see cref="time"/> seconds.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 512;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _born = new double[Capacity];
    private int _start;
    private int _count;

    /// <summary>Seconds a point stays visible.</summary>
    public float time = 0.5f;

    public float width = 0.3f;

    public Color color = Color.White;

    public Color endColor = new(1, 1, 1, 0);

    public float minVertexDistance = 0.1f;

    public bool emitting = true;

    /// <summary>Number of live trail points.</summary>
    public int PointCount => _count;

    /// <summary>Point <paramref name="i"/> (0 = oldest) and its age in seconds at <paramref name="now"/>.</summary>
    public (Vector3 Position, float Age) GetPoint(int i, double now)
    {
        int k = (_start + i) % Capacity;
        return (_points[k], (float)(now - _born[k]));
    }

    /// <summary>Removes every point at once.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Drops expired points and records the object's position; runs once per frame after the updates.</summary>
    internal void Advance(double now)
    {
        while (_count > 0 && now - _born[_start] > time)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        if (!emitting)
        {
            return;
        }
        Vector3 p = Transform.Position;
        if (_count > 0)
        {
            Vector3 last = _points[(_start + _count - 1) % Capacity];
            if (Vector3.DistanceSquared(last, p) < minVertexDistance * minVertexDistance)
            {
                return;
            }
        }
        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        int k = (_start + _count) % Capacity;
        _points[k] = p;
        _born[k] = now;
        _count++;
    }
}
