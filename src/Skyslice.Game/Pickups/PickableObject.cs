using System.Numerics;
using Skyslice.Platform.Events;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>A fruit on the ground: announces its pickup, then slices itself.</summary>
public sealed class PickableObject : Component
{
    private static readonly EventChannel<PickUpType, Vector3> PickUpChannel = new(nameof(OnPickUp), withBuiltInSubscriber: true);

    /// <summary>Raised when another collider enters a fruit's trigger, before the fruit slices itself.</summary>
    public static event Action<PickUpType, Vector3> OnPickUp
    {
        add => PickUpChannel.Subscribe(value);
        remove => PickUpChannel.Unsubscribe(value);
    }

    public PickUpType? Type;
    public Renderer? WholeFruit;
    public Renderer[] FruitPieces = [];
    public Collider? coll;
    public ParticleSystem? splashPS;

    /// <summary>Puts a sliced fruit back into its resting state; nothing when it is not sliced.</summary>
    public void ResetObj() => throw new NotImplementedException();
}
