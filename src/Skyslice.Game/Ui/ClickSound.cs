using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// A click for every button press, whichever screen the button is on, unless the button answers with a
/// sound of its own (<see cref="IQuietClick"/>). A press while the sound is off clicks only if the press
/// turned the sound on, which confirms it.
/// </summary>
public sealed class ClickSound : Component
{
    public AudioSource sound = null!;

    private bool _heldWhileMuted;

    protected override void OnEnable() => Runtime.Ui.ButtonClicked += Play;

    protected override void OnDisable() => Runtime.Ui.ButtonClicked -= Play;

    // In the pointer phase, before the button's operation runs.
    private void Play(Button button)
    {
        if (button.GetComponent<IQuietClick>() is { ClickQuiet: true })
        {
            return;
        }
        if (Runtime.Audio.Muted)
        {
            _heldWhileMuted = true;
            return;
        }
        sound.Play();
    }

    /// <summary>Every frame, after the press's operation: the held click sounds if the press turned the sound on.</summary>
    protected override void OnUpdate()
    {
        if (_heldWhileMuted && !Runtime.Audio.Muted)
        {
            sound.Play();
        }
        _heldWhileMuted = false;
    }
}
