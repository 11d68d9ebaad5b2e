using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Progress;

/// <summary>
/// The player's settings kept between runs: sound, music and full screen. Read when the scene is created;
/// written whenever one changes, from the settings panel or from the window's own keys (M, F11). The
/// window's size and place are the window host's to keep.
/// </summary>
public sealed class GameSettings : Component
{
    private bool _sound = true;
    private bool _music = true;
    private bool _fullscreen;

    public bool SoundOn
    {
        get => !Runtime.Audio.Muted;
        set => Runtime.Audio.Muted = !value;
    }

    public bool MusicOn
    {
        get => !Runtime.Audio.MusicMuted;
        set => Runtime.Audio.MusicMuted = !value;
    }

    public bool Fullscreen
    {
        get => Services.Window.Fullscreen;
        set => Services.Window.Fullscreen = value;
    }

    /// <summary>When the scene is created: applies the saved settings.</summary>
    protected override void OnCreate()
    {
        if (SavedValues.TryReadSwitch(Services.Store, Log, SavedValues.Sound, out bool sound))
        {
            SoundOn = sound;
        }
        if (SavedValues.TryReadSwitch(Services.Store, Log, SavedValues.Music, out bool music))
        {
            MusicOn = music;
        }
        if (SavedValues.TryReadSwitch(Services.Store, Log, SavedValues.Fullscreen, out bool fullscreen))
        {
            Fullscreen = fullscreen;
        }
        (_sound, _music, _fullscreen) = (SoundOn, MusicOn, Fullscreen);
    }

    /// <summary>Every frame: saves a setting that changed, however it was changed.</summary>
    protected override void OnUpdate() => SaveChanges();

    protected override void OnDisable() => SaveChanges();

    private void SaveChanges()
    {
        bool sound = SoundOn, music = MusicOn, fullscreen = Fullscreen;
        if (sound == _sound && music == _music && fullscreen == _fullscreen)
        {
            return;
        }
        (_sound, _music, _fullscreen) = (sound, music, fullscreen);
        Services.Store.SetStrings(
        [
            new(SavedValues.Sound, SavedValues.Switch(sound)),
            new(SavedValues.Music, SavedValues.Switch(music)),
            new(SavedValues.Fullscreen, SavedValues.Switch(fullscreen)),
        ]);
    }
}
