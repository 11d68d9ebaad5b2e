using System.Collections;
using System.Numerics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Path;

/// <summary>
/// The trail snake: runs a trail over the part of a path still ahead of the flyer, from the point after the
/// flyer's destination to the end of the path, pass after pass.
/// </summary>
public sealed class TrailPath : Component
{
    private static readonly WaitSeconds StartWait = new(0.1f);
    private static readonly WaitSeconds Hold = new(0.13f);
    private static readonly WaitSeconds PointWait = new(0.01f);

    /// <summary>The path follower whose progress the snake follows.</summary>
    public FlyObjMove flyObj = null!;

    /// <summary>The trail drawn behind this object as it moves.</summary>
    public TrailRenderer trailRenderer = null!;

    private List<Vector3> pathPoints = new();

    /// <summary>
    /// Takes a copy of the drawer's points, switches the snake on and starts <see cref="MovingTrailSnake"/>.
    /// Called during the announcement of a path, while the drawer's list still holds the stroke.
    /// </summary>
    public void SetPoints(PathCreator pc)
    {
        // The same list refilled: a running pass reads the new points, and a stroke allocates nothing.
        pathPoints.Clear();
        pathPoints.AddRange(pc.GetPathQueue());
        enabled = true;
        StartSequence((snake ??= new ReusableSequence(MovingTrailSnake)).Next());
    }

    private ReusableSequence? snake;

    /// <summary>
    /// Ends the snake at once: its run stops, the trail is cleared and stops emitting, and the snake is switched
    /// off until the next <see cref="SetPoints"/>. The path's effects call it when a level starts, so an
    /// abandoned flight's path is not raced over.
    /// </summary>
    public void Stop()
    {
        StopAllSequences();
        trailRenderer.Clear();
        trailRenderer.emitting = false;
        enabled = false;
    }

    /// <summary>
    /// A timed sequence, started by <see cref="SetPoints"/>: after 0.1 seconds, each pass holds the cleared trail
    /// 0.13 seconds on the point after the flyer's destination, then runs it to the end of the path, one point
    /// per 0.01-second wait. Ends at the start of a pass when the snake is switched off or the flyer has taken
    /// every point.
    /// </summary>
    public IEnumerator MovingTrailSnake()
    {
        while (true)
        {
            yield return StartWait;
            while (enabled)
            {
                trailRenderer.Clear();
                trailRenderer.emitting = false;
                // The number of points the flyer has taken: the next one is the point after its destination.
                int i = pathPoints.Count - flyObj.PathIndex;
                if (i < 0 || i >= pathPoints.Count)
                {
                    break;
                }
                Transform.Position = pathPoints[i];
                yield return Hold;
                trailRenderer.emitting = true;
                // Fields are read afresh at every step: a later SetPoints redirects a running pass.
                while (i < pathPoints.Count)
                {
                    Transform.Position = pathPoints[i];
                    yield return PointWait;
                    i++;
                }
            }
            yield return ReusableSequence.EndOfRun;
        }
    }
}
