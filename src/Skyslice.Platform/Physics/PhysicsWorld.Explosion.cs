using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>Distance queries for explosion forces.</summary>
public sealed partial class PhysicsWorld
{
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

    /// <summary>A single point, for distance queries from the explosion centre.</summary>
    private readonly struct PointSupport : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
