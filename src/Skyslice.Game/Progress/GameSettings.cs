using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Progress;

/// <summary>
/// The player's settings kept between runs: sound, music, full screen, language, larger text and reduced
/// motion. Read when the scene is created; written whenever one changes, from the settings panel or from
/// the window's own keys (M, F11). The language is saved only once the player picks one: until then the
/// game follows the system's. The window's size and place are the window host's to keep.
/// </summary>
public sealed class GameSettings : Component
{
    private bool _sound = true;
    private bool _music = true;
    private bool _fullscreen;
    private bool _largeText;
    private bool _reducedMotion;
    private string? _language;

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

    /// <summary>The language texts are shown in ("de"); setting it saves it as the player's choice.</summary>
    public string Language
    {
        get => Runtime.Ui.Language;
        set
        {
            Runtime.Ui.Language = value;
            _languageChosen = true;
        }
    }

    /// <summary>Interface text one step larger.</summary>
    public bool LargeText
    {
        get => Runtime.Ui.TextScale > 1f;
        set => Runtime.Ui.TextScale = value ? UiSystem.LargeTextScale : 1f;
    }

    /// <summary>Screens appear without growing, spinning or sliding; the wipe fades; the camera holds still.</summary>
    public bool ReducedMotion
    {
        get => Runtime.Ui.ReducedMotion;
        set => Runtime.Ui.ReducedMotion = value;
    }

    private bool _languageChosen;

    /// <summary>Settings' language button: the next language the content carries, after the last the first.</summary>
    public void NextLanguage()
    {
        IReadOnlyList<TextTables.LanguageName> all = Runtime.Ui.Texts.Languages;
        if (all.Count == 0)
        {
            return;
        }
        int i = 0;
        while (i < all.Count && all[i].Code != Language)
        {
            i++;
        }
        Language = all[(i + 1) % all.Count].Code;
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
        if (SavedValues.TryReadSwitch(Services.Store, Log, SavedValues.LargeText, out bool large))
        {
            LargeText = large;
        }
        if (SavedValues.TryReadSwitch(Services.Store, Log, SavedValues.ReducedMotion, out bool reduced))
        {
            ReducedMotion = reduced;
        }
        if (Services.Store.GetString(SavedValues.Language) is { } saved)
        {
            string code = Runtime.Ui.Texts.Resolve(saved);
            if (!string.Equals(code, saved.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Saved value '{SavedValues.Language}' is \"{(saved.Length > 40 ? saved[..40] + "..." : saved)}\", a language the game does not carry: shown in {Runtime.Ui.Texts.NameOf(code)}.");
            }
            Language = code;
        }
        (_sound, _music, _fullscreen, _largeText, _reducedMotion) = (SoundOn, MusicOn, Fullscreen, LargeText, ReducedMotion);
        _language = _languageChosen ? Language : null;
    }

    /// <summary>Every frame: saves a setting that changed, however it was changed.</summary>
    protected override void OnUpdate() => SaveChanges();

    protected override void OnDisable() => SaveChanges();

    private void SaveChanges()
    {
        bool sound = SoundOn, music = MusicOn, fullscreen = Fullscreen, large = LargeText, reduced = ReducedMotion;
        string? language = _languageChosen ? Language : null;
        if (sound == _sound && music == _music && fullscreen == _fullscreen && large == _largeText && reduced == _reducedMotion && language == _language)
        {
            return;
        }
        (_sound, _music, _fullscreen, _largeText, _reducedMotion, _language) = (sound, music, fullscreen, large, reduced, language);
        var values = new List<KeyValuePair<string, string?>>
        {
            new(SavedValues.Sound, SavedValues.Switch(sound)),
            new(SavedValues.Music, SavedValues.Switch(music)),
            new(SavedValues.Fullscreen, SavedValues.Switch(fullscreen)),
            new(SavedValues.LargeText, SavedValues.Switch(large)),
            new(SavedValues.ReducedMotion, SavedValues.Switch(reduced)),
        };
        if (language is not null)
        {
            values.Add(new(SavedValues.Language, language));
        }
        Services.Store.SetStrings(values);
    }
}
