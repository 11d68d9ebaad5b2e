using Skyslice.Platform.Audio;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// Plays a sound when another collider enters this object's trigger: a fruit's slice (a clip per kind),
/// a balloon's pop, a checkpoint's chime. List it before a component that switches the object off on
/// the same entry (a balloon), or the entry no longer reaches it.
/// </summary>
public sealed class TouchSound : Component
{
    /// <summary>The sound; its pitch variation keeps repeats from sounding the same.</summary>
    public AudioSource? sound;

    /// <summary>Runs in the physics step when another collider enters this object's trigger.</summary>
    protected override void OnTriggerEnter(Collider other) => sound?.Play();
}
