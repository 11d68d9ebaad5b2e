using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyslice.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>
/// A solid or trigger volume of a scene object. It takes part in physics while it is live (enabled and its
/// object active in the tree), on its object's layer. A collider under a <see cref="RigidBody"/> moves with
/// that body; one without is static and follows its transform.
/// </summary>
public abstract class Collider : Component
{
    // Jitter rejects zero extents; a collider scaled to nothing keeps a speck of volume.
    internal const float MinExtent = 1e-4f;

    /// <summary>A trigger reports entries (<see cref="Component.OnTriggerEnter"/>) and never pushes anything.</summary>
    public bool isTrigger;

    /// <summary>Offset of the volume from the object's origin, in the object's local space (scaled with it).</summary>
    public Vector3 center;

    /// <summary>The rigid body on this object or on the nearest ancestor that has one; null for a static collider.</summary>
    public RigidBody? attachedRigidbody
    {
        get
        {
            for (SceneObject? o = Object; o is not null; o = o.Parent)
            {
                IReadOnlyList<Component> components = o.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is RigidBody { Destroyed: false } rb)
                    {
                        return rb;
                    }
                }
            }
            return null;
        }
    }

    // ---- bookkeeping owned by PhysicsWorld

    internal PhysicsWorld? World;

    /// <summary>Index in the world's collider list; -1 while the collider takes no part.</summary>
    internal int ListIndex = -1;

    /// <summary>Fresh on every registration, so a collider switched off and on again pairs anew.</summary>
    internal int PhysicsId;

    internal ColliderShape? Shape;

    /// <summary>The Jitter body of a static collider (null while attached to a rigid body).</summary>
    internal JRigidBody? StaticBody;

    /// <summary>The live rigid body whose Jitter body carries <see cref="Shape"/>; null when static.</summary>
    internal RigidBody? Owner;

    internal int SyncedVersion = -1;
    internal bool TransformMoved;
    internal Vector3 SyncedCenter;
    internal Vector4 SyncedDimensions;

    // What the pairs of the broad phase were sorted by: a change rebuilds the shape, so its pairs are sorted again.
    internal bool SyncedTrigger;
    internal int SyncedLayer;

    /// <summary>The authored size values, compared between steps to notice edits.</summary>
    internal abstract Vector4 Dimensions { get; }

    internal abstract RigidBodyShape CreateBaseShape();

    /// <summary>
    /// Brings the base shape to the collider's size under <paramref name="absScale"/> and returns the linear map
    /// (scale, axis) that places it in the collider's own frame. <paramref name="baseChanged"/> tells whether the
    /// base shape itself was resized.
    /// </summary>
    internal abstract JMatrix UpdateBaseShape(RigidBodyShape baseShape, Vector3 absScale, out bool baseChanged);

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);

    internal static float Extent(float value) => value > MinExtent ? value : MinExtent;
}
