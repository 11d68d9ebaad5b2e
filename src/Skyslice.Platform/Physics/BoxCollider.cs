using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyslice.Platform.Physics;

/// <summary>A box of <see cref="size"/> (local units, scaled with the object) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override Vector4 Dimensions => new(size, 0f);

    // A unit box stretched by the shape's linear map, so resizing never replaces the shape.
    internal override RigidBodyShape CreateBaseShape() => new BoxShape(1f);

    internal override JMatrix UpdateBaseShape(RigidBodyShape baseShape, Vector3 absScale, out bool baseChanged)
    {
        baseChanged = false;
        Vector3 s = Vector3.Abs(size) * absScale;
        return JMatrix.CreateScale(Extent(s.X), Extent(s.Y), Extent(s.Z));
    }
}
