using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>A level's winning stroke, from the pad on: what the hint hand traces for a player who is stuck.</summary>
public sealed class LevelHint : Component
{
    /// <summary>Ground points of the stroke in drawing order (height 1, like path points).</summary>
    public List<Vector3> stroke = new();

    /// <summary>Length of the stroke along the ground.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < stroke.Count; i++)
            {
                sum += Vector3.Distance(stroke[i - 1], stroke[i]);
            }
            return sum;
        }
    }

    /// <summary>The point <paramref name="distance"/> along the stroke (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        if (stroke.Count == 0)
        {
            return Vector3.Zero;
        }
        for (int i = 1; i < stroke.Count; i++)
        {
            float seg = Vector3.Distance(stroke[i - 1], stroke[i]);
            if (distance <= seg && seg > 0f)
            {
                return Vector3.Lerp(stroke[i - 1], stroke[i], distance / seg);
            }
            distance -= seg;
        }
        return stroke[^1];
    }
}
