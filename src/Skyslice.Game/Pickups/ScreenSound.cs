using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Pickups;

/// <summary>Plays a sound each time a screen comes up (the level-won fanfare with the success screen).</summary>
public sealed class ScreenSound : Component
{
    /// <summary>The screen watched.</summary>
    public Canvas? screen;

    /// <summary>Played in the frame the screen is first seen shown after being hidden.</summary>
    public AudioSource? sound;

    private bool _shown;

    /// <summary>Every frame: one look at the screen's switch.</summary>
    protected override void OnUpdate()
    {
        bool shown = screen is { enabled: true, IsLive: true };
        if (shown && !_shown)
        {
            sound?.Play();
        }
        _shown = shown;
    }
}
