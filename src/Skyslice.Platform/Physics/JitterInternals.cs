using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyslice.Platform.Physics;

/// <summary>
/// Every place the physics facade (and the bench) reaches below Jitter's ordinary body API: the body's raw
/// simulation data, island sleeping, the broad phase's proxies and the world's own timings. Kept in one file so
/// that an update of Jitter is checked here; each member says why the plain API does not serve.
/// </summary>
public static class JitterInternals
{
    /// <summary>
    /// Puts a kinematic body at a new pose in one write. Jitter's position and orientation setters each refresh
    /// every shape's box in the tree and drop the contacts, which made the flyer's move the largest part of a
    /// quiet step; here the boxes are refreshed once, after both are written. False when the pose is unchanged.
    /// </summary>
    internal static bool WritePose(DynamicTree tree, JRigidBody body, in JVector position, in JQuaternion orientation)
    {
        ref RigidBodyData data = ref body.Data;
        if (data.Position.Equals(position) && data.Orientation.Equals(orientation))
        {
            return false;
        }
        data.Position = position;
        data.Orientation = orientation;
        body.ClearContactCache();
        var shapes = body.Shapes;
        for (int k = 0; k < shapes.Count; k++)
        {
            tree.Update(shapes[k]);
        }
        return true;
    }

    /// <summary>
    /// Turns a torque impulse into a change of spin. Jitter keeps the world inverse inertia only in the body's
    /// raw data; the public API has no angular impulse.
    /// </summary>
    internal static JVector SpinChange(JRigidBody body, in JVector angularImpulse) =>
        JVector.Transform(angularImpulse, body.Data.InverseInertiaWorld);

    /// <summary>
    /// Puts the body's island to sleep now. Jitter would wait for its own sleep timer, which counts velocity only
    /// and so never sleeps a body held still without gravity; the facade decides rest itself (see WriteBack).
    /// </summary>
    public static void Sleep(World world, JRigidBody body) => world.ForceSleepIsland(body.Island);

    /// <summary>Whether every dynamic body on the body's island satisfies <paramref name="resting"/>.</summary>
    internal static bool IslandAll(JRigidBody body, Func<JRigidBody, bool> resting)
    {
        foreach (JRigidBody b in body.Island.Bodies)
        {
            if (b.MotionType == MotionType.Dynamic && !resting(b))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Calls <paramref name="each"/> for every body on the body's island (the bodies a sleep takes with it).</summary>
    internal static void ForEachOnIsland(JRigidBody body, Action<JRigidBody> each)
    {
        foreach (JRigidBody b in body.Island.Bodies)
        {
            each(b);
        }
    }

    /// <summary>
    /// Marks a static shape's proxy as not moving, so the broad phase stops refreshing its box every step (a
    /// crowd of fruits would cost a box per fruit per step). Jitter treats every proxy as active until told.
    /// </summary>
    public static void Freeze(World world, IDynamicTreeProxy shape) => world.DynamicTree.DeactivateProxy(shape);

    /// <summary>Jitter's own timing of each stage of its last step, in milliseconds (indexed by <see cref="World.Timings"/>).</summary>
    internal static ReadOnlySpan<double> StageTimings(World world) => world.DebugTimings;

    /// <summary>Slots and entries of the broad phase's pair table, whose every slot the narrow phase walks.</summary>
    internal static (int Slots, int Pairs) PairTable(World world) => world.DynamicTree.HashSetInfo;
}
