using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>
/// The physics of one runtime: a Jitter2 world stepped at the fixed step, single-threaded and in its
/// deterministic solve mode, plus the trigger reports and ray casts the game needs. Colliders and rigid
/// bodies register themselves while live; their Jitter bodies are made on the first step or query after that.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // Relative poses of child colliders are recomputed from transforms each time they move; float noise below this is no change.
    private const float PoseEpsilon = 1e-5f;

    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();

    // Trigger overlaps of the last step and of this one, as pair keys of collider ids.
    private HashSet<long> _overlaps = new();
    private HashSet<long> _overlapsNext = new();
    private readonly List<TriggerEntry> _entries = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private CandidateSink _sink;

    // Cached delegates and their inputs keep steps and casts free of allocations.
    private readonly Action<Component> _triggerCall;
    private Collider? _dispatchOther;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private int _castMask;
    private float _castMax;
    private JVector _castOrigin;
    private JVector _castDirection;
    private RaycastHit[] _castHits = new RaycastHit[16];
    private int _castCount;

    private World? _world;
    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _treeFilter;
    private int _pairLayersVersion;
    private int _nextColliderId;
    private bool _ownersDirty;
    private bool _disposed;

    public PhysicsWorld()
    {
        _sink = new CandidateSink(_candidates);
        _triggerCall = c => c.OnTriggerEnter(_dispatchOther!);
        _rayPre = AcceptsProxy;
        _rayPost = static r => !StartsInside(r);
        _rayCollect = CollectHit;
    }

    /// <summary>Acceleration of every dynamic body with <see cref="RigidBody.useGravity"/>; (0, -9.81, 0) at first.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Which layer pairs touch and report triggers.</summary>
    public LayerCollisionMatrix Layers { get; } = new();

    /// <summary>Whether ray casts hit trigger colliders; true at first.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    private World JitterWorld
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_world is null)
            {
                _world = new World
                {
                    SolveMode = SolveMode.Deterministic,
                    // The facade adds gravity and forces to velocities each step, which sleeping bodies would pile up.
                    AllowDeactivation = false,
                    // Gravity is applied by the facade so that switching it takes effect in the same step.
                    Gravity = JVector.Zero,
                    BroadPhaseFilter = new ContactFilter(this),
                };
                _treeFilter = _world.DynamicTree.Filter;
                ApplyPairFilter();
            }
            return _world;
        }
    }

    /// <summary>
    /// Keeps pairs that can never touch (a trigger, or layers the matrix keeps apart) out of the broad phase's
    /// potential pairs, so a crowd of overlapping fruits costs the narrow phase nothing. Triggers are found by
    /// the facade's own search. The contact filter still judges every pair that is kept.
    /// </summary>
    private void ApplyPairFilter()
    {
        Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> inner = _treeFilter!;
        // A new delegate each time: setting the filter is what makes the tree sort its pairs again.
        _world!.DynamicTree.Filter = (a, b) => inner(a, b) && MayTouch(a, b);
        _pairLayersVersion = Layers.Version;
    }

    private bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is not ColliderShape { Collider: var ca } || b is not ColliderShape { Collider: var cb } ||
        (!ca.isTrigger && !cb.isTrigger && Layers.CollidesUnchecked(ca.Object.Layer, cb.Object.Layer));

    // ------------------------------------------------------------------ stepping

    /// <summary>One fixed step: transforms to bodies, the Jitter step, bodies to transforms, then trigger reports.</summary>
    internal void Step(float dt, GameRuntime runtime)
    {
        if (_disposed || (_world is null && _colliders.Count == 0 && _bodies.Count == 0))
        {
            return;
        }
        SyncTransforms();
        ApplyForces(dt);
        _world!.Step(dt, multiThread: false);
        WriteBack();
        FindTriggerEntries();
        DispatchTriggerEntries(runtime);
    }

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
            SyncBody(JitterWorld, rb);
            ApplyMass(rb);
        }
        return rb.Body;
    }

    private void SyncBody(World world, RigidBody rb)
    {
        Transform t = rb.Transform;
        bool created = false;
        if (rb.Body is null)
        {
            JRigidBody made = world.CreateRigidBody();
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
        }
        if (rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag)
        {
            body.Damping = (DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag));
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
        }
        if (t.Version != rb.SyncedVersion)
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            rb.SyncedVersion = t.Version;
            rb.SyncedPosition = body.Position;
            rb.SyncedOrientation = body.Orientation;
        }
        if (rb.mass != rb.AppliedMass)
        {
            rb.MassDirty = true;
        }
        if (created && !rb.isKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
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
        if (c.Shape is not null && (c.isTrigger != c.SyncedTrigger || c.Object.Layer != c.SyncedLayer))
        {
            DetachShape(c);
        }
        Transform t = c.Transform;
        int version = t.Version;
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
            }
            if (changed)
            {
                ownerRb.MassDirty = true;
            }
        }
        else
        {
            PlaceShape(shape, JVector.Zero, linear, created || baseChanged);
            if (c.StaticBody is null)
            {
                c.StaticBody = world.CreateRigidBody();
                c.StaticBody.MotionType = MotionType.Static;
            }
            if (created)
            {
                c.StaticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            JVector position = t.TransformPoint(c.center).ToJ();
            JQuaternion orientation = t.Rotation.ToJ();
            // Moving a static body drops the contacts resting on it, so only real moves reach Jitter.
            if (!c.StaticBody.Position.Equals(position))
            {
                c.StaticBody.Position = position;
            }
            if (!c.StaticBody.Orientation.Equals(orientation))
            {
                c.StaticBody.Orientation = orientation;
            }
            // A static shape only moves here: its box is brought up to date now, and the broad phase need not
            // refresh it every step (a crowd of fruits would cost a box per fruit per step).
            world.DynamicTree.Update(shape);
            world.DynamicTree.DeactivateProxy(shape);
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

    private void ApplyForces(float dt)
    {
        Vector3 gravityStep = Gravity * dt;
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
            Vector3 dv = rb.PendingAcceleration * dt;
            if (rb.useGravity)
            {
                dv += gravityStep;
            }
            if (dv != Vector3.Zero)
            {
                Wake(body);
                body.Velocity += dv.ToJ();
            }
            if (rb.PendingTorque != Vector3.Zero)
            {
                Wake(body);
                JVector angularImpulse = (rb.PendingTorque * dt).ToJ();
                body.AngularVelocity += JVector.Transform(angularImpulse, body.Data.InverseInertiaWorld);
            }
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
        }
    }

    private static void Wake(JRigidBody body)
    {
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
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
                _world!.ForceSleepIsland(body.Island);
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

    // ------------------------------------------------------------------ triggers

    /// <summary>
    /// Finds the trigger overlaps of this step. A trigger on a body looks for everything around it; a static
    /// trigger can only be entered by a collider on a body, so those are looked for from the bodies' side:
    /// a crowd of static fruits costs a search per moving collider, not one per fruit.
    /// </summary>
    private void FindTriggerEntries()
    {
        _overlapsNext.Clear();
        _entries.Clear();
        DynamicTree tree = _world!.DynamicTree;
        uint staticTriggerLayers = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider a = _colliders[i];
            if (!a.isTrigger || a.Shape is not { } shapeA)
            {
                continue;
            }
            if (a.Owner is null)
            {
                staticTriggerLayers |= 1u << (a.Object.Layer & 31);
                continue;
            }
            Search(tree, shapeA.WorldBoundingBox);
            for (int j = 0; j < _candidates.Count; j++)
            {
                if (_candidates[j] is ColliderShape shapeB && shapeB != shapeA)
                {
                    Consider(a, shapeA, shapeB.Collider, shapeB);
                }
            }
        }
        if (staticTriggerLayers != 0)
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                Collider m = _colliders[i];
                if (m.Owner is null || m.Shape is not { } shapeM || (Layers.Row(m.Object.Layer) & staticTriggerLayers) == 0)
                {
                    continue;
                }
                Search(tree, shapeM.WorldBoundingBox);
                for (int j = 0; j < _candidates.Count; j++)
                {
                    if (_candidates[j] is ColliderShape { Collider: { isTrigger: true, Owner: null } t } shapeT)
                    {
                        Consider(t, shapeT, m, shapeM);
                    }
                }
            }
        }
        _candidates.Clear();
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        SortEntries();
    }

    private void Search(DynamicTree tree, in JBoundingBox box)
    {
        _candidates.Clear();
        tree.Query(ref _sink, in box);
    }

    /// <summary>Records a new overlap of trigger <paramref name="a"/> with <paramref name="b"/>, once per pair.</summary>
    private void Consider(Collider a, ColliderShape shapeA, Collider b, ColliderShape shapeB)
    {
        if (b.isTrigger && b.PhysicsId < a.PhysicsId)
        {
            return; // a pair of triggers is taken from the one registered first
        }
        if (!Reports(a, b) || !Overlap(shapeA, shapeB))
        {
            return;
        }
        long key = ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;
        if (_overlapsNext.Add(key) && !_overlaps.Contains(key))
        {
            _entries.Add(new TriggerEntry(a, b, a.PhysicsId, b.PhysicsId));
        }
    }

    /// <summary>Whether an overlap of trigger <paramref name="a"/> and <paramref name="b"/> is reported at all.</summary>
    private bool Reports(Collider a, Collider b)
    {
        RigidBody? ra = a.Owner;
        RigidBody? rb = b.Owner;
        if (ra is null && rb is null)
        {
            return false; // two static colliders never report
        }
        if (ra == rb)
        {
            return false; // parts of one body
        }
        return Layers.CollidesUnchecked(a.Object.Layer, b.Object.Layer);
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        JRigidBody ba = a.RigidBody;
        JRigidBody bb = b.RigidBody;
        JQuaternion oa = ba.Orientation;
        JQuaternion ob = bb.Orientation;
        JVector pa = ba.Position;
        JVector pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    // Reports go out by registration order, whatever order the tree returned the pairs in.
    private void SortEntries()
    {
        for (int i = 1; i < _entries.Count; i++)
        {
            TriggerEntry e = _entries[i];
            int j = i - 1;
            while (j >= 0 && e.Before(_entries[j]))
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = e;
        }
    }

    /// <summary>
    /// Calls <see cref="Component.OnTriggerEnter"/> on the live components of both objects of each new pair.
    /// A pair is skipped when either collider stopped taking part before its turn (a handler may switch
    /// objects off); a component that is no longer live is skipped.
    /// </summary>
    private void DispatchTriggerEntries(GameRuntime runtime)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            TriggerEntry e = _entries[i];
            if (!TakesPart(e.Trigger, e.TriggerId) || !TakesPart(e.Other, e.OtherId))
            {
                continue;
            }
            Notify(runtime, e.Trigger.Object, e.Other);
            Notify(runtime, e.Other.Object, e.Trigger);
        }
        _entries.Clear();
        _dispatchOther = null;
    }

    private static bool TakesPart(Collider c, int id) => c.ListIndex >= 0 && c.PhysicsId == id && c.Live;

    private void Notify(GameRuntime runtime, SceneObject target, Collider other)
    {
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Live)
            {
                _dispatchOther = other;
                runtime.Invoke(c, _triggerCall);
            }
        }
    }

    // ------------------------------------------------------------------ ray casts

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/> (which may be infinite). Colliders the ray starts inside are not hit;
    /// triggers are hit only while <see cref="QueriesHitTriggers"/>.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(ray, maxDistance, layerMask) ||
            !_world!.DynamicTree.RayCast(_castOrigin, _castDirection, maxDistance, _rayPre, _rayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) ||
            proxy is not ColliderShape shape)
        {
            return false;
        }
        hit = MakeHit(shape, normal, lambda);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the hits of the ray, nearest first, as many as fit, and returns
    /// their number. On a miss the buffer is left as it was. Allocates nothing.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareCast(ray, maxDistance, layerMask))
        {
            return 0;
        }
        _castCount = 0;
        // The collecting filter rejects every hit, so the tree walks on and offers all of them.
        _world!.DynamicTree.RayCast(_castOrigin, _castDirection, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        int found = _castCount;
        if (found == 0)
        {
            return 0;
        }
        SortHits(_castHits, found);
        int n = System.Math.Min(found, results.Length);
        Array.Copy(_castHits, results, n);
        Array.Clear(_castHits, 0, found);
        return n;
    }

    private bool PrepareCast(Ray ray, float maxDistance, int layerMask)
    {
        if (_disposed || !(maxDistance > 0f))
        {
            return false;
        }
        Vector3 direction = VecMath.Normalize(ray.Direction);
        if (direction == Vector3.Zero)
        {
            return false;
        }
        // Poses set since the last step (a pad placed this frame) must be seen by the cast.
        SyncTransforms();
        if (_world is null)
        {
            return false;
        }
        _castMask = layerMask;
        _castMax = maxDistance;
        _castOrigin = ray.Origin.ToJ();
        _castDirection = direction.ToJ();
        return true;
    }

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape { Collider: var c } || c.ListIndex < 0)
        {
            return false;
        }
        return ((_castMask >> (c.Object.Layer & 31)) & 1) != 0 && (QueriesHitTriggers || !c.isTrigger);
    }

    // Jitter reports a ray that starts inside a shape as a hit at zero with no normal.
    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() == 0f;

    private bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (StartsInside(r) || !(r.Lambda < _castMax) || r.Entity is not ColliderShape shape)
        {
            return false;
        }
        if (_castCount == _castHits.Length)
        {
            Array.Resize(ref _castHits, _castHits.Length * 2);
        }
        _castHits[_castCount++] = MakeHit(shape, r.Normal, r.Lambda);
        return false;
    }

    private RaycastHit MakeHit(ColliderShape shape, in JVector normal, float lambda)
    {
        Vector3 point = (_castOrigin + _castDirection * lambda).ToNumerics();
        return new RaycastHit(point, normal.ToNumerics(), lambda, shape.Collider);
    }

    private static void SortHits(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            RaycastHit h = hits[i];
            int j = i - 1;
            while (j >= 0 && (hits[j].distance > h.distance ||
                              (hits[j].distance == h.distance && hits[j].collider.PhysicsId > h.collider.PhysicsId)))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    // ------------------------------------------------------------------ explosion support

    /// <summary>The point of the body's colliders nearest to <paramref name="position"/> (the position itself when inside one).</summary>
    internal Vector3 ClosestPointOnBody(JRigidBody body, Vector3 position)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 0)
        {
            return body.Position.ToNumerics();
        }
        JVector target = position.ToJ();
        JQuaternion orientation = body.Orientation;
        JVector origin = body.Position;
        JQuaternion identity = JQuaternion.Identity;
        var point = default(PointSupport);
        float best = float.PositiveInfinity;
        JVector nearest = origin;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape shape = shapes[i];
            if (!NarrowPhase.Distance(in shape, in point, in orientation, in identity, in origin, in target,
                    out JVector onShape, out _, out _, out float distance))
            {
                return position; // overlapping: the centre is inside this collider
            }
            if (distance < best)
            {
                best = distance;
                nearest = onShape;
            }
        }
        return nearest.ToNumerics();
    }

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (_disposed || c.ListIndex >= 0)
        {
            return;
        }
        c.World = this;
        c.PhysicsId = ++_nextColliderId;
        c.ListIndex = _colliders.Count;
        c.SyncedVersion = -1;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.ListIndex < 0)
        {
            return;
        }
        if (!_disposed)
        {
            DetachShape(c);
        }
        RemoveAt(_colliders, c.ListIndex);
        c.ListIndex = -1;
        c.Shape = null;
        c.StaticBody = null;
        c.Owner = null;
    }

    internal void Register(RigidBody rb)
    {
        if (_disposed || rb.ListIndex >= 0)
        {
            return;
        }
        rb.World = this;
        rb.ListIndex = _bodies.Count;
        rb.SyncedVersion = -1;
        _bodies.Add(rb);
        _ownersDirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.ListIndex < 0)
        {
            return;
        }
        if (!_disposed)
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                if (_colliders[i].Owner == rb)
                {
                    DetachShape(_colliders[i]);
                }
            }
            if (rb.Body is { } body)
            {
                _world!.Remove(body);
            }
        }
        RemoveAt(_bodies, rb.ListIndex);
        rb.ListIndex = -1;
        rb.Body = null;
        rb.AppliedMass = float.NaN;
        rb.AppliedDrag = float.NaN;
        rb.AppliedAngularDrag = float.NaN;
        rb.PendingAcceleration = Vector3.Zero;
        rb.PendingTorque = Vector3.Zero;
        rb.StoredVelocity = Vector3.Zero;
        rb.StoredAngularVelocity = Vector3.Zero;
        _ownersDirty = true;
    }

    /// <summary>Takes the collider's shape out of the Jitter world; the next sync builds it again where it now belongs.</summary>
    private void DetachShape(Collider c)
    {
        if (c.Shape is { RigidBody: { } holder } shape)
        {
            holder.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (c.Owner is { } owner)
            {
                owner.MassDirty = true;
            }
        }
        if (c.StaticBody is { } staticBody)
        {
            _world!.Remove(staticBody);
        }
        c.Shape = null;
        c.StaticBody = null;
        c.Owner = null;
        c.SyncedVersion = -1;
    }

    private static void RemoveAt<T>(List<T> list, int index) where T : class
    {
        int last = list.Count - 1;
        if (index != last)
        {
            T moved = list[last];
            list[index] = moved;
            switch (moved)
            {
                case Collider c:
                    c.ListIndex = index;
                    break;
                case RigidBody rb:
                    rb.ListIndex = index;
                    break;
            }
        }
        list.RemoveAt(last);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    // ------------------------------------------------------------------ helpers

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other, int TriggerId, int OtherId)
    {
        public bool Before(in TriggerEntry o) => TriggerId < o.TriggerId || (TriggerId == o.TriggerId && OtherId < o.OtherId);
    }

    private readonly struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>A single point, for distance queries from the explosion centre.</summary>
    private readonly struct PointSupport : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>Keeps triggers out of the contact solver and applies the layer matrix to solid pairs.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape { Collider: var a } || proxyB is not ColliderShape { Collider: var b })
            {
                return true;
            }
            return !a.isTrigger && !b.isTrigger && owner.Layers.CollidesUnchecked(a.Object.Layer, b.Object.Layer);
        }
    }
}
