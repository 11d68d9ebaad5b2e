/*
 * Supplies a sphere of radius 1 and a uniform scale matrix that sizes it, so changing the radius
 * or the object's scale never alters the base shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyslice.Platform.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector4 Dimensions => new(radius, 0f, 0f, 0f);

    internal override RigidBodyShape CreateBaseShape() => new SphereShape(1f);

    internal override JMatrix UpdateBaseShape(RigidBodyShape baseShape, Vector3 absScale, out bool baseChanged)
    {
        baseChanged = false;
        // Radius 0.5 at scale (1, 3, 2) passes 1.5 to Extent.
        float r = Extent(MathF.Abs(radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));
        return JMatrix.CreateScale(r, r, r);
    }
}
