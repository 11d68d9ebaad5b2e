using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Skyslice.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>Trigger overlaps found after each step and their enter calls.</summary>
public sealed partial class PhysicsWorld
{
    // Trigger overlaps of the last step and of this one, as pair keys of collider ids.
    private HashSet<long> _overlaps = new();
    private HashSet<long> _overlapsNext = new();
    private readonly List<TriggerEntry> _entries = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private CandidateSink _sink;

    // Cached delegates and their inputs keep steps and casts free of allocations.
    private readonly Action<Component> _triggerCall;
    private Collider? _dispatchOther;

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

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other, int TriggerId, int OtherId)
    {
        public bool Before(in TriggerEntry o) => TriggerId < o.TriggerId || (TriggerId == o.TriggerId && OtherId < o.OtherId);
    }

    private readonly struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
