using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyslice.Platform.Physics;

/// <summary>
/// The Jitter shape of one collider: its base shape placed (offset, rotation, scale) in the frame of the
/// Jitter body that carries it. Carries the collider so filters and queries map a proxy back without a lookup.
/// </summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape baseShape)
    : TransformedShape(baseShape, JVector.Zero)
{
    public Collider Collider { get; } = collider;
}
