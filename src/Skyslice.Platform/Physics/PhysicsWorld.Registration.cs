using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>Colliders and rigid bodies joining and leaving the world.</summary>
public sealed partial class PhysicsWorld
{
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
        c.Transform.PhysicsUsers++;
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
        c.Transform.PhysicsUsers--;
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
        rb.Transform.PhysicsUsers++;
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
            if (rb.Body is { } body)
            {
                // The colliders it owns are those whose shapes it holds: no search of every collider, so a
                // scene of many bodies unloads in time linear in its size. Last first, as detaching removes.
                var shapes = body.Shapes;
                for (int k = shapes.Count - 1; k >= 0; k--)
                {
                    if (shapes[k] is ColliderShape { Collider: var owned } && owned.Owner == rb)
                    {
                        DetachShape(owned);
                    }
                }
                Park(body);
            }
        }
        RemoveAt(_bodies, rb.ListIndex);
        rb.Transform.PhysicsUsers--;
        rb.ListIndex = -1;
        rb.Body = null;
        rb.SolidLayers = 0;
        rb.AppliedMass = float.NaN;
        rb.AppliedDrag = float.NaN;
        rb.AppliedAngularDrag = float.NaN;
        rb.PendingAcceleration = Vector3.Zero;
        rb.PendingTorque = Vector3.Zero;
        rb.StoredVelocity = Vector3.Zero;
        rb.StoredAngularVelocity = Vector3.Zero;
        _ownersDirty = true;
    }

    private const int MaxParkedBodies = 4096;

    /// <summary>
    /// Keeps a Jitter body that left, shapeless, still and static, for the next body that joins: a level
    /// switched off and on again reuses its bodies, whose contact sets have grown already, so the landing
    /// of its pieces allocates nothing.
    /// </summary>
    private void Park(JRigidBody body)
    {
        if (_parkedBodies.Count >= MaxParkedBodies)
        {
            _world!.Remove(body); // an unloaded crowd does not stay in the world
            return;
        }
        body.Tag = null;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        _parkedBodies.Push(body);
    }

    /// <summary>Takes the collider's shape out of the Jitter world; the next sync builds it again where it now belongs.</summary>
    private void DetachShape(Collider c)
    {
        if (c.Shape is { RigidBody: { } holder } shape)
        {
            if (!c.isTrigger)
            {
                // What rested on it falls: Jitter does not wake bodies for a removed shape.
                WakeAround(_world!.DynamicTree, shape);
            }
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
}
