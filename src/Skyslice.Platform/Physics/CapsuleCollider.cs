using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyslice.Platform.Physics;

/// <summary>
/// A capsule around <see cref="Collider.center"/>: total <see cref="height"/> (caps included) along the local
/// axis <see cref="direction"/> (0 = x, 1 = y, 2 = z) and <see cref="radius"/> across it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    // Jitter capsules lie along y; these turn y onto x and onto z.
    private static readonly JMatrix YToX = JMatrix.FromColumns(new JVector(0, -1, 0), new JVector(1, 0, 0), new JVector(0, 0, 1));
    private static readonly JMatrix YToZ = JMatrix.FromColumns(new JVector(1, 0, 0), new JVector(0, 0, 1), new JVector(0, -1, 0));

    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override Vector4 Dimensions => new(radius, height, direction, 0f);

    internal override RigidBodyShape CreateBaseShape() => new CapsuleShape(0.5f, 1f);

    internal override JMatrix UpdateBaseShape(RigidBodyShape baseShape, Vector3 absScale, out bool baseChanged)
    {
        // Caps stay round under non-uniform scale, so the capsule itself is resized rather than stretched.
        (float along, float across1, float across2, JMatrix axis) = direction switch
        {
            0 => (absScale.X, absScale.Y, absScale.Z, YToX),
            2 => (absScale.Z, absScale.X, absScale.Y, YToZ),
            _ => (absScale.Y, absScale.X, absScale.Z, JMatrix.Identity),
        };
        float r = Extent(MathF.Abs(radius) * MathF.Max(across1, across2));
        float length = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        var capsule = (CapsuleShape)baseShape;
        baseChanged = capsule.Radius != r || capsule.Length != length;
        if (baseChanged)
        {
            capsule.Radius = r;
            capsule.Length = length;
        }
        return axis;
    }
}
