using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Physics;

/// <summary>
/// The physics of one runtime: a Jitter2 world stepped at the fixed step, single-threaded and in its
/// deterministic solve mode, plus the trigger reports and ray casts the game needs. Colliders and rigid
/// bodies register themselves while live; their Jitter bodies are made on the first step or query after that.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // Relative poses of child colliders are recomputed from transforms each time they move; float noise below this is no change.
    private const float PoseEpsilon = 1e-5f;

    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();

    // What happened since the last fixed step that the world's step would have to see.
    private readonly List<RigidBody> _movedKinematic = new();
    private readonly List<Transform> _movedTransforms = new();
    private readonly Stack<Jitter2.Dynamics.RigidBody> _parkedBodies = new();
    private readonly List<ColliderShape> _movedSolids = new(); // static solid colliders moved
    private readonly List<RigidBody> _bornStill = new(); // new dynamic bodies without gravity or motion
    private uint _sleepingSolidLayers;
    private bool _sleepersChanged = true;
    private bool _woken;
    private Vector3 _appliedGravity = new(0f, -9.81f, 0f);

    private World? _world;
    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _treeFilter;
    private int _pairLayersVersion;
    private int _nextColliderId;
    private bool _ownersDirty;
    private bool _disposed;

    internal bool IsDisposed => _disposed;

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
        WakeTouchedSleepers();
        bool awake = ApplyForces(dt);
        // Jitter's step has a fixed cost (it walks a pair table of at least 16,384 slots), so it runs only
        // when a dynamic body is awake (a solid collider moving into a sleeping one wakes it first).
        // Triggers need no step: the facade finds their entries itself.
        if (awake)
        {
            _world!.Step(dt, multiThread: false);
            StepTimes.Add(_world);
            WriteBack();
            StepsTaken++;
        }
        else
        {
            RefreshMovedBoxes();
            StepsSkipped++;
        }
        ClearMoved();
        FindTriggerEntries();
        DispatchTriggerEntries(runtime);
    }


    /// <summary>Fixed steps in which the Jitter world was stepped, and in which it had nothing to step.</summary>
    public long StepsTaken { get; private set; }

    public long StepsSkipped { get; private set; }

    /// <summary>Jitter's own timings of the steps taken, for the benchmarks.</summary>
    public JitterStepTimes StepTimes { get; } = new();

    // Moved kinematic bodies' shapes get their broad-phase boxes now, as the skipped step would have done
    // (a body whose move refreshed them already and whose shapes did not change since is not visited again).
    private void RefreshMovedBoxes()
    {
        DynamicTree tree = _world!.DynamicTree;
        for (int i = 0; i < _movedKinematic.Count; i++)
        {
            if (_movedKinematic[i] is not { BoxesFresh: false, Body: { } body })
            {
                continue;
            }
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                tree.Update(shapes[k]);
            }
        }
    }

    private void ClearMoved()
    {
        for (int i = 0; i < _movedKinematic.Count; i++)
        {
            _movedKinematic[i].MovedQueued = false;
            _movedKinematic[i].BoxesFresh = false;
        }
        _movedKinematic.Clear();
        _woken = false;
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
