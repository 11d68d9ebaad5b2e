using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// A click for every button press, whichever screen the button is on, unless the button answers with a
/// sound of its own (<see cref="IQuietClick"/>). The click sounds in the frame's update, after the press's
/// operation: a press that turns the sound off stays silent, and the sound coming on (a press, the window's
/// M key) is confirmed with a click.
/// </summary>
public sealed class ClickSound : Component
{
    public AudioSource sound = null!;

    private int _pending;
    private bool _wasMuted;

    protected override void OnEnable()
    {
        Runtime.Ui.ButtonClicked += Play;
        _wasMuted = Runtime.Audio.Muted;
    }

    protected override void OnDisable()
    {
        Runtime.Ui.ButtonClicked -= Play;
        _pending = 0;
    }

    // In the pointer phase, before the button's operation runs.
    private void Play(Button button)
    {
        if (button.GetComponent<IQuietClick>() is not { ClickQuiet: true })
        {
            _pending++;
        }
    }

    /// <summary>Every frame: the clicks of the frame's presses, under the sound switch as the presses left it; one click when the sound came on.</summary>
    protected override void OnUpdate()
    {
        bool muted = Runtime.Audio.Muted;
        if (_wasMuted && !muted && _pending == 0)
        {
            _pending = 1;
        }
        _wasMuted = muted;
        for (; _pending > 0; _pending--)
        {
            sound.Play();
        }
    }
}
