using System.Numerics;
using Skyslice.Platform.Events;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>An obstacle: touching it loses the level. It stays and raises again on every entry.</summary>
public sealed class DetectObstacle : Component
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
}
