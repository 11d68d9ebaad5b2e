using System.Globalization;
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>
/// A level's winning stroke, from the pad on: what the hint hand traces for a player who is stuck, with the
/// waits the flight needs (the player holding the button while a moving obstacle passes).
/// </summary>
public sealed class LevelHint : Component, IContentChecked
{
    /// <summary>The shortest hold a level may ask for, in seconds: anything shorter is luck, not skill.</summary>
    public const float ShortestHold = 0.3f;

    /// <summary>Ground points of the stroke in drawing order (height 1, like path points).</summary>
    public List<Vector3> stroke = new();

    /// <summary>
    /// The waits of the flight, each <c>[point, seconds]</c>: when the flyer reaches stroke point <c>point</c>
    /// (0-based, 1 or more) the player holds the button for <c>seconds</c> (0.3 or more), then lets go. In
    /// stroke order; empty when the flight needs no wait.
    /// </summary>
    public List<Vector2> holds = new();

    /// <summary>Length of the stroke along the ground.</summary>
    public float Length => LengthTo(stroke.Count - 1);

    /// <summary>Length along the stroke from its first point to point <paramref name="index"/>.</summary>
    public float LengthTo(int index)
    {
        float sum = 0f;
        for (int i = 1; i <= index && i < stroke.Count; i++)
        {
            sum += Vector3.Distance(stroke[i - 1], stroke[i]);
        }
        return sum;
    }

    /// <summary>The stroke point hold <paramref name="k"/> waits at.</summary>
    public int HoldPoint(int k) => (int)holds[k].X;

    /// <summary>Seconds hold <paramref name="k"/> lasts.</summary>
    public float HoldSeconds(int k) => holds[k].Y;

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

    /// <summary>Runs when the scene is loaded: every hold waits at a point of the stroke, in order, long enough to be held.</summary>
    public void CheckContent(ContentCheck check)
    {
        int last = 0;
        for (int k = 0; k < holds.Count; k++)
        {
            Vector2 h = holds[k];
            if (h.X != MathF.Floor(h.X) || h.X < 1 || h.X >= stroke.Count)
            {
                check.Error(nameof(holds), string.Create(CultureInfo.InvariantCulture,
                    $"Hold {k} waits at point {h.X}, but the stroke's points are numbered 1 to {stroke.Count - 1} (a whole number)."));
            }
            else if (h.X <= last)
            {
                check.Error(nameof(holds), string.Create(CultureInfo.InvariantCulture,
                    $"Hold {k} waits at point {h.X}, not after the hold before it (point {last}): list the holds in stroke order."));
            }
            else
            {
                last = (int)h.X;
            }
            if (!(h.Y >= ShortestHold) || !float.IsFinite(h.Y))
            {
                check.Error(nameof(holds), string.Create(CultureInfo.InvariantCulture,
                    $"Hold {k} lasts {h.Y} s: a hold lasts {ShortestHold} s or more."));
            }
        }
    }
}
