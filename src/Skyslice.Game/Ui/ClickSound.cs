using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// A click for every button press, whichever screen the button is on, unless the button answers with a
/// sound of its own (<see cref="IQuietClick"/>). The click sounds in the frame's update, after the press's
/// operation: a press that turns the sound on confirms it with a click, one that turns it off stays silent.
/// </summary>
public sealed class ClickSound : Component
{
    public AudioSource sound = null!;

    private int _pending;

    protected override void OnEnable() => Runtime.Ui.ButtonClicked += Play;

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

    /// <summary>Every frame: the clicks of the frame's presses, under the sound switch as the presses left it.</summary>
    protected override void OnUpdate()
    {
        for (; _pending > 0; _pending--)
        {
            sound.Play();
        }
    }
}
