using Skyslice.Platform.Audio;
using Skyslice.Platform.Content;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>
/// Plays a sound when another collider enters this object's trigger: a fruit's slice (a clip per kind),
/// a balloon's pop, a checkpoint's chime. List it before a component that switches the object off on
/// the same entry (a balloon), or the entry no longer reaches it; list it after a fruit's
/// <see cref="PickableObject"/>, so a wrong fruit is known before its sound would play.
/// </summary>
public sealed class TouchSound : Component
{
    /// <summary>The sound; its pitch variation keeps repeats from sounding the same.</summary>
    public AudioSource? sound;

    /// <summary>Stays silent when this entry lost the level as a wrong fruit: a fruit's happy tone must not answer a mistake.</summary>
    public bool quietOnWrongFruit;

    private PickableObject? _fruit;

    protected override void OnStart() => _fruit = GetComponent<PickableObject>();

    /// <summary>Runs in the physics step when another collider enters this object's trigger.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!(quietOnWrongFruit && _fruit is { EnteredWrong: true }))
        {
            sound?.Play();
        }
    }

    /// <summary>
    /// The ordering rule for <paramref name="switcher"/>, a component that switches its object off when touched:
    /// a TouchSound on the same object must come before it, or the touch never sounds.
    /// </summary>
    public static void CheckListedBefore(Component switcher, ContentCheck check)
    {
        IReadOnlyList<Component> all = switcher.Object.Components;
        int at = -1;
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i], switcher))
            {
                at = i;
            }
            else if (all[i] is TouchSound && at >= 0)
            {
                check.Error(null, $"The TouchSound of '{switcher.Name}' is listed after its {switcher.GetType().Name}, which switches the object off on the same touch, so it never sounds: list the TouchSound first.");
                return;
            }
        }
    }
}
