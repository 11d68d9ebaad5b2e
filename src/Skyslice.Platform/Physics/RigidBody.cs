using System.Numerics;
using Jitter2.LinearMath;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>
/// Makes its object a moving body. A dynamic body is moved by the physics world, which writes its pose back
/// to the transform after each step; a kinematic body is moved by its transform and pushes dynamic bodies
/// without being pushed. Colliders on this object and on children without a body of their own make up its shape.
/// </summary>
public sealed class RigidBody : Component
{
    // The lightest mass Jitter accepts without losing the inverse; smaller values are raised to it.
    internal const float MinMass = 1e-7f;

    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>Linear drag per second: each step keeps 1 / (1 + drag · dt) of the velocity.</summary>
    public float drag;

    /// <summary>Angular drag per second, as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    // ---- bookkeeping owned by PhysicsWorld

    internal PhysicsWorld? World;
    internal int ListIndex = -1;
    internal JRigidBody? Body;
    internal int SyncedVersion = -1;
    internal bool TransformMoved;

    // The Jitter pose last exchanged with the transform: a body that has not moved since is not written back.
    internal JVector SyncedPosition;
    internal JQuaternion SyncedOrientation;
    internal bool MassDirty;
    internal float AppliedMass = float.NaN;
    internal bool AppliedKinematic;
    internal float AppliedDrag = float.NaN;
    internal float AppliedAngularDrag = float.NaN;

    /// <summary>Velocity change per second owed to forces and accelerations, applied over the next step.</summary>
    internal Vector3 PendingAcceleration;

    /// <summary>Torque owed to forces applied off the body's origin, applied over the next step.</summary>
    internal Vector3 PendingTorque;

    // Held while the body has no Jitter body yet (not live, or before its first sync).
    // Steps in a row this body has lain still on something under gravity; asleep by that rule, gravity does not wake it.
    internal int RestSteps;
    internal bool RestingAsleep;

    // Kinematic and moved since the last fixed step: its boxes are refreshed when the world's step is skipped,
    // unless its move refreshed them and its shapes have not changed since.
    internal bool MovedQueued;
    internal bool BoxesFresh;

    // Layers of the solid colliders its Jitter body has carried since it joined (grows only; see SleepingSolidLayers).
    internal uint SolidLayers;

    internal Vector3 StoredVelocity;
    internal Vector3 StoredAngularVelocity;

    internal float EffectiveMass => mass > MinMass ? mass : MinMass;

    /// <summary>World-space velocity in units per second. A kinematic body reads zero and ignores writes.</summary>
    public Vector3 velocity
    {
        // A read changes nothing: it takes the Jitter body as it is (a body not yet made holds the stored value).
        get => isKinematic ? Vector3.Zero : LiveBody() is { } body ? body.Velocity.ToNumerics() : StoredVelocity;
        set => SetMotion(value, spin: false);
    }

    /// <summary>World-space angular velocity in radians per second. A kinematic body reads zero and ignores writes.</summary>
    public Vector3 angularVelocity
    {
        get => isKinematic ? Vector3.Zero : LiveBody() is { } body ? body.AngularVelocity.ToNumerics() : StoredAngularVelocity;
        set => SetMotion(value, spin: true);
    }

    // One path for both setters: a still body held still (set to a speed below resting, or to the one it has)
    // keeps resting, or asleep, and its count of steps at rest goes on.
    private void SetMotion(Vector3 value, bool spin)
    {
        if (isKinematic)
        {
            return;
        }
        if (PrepareBody() is not { } body)
        {
            if (spin)
            {
                StoredAngularVelocity = value;
            }
            else
            {
                StoredVelocity = value;
            }
            return;
        }
        JVector now = spin ? body.AngularVelocity : body.Velocity;
        JVector next = value.ToJ();
        float rest = spin ? PhysicsWorld.RestSpin : PhysicsWorld.RestSpeed;
        bool held = now.LengthSquared() < rest * rest && next.LengthSquared() < rest * rest;
        if (now.Equals(next) || (held && !body.IsActive))
        {
            return;
        }
        if (spin)
        {
            body.AngularVelocity = next;
        }
        else
        {
            body.Velocity = next;
        }
        if (!held)
        {
            World!.Disturb(this);
        }
    }

    /// <summary>
    /// Drops the forces, accelerations and torques added since the last physics step, so a body put back
    /// where it started (a level set up again) is not pushed by them at the next step.
    /// </summary>
    public void ClearForces()
    {
        PendingAcceleration = Vector3.Zero;
        PendingTorque = Vector3.Zero;
    }

    // An explosion centre this near a collider's surface counts as on it (a thousandth of a unit).
    private const float TouchingDistance = 1e-3f;

    /// <summary>Pushes the body through its centre. Kinematic bodies and bodies that take no part ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Push(force, null, mode);

    /// <summary>Pushes the body at a world point, which also turns it unless the line of the force passes through its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => Push(force, position, mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>, at the point of its colliders nearest to it.
    /// Full strength at the centre falls off linearly to nothing at <paramref name="explosionRadius"/> (a radius of
    /// zero pushes at full strength at any distance). <paramref name="upwardsModifier"/> lowers the centre the push
    /// comes from, which lifts bodies as well as pushing them aside.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || PrepareBody() is not { } body || World is not { } world)
        {
            return;
        }
        Vector3 point = world.ClosestPointOnBody(body, explosionPosition);
        float distance = Vector3.Distance(point, explosionPosition);
        float strength = explosionForce;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius)
            {
                return;
            }
            strength *= 1f - distance / explosionRadius;
        }
        Vector3 from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        // A centre inside the body, or on its surface (a half whose cut face passes through the fruit's centre),
        // pushes from it towards the body's origin: the nearest point would only give the face's normal, or
        // rounding noise, and drive the body into whatever it lies on.
        Vector3 direction = distance < TouchingDistance ? Vector3.Zero : VecMath.Normalize(point - from);
        if (direction == Vector3.Zero)
        {
            direction = VecMath.Normalize(body.Position.ToNumerics() - from);
        }
        if (direction == Vector3.Zero)
        {
            direction = Vector3.UnitY;
        }
        Push(direction * strength, point, mode);
    }

    private void Push(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (isKinematic || PrepareBody() is not { } body)
        {
            return;
        }
        float m = EffectiveMass;
        bool byMass = mode is ForceMode.Force or ForceMode.Impulse;
        Vector3 dv = byMass ? force / m : force;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            PendingAcceleration += dv;
        }
        else
        {
            body.Velocity += dv.ToJ();
        }
        World!.Disturb(this);
        if (at is not { } point)
        {
            return;
        }
        // The turning part uses the force as it acts on the mass, whichever mode named it.
        Vector3 torque = Vector3.Cross(point - body.Position.ToNumerics(), byMass ? force : force * m);
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            PendingTorque += torque;
        }
        else
        {
            body.AngularVelocity += JitterInternals.SpinChange(body, torque.ToJ());
        }
    }

    /// <summary>The Jitter body, brought up to date with this component first; null while the body takes no part.</summary>
    private JRigidBody? PrepareBody() => World?.PrepareBody(this);

    /// <summary>The Jitter body as it stands, without bringing anything up to date; null while there is none.</summary>
    private JRigidBody? LiveBody() => World is { IsDisposed: false } && ListIndex >= 0 ? Body : null;

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);
}
