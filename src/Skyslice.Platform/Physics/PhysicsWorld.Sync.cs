using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>Transforms to Jitter bodies before a step, forces, and bodies back to transforms after it.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings the Jitter world up to date with the transforms: creates missing bodies and shapes, follows
    /// edited sizes, and moves static and kinematic bodies whose transform changed. Dynamic bodies whose
    /// transform was set by a script are moved there too.
    /// </summary>
    internal void SyncTransforms()
    {
        if (_disposed || (_colliders.Count == 0 && _bodies.Count == 0))
        {
            return;
        }
        World world = JitterWorld;
        if (_pairLayersVersion != Layers.Version)
        {
            ApplyPairFilter();
        }
        DrainMovedTransforms();
        for (int i = 0; i < _bodies.Count; i++)
        {
            SyncBody(world, _bodies[i]);
        }
        bool ownersDirty = _ownersDirty;
        _ownersDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            SyncCollider(world, _colliders[i], ownersDirty);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            ApplyMass(_bodies[i]);
        }
        SleepBornStill();
    }

    /// <summary>
    /// New dynamic bodies without gravity that neither move nor touch anything sleep from the start, as
    /// the first step would have put them to sleep: a level of a thousand fruits, whose halves wait on
    /// bodies of their own, then costs its first step no solve of every half.
    /// </summary>
    private void SleepBornStill()
    {
        for (int i = 0; i < _bornStill.Count; i++)
        {
            RigidBody rb = _bornStill[i];
            if (rb.Body is { } body && !rb.AppliedKinematic && !rb.useGravity &&
                rb.PendingAcceleration == Vector3.Zero && rb.PendingTorque == Vector3.Zero &&
                body.Velocity.Equals(JVector.Zero) && body.AngularVelocity.Equals(JVector.Zero) && !TouchesSolid(body))
            {
                // Also cancels the wake a reused body has waiting for the next step.
                JitterInternals.Sleep(_world!, body);
                _sleepersChanged = true;
            }
        }
        _bornStill.Clear();
    }

    /// <summary>Whether a solid collider of another body lies within the boxes of this body's solid shapes, on a layer it touches.</summary>
    private bool TouchesSolid(JRigidBody body)
    {
        DynamicTree tree = _world!.DynamicTree;
        var shapes = body.Shapes;
        bool touches = false;
        for (int k = 0; k < shapes.Count && !touches; k++)
        {
            if (shapes[k] is not ColliderShape { Collider.isTrigger: false } solid)
            {
                continue;
            }
            Search(tree, solid.WorldBoundingBox);
            int layer = solid.Collider.Object.Layer;
            for (int j = 0; j < _candidates.Count; j++)
            {
                if (_candidates[j] is ColliderShape { Collider.isTrigger: false } other && other.RigidBody != body &&
                    Layers.CollidesUnchecked(layer, other.Collider.Object.Layer))
                {
                    touches = true;
                    break;
                }
            }
        }
        _candidates.Clear();
        return touches;
    }

    /// <summary>A transform with colliders or a body on its object moved (or its object's layer changed).</summary>
    internal void TransformMoved(Transform t) => _movedTransforms.Add(t);

    private void DrainMovedTransforms()
    {
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            Transform t = _movedTransforms[i];
            t.PhysicsQueued = false;
            IReadOnlyList<Component> components = t.Object.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case Collider { ListIndex: >= 0 } c when c.World == this:
                        c.TransformMoved = true;
                        break;
                    case RigidBody { ListIndex: >= 0 } rb when rb.World == this:
                        rb.TransformMoved = true;
                        break;
                }
            }
        }
        _movedTransforms.Clear();
    }

    /// <summary>The rigid body's Jitter body, up to date with the component; null while it takes no part.</summary>
    internal JRigidBody? PrepareBody(RigidBody rb)
    {
        if (_disposed || rb.ListIndex < 0)
        {
            return null;
        }
        if (rb.Body is null)
        {
            // A full sync attaches the body's colliders as well, so its inertia is right from the start.
            SyncTransforms();
        }
        else
        {
            DrainMovedTransforms();
            SyncBody(JitterWorld, rb);
            ApplyMass(rb);
        }
        return rb.Body;
    }

    private void SyncBody(World world, RigidBody rb)
    {
        bool created = false;
        if (rb.Body is null)
        {
            JRigidBody made = _parkedBodies.Count > 0 ? _parkedBodies.Pop() : world.CreateRigidBody();
            made.AffectedByGravity = false;
            rb.Body = made;
            rb.SyncedVersion = -1;
            rb.MassDirty = true;
            created = true;
        }
        JRigidBody body = rb.Body;
        if (created || rb.isKinematic != rb.AppliedKinematic)
        {
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.AppliedKinematic = rb.isKinematic;
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
            BodyMoved(rb);
        }
        if (rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag)
        {
            body.Damping = (DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag));
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
        }
        // Only a transform that moved since the last sync (or a new body) is read: a crowd at rest costs
        // no visit of its transforms.
        bool candidate = rb.TransformMoved || created || rb.SyncedVersion < 0;
        rb.TransformMoved = false;
        if (candidate && rb.Transform is var t && t.Version != rb.SyncedVersion)
        {
            if (rb.AppliedKinematic)
            {
                WakeAroundSolids(body); // what rested on it where it was
                MoveKinematic(world.DynamicTree, body, t.Position.ToJ(), t.Rotation.ToJ());
                rb.BoxesFresh = true;
            }
            else
            {
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
            }
            rb.SyncedVersion = t.Version;
            rb.SyncedPosition = body.Position;
            rb.SyncedOrientation = body.Orientation;
            BodyMoved(rb);
        }
        if (rb.mass != rb.AppliedMass)
        {
            rb.MassDirty = true;
        }
        if (created && !rb.isKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
            if (!rb.useGravity && rb.StoredVelocity == Vector3.Zero && rb.StoredAngularVelocity == Vector3.Zero)
            {
                _bornStill.Add(rb);
            }
        }
        if (created)
        {
            body.Tag = rb;
            BodyMoved(rb);
        }
    }

    /// <summary>Moves a kinematic body as its position and orientation setters would, in one pass.</summary>
    private static void MoveKinematic(DynamicTree tree, JRigidBody body, in JVector position, in JQuaternion orientation)
    {
        if (JitterInternals.WritePose(tree, body, position, orientation) && !body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    private static void ApplyMass(RigidBody rb)
    {
        if (!rb.MassDirty || rb.Body is null)
        {
            return;
        }
        rb.Body.SetMassInertia(rb.EffectiveMass);
        rb.AppliedMass = rb.mass;
        rb.MassDirty = false;
    }

    // Drag per second as Jitter's per-step factor: v ← v · (1 − f) with 1 − f = 1 / (1 + drag · dt).
    private static float DampingPerStep(float drag)
    {
        if (!(drag > 0f))
        {
            return 0f;
        }
        float k = drag * Clock.FixedStep;
        return float.IsFinite(k) ? k / (1f + k) : 1f;
    }

    private void SyncCollider(World world, Collider c, bool ownersDirty)
    {
        // The object's transform and layer are read only when its transform moved or its layer changed
        // since the last sync (both are reported), or when the collider has no shape yet.
        bool candidate = c.TransformMoved || ownersDirty || c.Shape is null || c.SyncedVersion < 0;
        c.TransformMoved = false;
        if (c.Shape is not null && (c.isTrigger != c.SyncedTrigger || (candidate && c.Object.Layer != c.SyncedLayer)))
        {
            DetachShape(c);
        }
        int version = candidate ? c.Transform.Version : c.SyncedVersion;
        bool moved = version != c.SyncedVersion;
        if (moved || ownersDirty || c.Shape is null)
        {
            RigidBody? owner = FindOwner(c);
            if (owner != c.Owner)
            {
                DetachShape(c);
                c.Owner = owner;
            }
        }
        Vector4 dimensions = c.Dimensions;
        if (c.Shape is not null && !moved && dimensions == c.SyncedDimensions && c.center == c.SyncedCenter)
        {
            return;
        }
        bool created = false;
        if (c.Shape is null)
        {
            c.Shape = new ColliderShape(c, c.CreateBaseShape());
            created = true;
        }
        Transform t = c.Transform;
        version = t.Version;
        ColliderShape shape = c.Shape;
        JMatrix linear = c.UpdateBaseShape(shape.OriginalShape, Vector3.Abs(t.LossyScale), out bool baseChanged);
        if (c.Owner is { Body: { } ownerBody } ownerRb)
        {
            Transform ot = ownerRb.Transform;
            JVector translation;
            if (ot == t)
            {
                translation = (c.center * t.LossyScale).ToJ();
            }
            else
            {
                Quaternion toOwner = Quaternion.Conjugate(ot.Rotation);
                translation = Vector3.Transform(t.TransformPoint(c.center) - ot.Position, toOwner).ToJ();
                linear = JMatrix.Multiply(JMatrix.CreateFromQuaternion((toOwner * t.Rotation).ToJ()), linear);
            }
            bool changed = PlaceShape(shape, translation, linear, created || baseChanged);
            if (created)
            {
                ownerBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
                if (!c.isTrigger)
                {
                    ownerRb.SolidLayers |= 1u << (c.Object.Layer & 31);
                    _sleepersChanged = true;
                }
            }
            if (changed)
            {
                ownerRb.MassDirty = true;
                ownerRb.BoxesFresh = false;
                BodyMoved(ownerRb);
            }
        }
        else
        {
            PlaceShape(shape, JVector.Zero, linear, created || baseChanged);
            JVector position = t.TransformPoint(c.center).ToJ();
            JQuaternion orientation = t.Rotation.ToJ();
            if (c.StaticBody is null)
            {
                c.StaticBody = world.CreateRigidBody();
                c.StaticBody.MotionType = MotionType.Static;
            }
            // Moving a static body drops the contacts resting on it, so only real moves reach Jitter.
            bool movedStatic = created;
            if (created)
            {
                // Placed before its shape joins, so the shape's proxy goes into the tree once, where it belongs:
                // a level of a thousand fruits registers in a fraction of the time.
                c.StaticBody.Position = position;
                c.StaticBody.Orientation = orientation;
                c.StaticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                if (!c.isTrigger && (!c.StaticBody.Position.Equals(position) || !c.StaticBody.Orientation.Equals(orientation)))
                {
                    WakeAround(world.DynamicTree, shape); // what rested on it where it was
                }
                if (!c.StaticBody.Position.Equals(position))
                {
                    c.StaticBody.Position = position;
                    movedStatic = true;
                }
                if (!c.StaticBody.Orientation.Equals(orientation))
                {
                    c.StaticBody.Orientation = orientation;
                    movedStatic = true;
                }
            }
            if (movedStatic && !c.isTrigger)
            {
                _movedSolids.Add(shape);
            }
            // A static shape only moves here: its box is brought up to date now (a new one joined the tree where
            // it belongs), and the broad phase need not refresh it every step (a crowd of fruits would cost a
            // box per fruit per step).
            if (!created)
            {
                world.DynamicTree.Update(shape);
            }
            JitterInternals.Freeze(world, shape);
        }
        c.SyncedVersion = version;
        c.SyncedDimensions = dimensions;
        c.SyncedCenter = c.center;
        c.SyncedTrigger = c.isTrigger;
        c.SyncedLayer = c.Object.Layer;
    }

    private static bool PlaceShape(ColliderShape shape, in JVector translation, in JMatrix linear, bool force)
    {
        if (!force && PhysicsMath.NearlyEqual(shape.Translation, translation, PoseEpsilon) &&
            PhysicsMath.NearlyEqual(shape.Transformation, linear, PoseEpsilon))
        {
            return false;
        }
        shape.Translation = translation;
        shape.Transformation = linear;
        return true;
    }

    /// <summary>The nearest rigid body up the tree, when it takes part; otherwise the collider is static.</summary>
    private static RigidBody? FindOwner(Collider c)
    {
        for (SceneObject? o = c.Object; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody { Destroyed: false } rb)
                {
                    return rb.ListIndex >= 0 && rb.Body is not null ? rb : null;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Adds gravity and the pending forces to the dynamic bodies' velocities. Returns whether any dynamic body
    /// is awake (or woken now), that is whether the world has anything to step. A body asleep at rest under
    /// gravity stays asleep: gravity alone does not wake it.
    /// </summary>
    private bool ApplyForces(float dt)
    {
        Vector3 gravityStep = Gravity * dt;
        bool awake = false;
        // A new gravity reaches the bodies resting under the old one too.
        bool gravityChanged = Gravity != _appliedGravity;
        _appliedGravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            JRigidBody? body = rb.Body;
            if (body is null || rb.AppliedKinematic)
            {
                rb.PendingAcceleration = Vector3.Zero;
                rb.PendingTorque = Vector3.Zero;
                continue;
            }
            if (body.IsActive || (gravityChanged && rb.RestingAsleep))
            {
                rb.RestingAsleep = false;
            }
            Vector3 dv = rb.PendingAcceleration * dt;
            bool pushed = dv != Vector3.Zero || rb.PendingTorque != Vector3.Zero;
            if (rb.useGravity && (body.IsActive || pushed || !rb.RestingAsleep))
            {
                dv += gravityStep;
            }
            if (pushed)
            {
                Wake(rb, body);
            }
            else if (dv != Vector3.Zero && !body.IsActive)
            {
                // Gravity alone: the body falls, but keeps counting its steps at rest.
                body.SetActivationState(true);
                _woken = true;
            }
            if (dv != Vector3.Zero)
            {
                body.Velocity += dv.ToJ();
            }
            if (rb.PendingTorque != Vector3.Zero)
            {
                JVector angularImpulse = (rb.PendingTorque * dt).ToJ();
                body.AngularVelocity += JitterInternals.SpinChange(body, angularImpulse);
            }
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
            awake |= body.IsActive;
        }
        return awake || _woken;
    }

    /// <summary>
    /// Wakes the sleeping dynamic bodies whose boxes the solid colliders moved since the last step now overlap,
    /// on layers that touch: Jitter's step wakes a sleeping body only for a moving dynamic one.
    /// </summary>
    private void WakeTouchedSleepers()
    {
        DynamicTree tree = _world!.DynamicTree;
        for (int i = 0; i < _movedKinematic.Count; i++)
        {
            if (_movedKinematic[i].Body is { } body)
            {
                WakeAroundSolids(body);
            }
        }
        for (int i = 0; i < _movedSolids.Count; i++)
        {
            WakeAround(tree, _movedSolids[i]);
        }
        _movedSolids.Clear();
        _candidates.Clear();
    }

    private void WakeAroundSolids(JRigidBody body)
    {
        var shapes = body.Shapes;
        for (int k = 0; k < shapes.Count; k++)
        {
            if (shapes[k] is ColliderShape { Collider.isTrigger: false } solid)
            {
                WakeAround(_world!.DynamicTree, solid);
            }
        }
    }

    private void WakeAround(DynamicTree tree, ColliderShape solid)
    {
        int layer = solid.Collider.Object.Layer;
        // No sleeping body has a solid collider on a layer this one touches (a moving flyer among resting
        // fruit halves, which touch the ground only): nothing to look for.
        if ((Layers.Row(layer) & SleepingSolidLayers()) == 0)
        {
            return;
        }
        Search(tree, solid.WorldBoundingBox);
        for (int j = 0; j < _candidates.Count; j++)
        {
            if (_candidates[j] is ColliderShape { Collider: { isTrigger: false, Owner: { AppliedKinematic: false, Body: { IsActive: false } body } rb } other } &&
                other != solid.Collider && Layers.CollidesUnchecked(layer, other.Object.Layer))
            {
                Wake(rb, body);
            }
        }
    }

    /// <summary>
    /// The layers of the solid colliders of dynamic bodies that sleep (or wait to be woken at the next step),
    /// worked out again only after something was put to sleep or a body gained a solid collider. A woken body
    /// stays in it until then, and a body's layers only grow while it takes part: the mask may hold a layer too
    /// many, never one too few.
    /// </summary>
    private uint SleepingSolidLayers()
    {
        if (_sleepersChanged)
        {
            uint layers = 0;
            for (int i = 0; i < _bodies.Count; i++)
            {
                RigidBody rb = _bodies[i];
                if (rb.Body is { IsActive: false } && !rb.AppliedKinematic)
                {
                    layers |= rb.SolidLayers;
                }
            }
            _sleepingSolidLayers = layers;
            _sleepersChanged = false;
        }
        return _sleepingSolidLayers;
    }

    /// <summary>
    /// A script changed a dynamic body's velocity or pushed it: it wakes, and the world steps next time.
    /// </summary>
    internal void Disturb(RigidBody rb)
    {
        if (rb.Body is { } body && !rb.AppliedKinematic)
        {
            Wake(rb, body);
        }
    }

    /// <summary>
    /// A body's pose or shapes changed: a dynamic one must be stepped; a kinematic one's boxes are refreshed
    /// when the step is skipped, and sleeping bodies its solid colliders now overlap are woken.
    /// </summary>
    private void BodyMoved(RigidBody rb)
    {
        if (!rb.AppliedKinematic)
        {
            if (rb.Body is { } body)
            {
                Wake(rb, body);
            }
            return;
        }
        if (!rb.MovedQueued)
        {
            rb.MovedQueued = true;
            _movedKinematic.Add(rb);
        }
    }

    private void Wake(RigidBody rb, JRigidBody body)
    {
        rb.RestSteps = 0;
        rb.RestingAsleep = false;
        _woken = true;
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    // Below these speeds for this many steps (0.2 s) a body lying on something counts as resting.
    internal const float RestSpeed = 0.05f;
    internal const float RestSpin = 0.1f;
    private const int RestStepsToSleep = 10;

    private static bool IslandAtRest(JRigidBody body) =>
        JitterInternals.IslandAll(body, static b => b.Tag is RigidBody r && r.RestSteps >= RestStepsToSleep);

    private void SleepResting(JRigidBody body)
    {
        JitterInternals.ForEachOnIsland(body, static b =>
        {
            if (b.Tag is RigidBody r)
            {
                r.RestingAsleep = true;
            }
        });
        JitterInternals.Sleep(_world!, body);
        _sleepersChanged = true;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            if (rb.Body is not { } body || rb.AppliedKinematic)
            {
                continue;
            }
            if (!body.IsActive)
            {
                continue; // asleep: it has not moved
            }
            // A body without gravity that neither moves nor touches anything sleeps: the broad phase and the
            // solver skip it until a push, a new pose or gravity wakes it (Jitter wakes it for contacts).
            if (!rb.useGravity && body.Contacts.Count == 0 &&
                body.Velocity.Equals(JVector.Zero) && body.AngularVelocity.Equals(JVector.Zero))
            {
                JitterInternals.Sleep(_world!, body);
                _sleepersChanged = true;
            }
            else if (body.Contacts.Count > 0 && body.Velocity.LengthSquared() < RestSpeed * RestSpeed &&
                     body.AngularVelocity.LengthSquared() < RestSpin * RestSpin)
            {
                // Lying still on something, with gravity or held without it: after a while its island sleeps,
                // and steps where nothing else moves skip the world (a contact with a moving body wakes it again).
                if (++rb.RestSteps >= RestStepsToSleep && IslandAtRest(body))
                {
                    SleepResting(body);
                }
            }
            else
            {
                rb.RestSteps = 0;
            }
            Transform t = rb.Transform;
            JVector position = body.Position;
            JQuaternion orientation = body.Orientation;
            // A body at rest keeps its transform untouched, so its colliders and children are not refreshed.
            if (t.Version == rb.SyncedVersion && position.Equals(rb.SyncedPosition) && orientation.Equals(rb.SyncedOrientation))
            {
                continue;
            }
            t.Position = position.ToNumerics();
            t.Rotation = orientation.ToNumerics();
            rb.SyncedVersion = t.Version;
            rb.SyncedPosition = position;
            rb.SyncedOrientation = orientation;
        }
    }
}
