using System.Numerics;
using Skyslice.Platform.Content;
using Skyslice.Platform.Events;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>An obstacle: touching it loses the level. It stays and raises again on every entry.</summary>
public sealed class DetectObstacle : Component, IContentChecked
{
    private static readonly EventChannel<Vector3> GameResetChannel = new(nameof(GameReset), withBuiltInSubscriber: true);

    /// <summary>
    /// Raised, inside the physics step, when another collider enters an obstacle; the payload is the world
    /// position of the entering collider's object, not the obstacle's.
    /// </summary>
    public static event Action<Vector3> GameReset
    {
        add => GameResetChannel.Subscribe(value);
        remove => GameResetChannel.Unsubscribe(value);
    }

    /// <summary>Runs in the physics step when another collider enters this obstacle's trigger.</summary>
    protected override void OnTriggerEnter(Collider other) => GameResetChannel.Raise(other.Object.Transform.Position);

    /// <summary>Runs when the scene is loaded: an obstacle needs a trigger collider, or the flyer bounces off it instead of losing.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (GetComponent<Collider>() is not { } collider)
        {
            check.Error(null, $"The obstacle '{Name}' has no collider: give it a BoxCollider with \"isTrigger\": true.");
        }
        else if (!collider.isTrigger)
        {
            check.Error(null, $"The obstacle '{Name}' has a collider that is not a trigger: set \"isTrigger\": true, or the flyer is stopped by it instead of losing.");
        }
    }

    /// <summary>True when the ground point under <paramref name="world"/> lies inside this obstacle's box collider's footprint.</summary>
    public bool Holds(Vector3 world)
    {
        if (GetComponent<BoxCollider>() is not { } box || !Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 toLocal))
        {
            return false;
        }
        Vector3 local = Vector3.Transform(world, toLocal) - box.center;
        return MathF.Abs(local.X) < box.size.X / 2f && MathF.Abs(local.Z) < box.size.Z / 2f;
    }
}
