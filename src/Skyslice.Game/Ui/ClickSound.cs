using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>A click for every button press, whichever screen the button is on.</summary>
public sealed class ClickSound : Component
{
    public AudioSource sound = null!;

    protected override void OnEnable() => Runtime.Ui.ButtonClicked += Play;

    protected override void OnDisable() => Runtime.Ui.ButtonClicked -= Play;

    // In the pointer phase, before the button's operation runs.
    private void Play(Button button) => sound.Play();
}
