using System.Numerics;
using Skyslice.Game.Pickups;
using Skyslice.Platform.Content;
using Skyslice.Platform.Events;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>A checkpoint: touching it raises the good-end channel at its position, then it vanishes.</summary>
public sealed class DetectChekpoint : Component, IContentChecked
{
    private static readonly EventChannel<bool, Vector3> GameOverChannel = new(nameof(OnGameOver), withBuiltInSubscriber: true);

    /// <summary>
    /// Raised with true and the checkpoint's world position when another collider enters a checkpoint,
    /// inside the physics step, before the checkpoint deactivates itself.
    /// </summary>
    public static event Action<bool, Vector3> OnGameOver
    {
        add => GameOverChannel.Subscribe(value);
        remove => GameOverChannel.Unsubscribe(value);
    }

    /// <summary>Runs in the physics step when another collider enters this checkpoint's trigger.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        GameOverChannel.Raise(true, Transform.Position);
        // Acts once: nothing in the game activates a checkpoint again.
        Object.SetActive(false);
    }

    /// <summary>Runs when the scene is loaded: a TouchSound beside it comes first.</summary>
    public void CheckContent(ContentCheck check) => TouchSound.CheckListedBefore(this, check);
}
