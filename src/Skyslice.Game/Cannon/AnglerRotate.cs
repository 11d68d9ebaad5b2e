using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Cannon;

/// <summary>
/// Spins an aim selector; the primary pointer button turns the model to the selector's heading, the
/// secondary button starts a dash of the model that the selector follows.
/// </summary>
public sealed class AnglerRotate : Component
{
    /// <summary>Spin speed of the selector about its own forward axis, in degrees per second.</summary>
    public float rotatingSpeed = 40f;

    /// <summary>The aim selector.</summary>
    public SceneObject angleSelector = null!;

    /// <summary>The dash counter's limit.</summary>
    public float maxDashTime = 2f;

    /// <summary>Dash speed in world units per second.</summary>
    public float dashSpeed;

    /// <summary>Added to the dash counter once per frame of dash.</summary>
    public float dashStoppingSpeed = 0.1f;

    private float currentDashtime;

    /// <summary>True while a dash runs.</summary>
    internal bool IsDashing => currentDashtime < maxDashTime;

    /// <summary>First frame: no dash runs yet.</summary>
    protected override void OnStart() => currentDashtime = maxDashTime;

    /// <summary>Every frame: spins the selector, then reads this frame's button presses, then runs a frame of dash.</summary>
    protected override void OnUpdate()
    {
        Transform selector = angleSelector.Transform;
        selector.Rotate(VecMath.Forward, rotatingSpeed * Time.deltaTime);
        if (Input.GetMouseButtonDown(0))
        {
            Transform.Rotation = VecMath.Euler(0f, selector.EulerAngles.Y, 0f);
        }
        if (Input.GetMouseButtonDown(1))
        {
            currentDashtime = 0f;
        }
        if (currentDashtime < maxDashTime)
        {
            currentDashtime += dashStoppingSpeed;
            Transform.Translate(Transform.Forward * dashSpeed * Time.deltaTime);
            selector.Position = Transform.Position;
        }
    }
}
