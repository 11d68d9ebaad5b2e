using System.Collections;
using System.Numerics;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;

namespace Skyslice.Game.Cannon;

/// <summary>
/// A fruit fired by the cannon. Each time it is switched on it stops moving and switches itself off
/// again five seconds later, unless the player is hit first.
/// </summary>
public sealed class fruitObj : Component
{
    private const float FlightSeconds = 5f;
    private const float SidePushPerUnit = -25f;
    private const float ForwardPush = 1200f;

    /// <summary>The fruit's rigid body, pushed at launch and stopped when switched on.</summary>
    public RigidBody arigidbody = null!;

    // The switch-off timer started at the last enable.
    private SequenceHandle? disablerCo;

    /// <summary>Each time the fruit is switched on (also when made as a copy): clears its velocity and starts the switch-off timer.</summary>
    protected override void OnEnable()
    {
        ResetPhysic();
        disablerCo = StartSequence(Disabler());
    }

    private IEnumerator Disabler()
    {
        yield return new WaitSeconds(FlightSeconds);
        Object.SetActive(false);
    }

    /// <summary>
    /// Called by the cannon at launch with the launch point's X: adds the force (dir × −25, 0, 1200), which acts
    /// over the next physics step, so fruits from either side are pushed toward the centre line.
    /// </summary>
    public void AddForce(float dir) =>
        arigidbody.AddForce(new Vector3(dir * SidePushPerUnit, 0f, ForwardPush), ForceMode.Force);

    /// <summary>Stops the fruit's linear motion; its spin is left as it is. Runs on every enable.</summary>
    public void ResetPhysic() => arigidbody.velocity = Vector3.Zero;

    /// <summary>Called by the player, inside the physics step, when this fruit enters the player's trigger: the fruit is free at once.</summary>
    public void Playerhit()
    {
        StopSequence(disablerCo);
        Object.SetActive(false);
    }
}
