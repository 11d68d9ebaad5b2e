using System.Globalization;
using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>
/// A level's winning stroke, from the pad on: what the hint hand traces for a player who is stuck, with the
/// waits the flight needs (the player holding the button while a moving obstacle passes).
/// </summary>
public sealed class LevelHint : Component, IContentChecked, IAuthoringMarkers
{
    /// <summary>The shortest hold a level may ask for, in seconds: anything shorter is luck, not skill.</summary>
    public const float ShortestHold = 0.3f;

    /// <summary>The spacing of the points of a stroke joined from waypoints, as the editor records strokes.</summary>
    public const float Spacing = 0.45f;

    /// <summary>Ground points of the stroke in drawing order (height 1, like path points).</summary>
    public List<Vector3> stroke = new();

    /// <summary>
    /// Instead of <see cref="stroke"/>: a few ground points, joined by straight lines into a stroke of points
    /// <see cref="Spacing"/> apart (see <see cref="Points"/>), so a route can be typed in a few points.
    /// </summary>
    public List<Vector3> waypoints = new();

    private List<Vector3>? joined;

    /// <summary>The stroke as it is drawn: <see cref="stroke"/>, or, when only waypoints are given, the waypoints joined.</summary>
    public List<Vector3> Points => stroke.Count > 0 || waypoints.Count < 2 ? stroke : joined ??= Join(waypoints);

    /// <summary>
    /// The waits of the flight, each <c>[point, seconds]</c>: when the flyer reaches point <c>point</c> of
    /// <see cref="Points"/> (0-based, 1 or more) the player holds the button for <c>seconds</c> (0.3 or more),
    /// then lets go. In stroke order; empty when the flight needs no wait.
    /// </summary>
    public List<Vector2> holds = new();

    /// <summary>True when the flight has to wait somewhere.</summary>
    public bool NeedsHold => holds.Count > 0;

    /// <summary>Length of the stroke along the ground.</summary>
    public float Length => LengthTo(Points.Count - 1);

    /// <summary>Length along the stroke from its first point to point <paramref name="index"/>.</summary>
    public float LengthTo(int index)
    {
        List<Vector3> stroke = Points;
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
        List<Vector3> stroke = Points;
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

    /// <summary>Points <see cref="Spacing"/> apart along the lines through <paramref name="waypoints"/>, at height 1, from the first to the last.</summary>
    public static List<Vector3> Join(IReadOnlyList<Vector3> waypoints)
    {
        var points = new List<Vector3>();
        if (waypoints.Count == 0)
        {
            return points;
        }
        points.Add(Ground(waypoints[0]));
        float carried = 0f;
        for (int i = 1; i < waypoints.Count; i++)
        {
            Vector3 a = Ground(waypoints[i - 1]), b = Ground(waypoints[i]);
            float length = Vector3.Distance(a, b);
            float at = Spacing - carried;
            while (at <= length)
            {
                points.Add(Round(Vector3.Lerp(a, b, at / length)));
                at += Spacing;
            }
            carried = length - (at - Spacing);
        }
        Vector3 end = Ground(waypoints[^1]);
        if (Vector3.Distance(points[^1], end) > 0.01f)
        {
            points.Add(end);
        }
        return points;
    }

    private static Vector3 Ground(Vector3 p) => new(p.X, 1f, p.Z);

    // Three decimals, as a stroke is written in a level file.
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 3), p.Y, MathF.Round(p.Z, 3));

    /// <summary>The authoring view: the stroke as a faint line just above the ground, so a designer sees the route a move may break.</summary>
    public void DrawMarkers(Markers m)
    {
        List<Vector3> points = Points;
        m.Color = new Color(1f, 1f, 1f, 0.35f);
        for (int i = 1; i < points.Count; i++)
        {
            m.Line(Lifted(points[i - 1]), Lifted(points[i]));
        }
    }

    private static Vector3 Lifted(Vector3 p) => new(p.X, 0.15f, p.Z);

    /// <summary>Runs when the scene is loaded: a stroke or waypoints, not both; every hold waits at a point of the stroke, in order, long enough to be held.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (stroke.Count > 0 && waypoints.Count > 0)
        {
            check.Error(nameof(waypoints), "The hint has both a stroke and waypoints: give one of them.");
        }
        else if (waypoints.Count == 1)
        {
            check.Error(nameof(waypoints), "The hint has one waypoint: a route needs two or more, the first on the pad.");
        }
        List<Vector3> points = Points;
        int last = 0;
        for (int k = 0; k < holds.Count; k++)
        {
            Vector2 h = holds[k];
            if (h.X != MathF.Floor(h.X) || h.X < 1 || h.X >= points.Count)
            {
                check.Error(nameof(holds), string.Create(CultureInfo.InvariantCulture,
                    $"Hold {k} waits at point {h.X}, but the stroke's points are numbered 1 to {points.Count - 1} (a whole number)."));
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
