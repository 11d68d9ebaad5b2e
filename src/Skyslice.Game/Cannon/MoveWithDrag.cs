using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Cannon;

/// <summary>
/// Turns its model to each direction announced on <see cref="DragAngle.Move"/> and dashes it forward at
/// 10 units per second for 20 frames (the counter counts frames, not seconds).
/// </summary>
public sealed class MoveWithDrag : Component
{
    private const float DashSpeed = 10f;

    private readonly float maxDashTime = 2f;
    private readonly float updateDashTime = 0.1f;
    private float currentDashTime;

    // Identity until the first frame takes the model's rotation, so a direction heard before then still gives a valid turn.
    private Quaternion qrot = Quaternion.Identity;

    /// <summary>True while a dash runs.</summary>
    internal bool IsDashing => currentDashTime < maxDashTime;

    /// <summary>On creation: starts hearing <see cref="DragAngle.Move"/>; no dash runs yet.</summary>
    protected override void OnCreate()
    {
        DragAngle.Move += MovingObj;
        currentDashTime = maxDashTime;
    }

    /// <summary>First frame: keeps the model's rotation, which every turn starts from.</summary>
    protected override void OnStart() => qrot = Transform.Rotation;

    /// <summary>On destroy: stops hearing <see cref="DragAngle.Move"/>, so a destroyed model is never called.</summary>
    protected override void OnDestroy() => DragAngle.Move -= MovingObj;

    // Runs inside the raise of Move, in the drag phase.
    private void MovingObj(Vector3 dir)
    {
        // A drag released at its press point has no direction: the model keeps its heading.
        if (dir != Vector3.Zero)
        {
            Quaternion h = VecMath.LookRotation(new Vector3(dir.X, 0f, dir.Y), VecMath.Up);
            Transform.Rotation = h * qrot;
        }
        currentDashTime = 0f;
    }

    /// <summary>Every frame: while a dash runs, counts one frame of it and moves the model along its forward axis.</summary>
    protected override void OnUpdate()
    {
        if (currentDashTime < maxDashTime)
        {
            currentDashTime += updateDashTime;
            Transform.Translate(Transform.Forward * DashSpeed * Time.deltaTime);
        }
    }
}
