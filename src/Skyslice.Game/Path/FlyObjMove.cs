using System.Numerics;
using Skyslice.Platform.Events;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Path;

/// <summary>
/// The path follower on the flyer: takes a finished path from the drawer and flies it point by point,
/// facing each next point and shortening the drawn line; announces the end of the path.
/// </summary>
public sealed class FlyObjMove : Component
{
    /// <summary>How near the flyer comes to a point before it heads for the next.</summary>
    public const float ReachDistance = 0.4f;

    private static readonly EventChannel<bool> EndofLineChannel = new(nameof(EndofLine), withBuiltInSubscriber: true);

    /// <summary>Raised with false, from the follower's update, once per followed path: in the step after the last point was taken.</summary>
    public static event Action<bool> EndofLine
    {
        add => EndofLineChannel.Subscribe(value);
        remove => EndofLineChannel.Unsubscribe(value);
    }

    /// <summary>Flight speed in world units per second (1 to 40).</summary>
    [Range(1, 40)]
    public float moveSpeed = 1f;

    private Queue<Vector3> pathPoints = new();
    private Vector3 destination;
    private PathCreator? pathCreator;
    private FlyObjMoveCtrl? movectrl;

    // True while a path is followed.
    private bool endOfPath;

    /// <summary>The number of path points not yet taken as destinations.</summary>
    public int PathIndex => pathPoints.Count;

    /// <summary>On creation: makes the movement gate and starts hearing finished paths.</summary>
    protected override void OnCreate()
    {
        movectrl = new FlyObjMoveCtrl(Input);
        PathCreator.OnNewPathCreated += SetPoints;
    }

    /// <summary>On destroy: stops hearing finished paths.</summary>
    protected override void OnDestroy() => PathCreator.OnNewPathCreated -= SetPoints;

    // Runs inside the drawer's release step, while its list still holds the stroke.
    private void SetPoints(PathCreator pc)
    {
        destination = Transform.Position;
        pathCreator = pc;
        ChangeControls();
        // The same queue refilled: a stroke allocates nothing.
        pathPoints.Clear();
        foreach (Vector3 point in pc.GetPathQueue())
        {
            pathPoints.Enqueue(point);
        }
        endOfPath = true;
    }

    private void ChangeControls()
    {
        pathCreator!.enabled = !pathCreator.enabled;
        movectrl!.stopMovement = false;
    }

    /// <summary>Stops following: the destination becomes the flyer's position; the queue stays. Called by the level setup before the flyer is moved.</summary>
    public void ResetSettings()
    {
        destination = Transform.Position;
        endOfPath = false;
    }

    /// <summary>Every frame while switched on: the movement step, after the drawer's update.</summary>
    protected override void OnUpdate()
    {
        if (!endOfPath || !movectrl!.MovementHolding())
        {
            return;
        }
        UpdatePathing();
        Transform.Position = VecMath.MoveTowards(Transform.Position, destination, moveSpeed * Time.deltaTime);
    }

    private void UpdatePathing()
    {
        if (!ShouldSetDestination())
        {
            return;
        }
        destination = pathPoints.Dequeue();
        RotatingDirection(destination);
        pathCreator!.DrawLineOnFly(PathIndex);
    }

    private bool ShouldSetDestination()
    {
        if (pathPoints.Count > 0)
        {
            return Vector3.Distance(destination, Transform.Position) < ReachDistance;
        }
        if (endOfPath)
        {
            endOfPath = false;
            EndofLineChannel.Raise(false);
        }
        return false;
    }

    private void RotatingDirection(Vector3 _dest)
    {
        Vector3 direction = VecMath.Normalize(_dest - Transform.Position);
        if (direction != Vector3.Zero)
        {
            // Heading only: no pitch or roll, whatever the heights.
            Transform.Rotation = VecMath.AngleAxis(MathF.Atan2(direction.X, direction.Z) * VecMath.Rad2Deg, VecMath.Up);
        }
    }
}
