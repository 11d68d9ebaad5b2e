using System.Numerics;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>The sound player: one pickup sound on every pickup, whatever the kind.</summary>
public sealed class AudioManager : Component
{
    /// <summary>The pickup sound.</summary>
    public AudioSource sfx = null!;

    /// <summary>First frame: starts hearing every pickup, for as long as the sound player lives.</summary>
    protected override void OnStart() => PickableObject.OnPickUp += Play;

    /// <summary>On destroy: stops hearing pickups, so no pickup reaches a destroyed sound player.</summary>
    protected override void OnDestroy() => PickableObject.OnPickUp -= Play;

    /// <summary>Plays the pickup sound. Runs inside the raise of <see cref="PickableObject.OnPickUp"/>, in the physics step; the arguments are not looked at.</summary>
    public void Play(PickUpType ppt, Vector3 pos) => sfx.Play();
}
