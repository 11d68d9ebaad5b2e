using Skyslice.Game.Flow;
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

    private int _wrongFrame = -1;

    // Heard from the first frame until destroyed, not per enable: a fruit switched on and off at each level
    // start subscribes nothing then.
    protected override void OnStart()
    {
        if (quietOnWrongFruit)
        {
            PlayManager.LevelFailed += OnFailed;
        }
    }

    protected override void OnDestroy()
    {
        if (quietOnWrongFruit)
        {
            PlayManager.LevelFailed -= OnFailed;
        }
    }

    // Inside the loss's raise; the failure names the fruit by its position.
    private void OnFailed(LevelFailure failure)
    {
        if (failure.Reason == LossReason.WrongFruit && System.Numerics.Vector3.DistanceSquared(failure.Position, Transform.Position) < 1e-6f)
        {
            _wrongFrame = Time.frameCount;
        }
    }

    /// <summary>Runs in the physics step when another collider enters this object's trigger.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (_wrongFrame != Time.frameCount)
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
