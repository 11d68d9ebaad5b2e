using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Rendering;

/// <summary>A line through world positions, drawn as a flat ribbon of <see cref="width"/> facing up.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[16];
    private int _count;

    public float width = 0.25f;

    public Color color = Color.White;

    /// <summary>Colour at the last position; the ribbon blends from <see cref="color"/> toward it.</summary>
    public Color endColor = Color.White;

    /// <summary>Bumped on every change so the host re-uploads the ribbon only when needed.</summary>
    public int Version { get; private set; }

    /// <summary>The number of positions. Lowering it keeps the lowest-indexed positions; 0 hides the line.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            EnsureCapacity(value);
            if (value > _count)
            {
                Array.Clear(_positions, _count, value - _count);
            }
            _count = value;
            Version++;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Line '{Name}' has {_count} positions.");
        }
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Line '{Name}' has {_count} positions.");
        }
        _positions[index] = position;
        Version++;
    }

    /// <summary>Writes positions 0 to count − 1 from <paramref name="positions"/> (at most the point count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = System.Math.Min(positions.Length, _count);
        positions[..n].CopyTo(_positions);
        Version++;
    }

    public void SetPositions(List<Vector3> positions) => SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    /// <summary>Reads the positions into <paramref name="destination"/>; returns how many were written.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = System.Math.Min(destination.Length, _count);
        _positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>The live positions, for the host to draw.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    private void EnsureCapacity(int n)
    {
        if (n > _positions.Length)
        {
            Array.Resize(ref _positions, System.Math.Max(n, _positions.Length * 2));
        }
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> map)
    {
        base.CopyFrom(source, map);
        var line = (LineRenderer)source;
        positionCount = line._count;
        SetPositions(line.Positions);
    }
}
