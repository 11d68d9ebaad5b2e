using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Cannon;

// Scene files name this component "player", all lower case.
#pragma warning disable CS8981
/// <summary>
/// The cannon prototype's player: each finished drag pushes its body once, and it is put back at its
/// start when a fruit hits it or when it leaves the play area (−8 ≤ X ≤ 8, −15 ≤ Z ≤ 15).
/// </summary>
public sealed class player : Component
#pragma warning restore CS8981
{
    private const float PushStrength = 204f;
    private const float HalfWidth = 8f;
    private const float HalfLength = 15f;

    /// <summary>Where finished drags are read.</summary>
    public dragInput? draginput;

    /// <summary>The player's body, pushed and stopped.</summary>
    public RigidBody Trigidbody = null!;

    private SceneObject? m_transform;
    private Vector3 startPos;

    /// <summary>First frame: remembers the player's object and its start position.</summary>
    protected override void OnStart()
    {
        m_transform = Object;
        startPos = Transform.Position;
    }

    /// <summary>Every frame: applies a waiting drag as an impulse of the same strength whatever its length, then checks the play area.</summary>
    protected override void OnUpdate()
    {
        if (draginput!.isDraged)
        {
            Trigidbody.AddForce(VecMath.Normalize(draginput.dir) * PushStrength, ForceMode.Impulse);
            draginput.isDraged = false;
        }
        CheckPlayBounds();
    }

    private void CheckPlayBounds()
    {
        Vector3 position = m_transform!.Transform.Position;
        if (position.X > HalfWidth || position.X < -HalfWidth)
        {
            ResetPlayerOnHit();
        }
        // Read again: a reset for X has already put the player back, so Z is within bounds then.
        position = m_transform.Transform.Position;
        if (position.Z > HalfLength || position.Z < -HalfLength)
        {
            ResetPlayerOnHit();
        }
    }

    /// <summary>Runs in the physics step when a collider enters the player's trigger: a fruit vanishes, and the player is put back either way.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        other.Object.GetComponent<fruitObj>()?.Playerhit();
        ResetPlayerOnHit();
    }

    private void ResetPlayerOnHit()
    {
        Trigidbody.angularVelocity = Vector3.Zero;
        m_transform!.Transform.Rotation = Quaternion.Identity;
        Trigidbody.velocity = Vector3.Zero;
        m_transform.Transform.Position = startPos;
    }
}
