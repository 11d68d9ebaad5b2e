using Skyslice.Game.Flow;
using Skyslice.Game.Path;
using Skyslice.Game.Progress;
using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Menus;

/// <summary>
/// The menus around play: start screen (Play, Levels, Settings), level select, settings with a reset that
/// asks first, the pause menu (Resume, Restart level, Levels, Settings, Quit) and the screen that says every
/// level is done. Screens opened over one another form a stack: Esc, or a Back button, closes the top one;
/// in play Esc, the on-screen pause button or the window losing focus opens the pause menu, which freezes
/// game time until it closes.
/// </summary>
public sealed class Menus : Component
{
    public PlayManager playManager = null!;
    public LevelsCtrl levelsCtrl = null!;
    public GameProgress progress = null!;
    public GameSettings settings = null!;

    /// <summary>The path drawer, kept off while a menu covers play.</summary>
    public PathCreator? pathCreator;

    public Canvas startScreen = null!;
    public Canvas successScreen = null!;
    public LevelSelect levelSelect = null!;
    public Canvas settingsScreen = null!;
    public Canvas confirmReset = null!;
    public Canvas pauseMenu = null!;
    public Canvas allDoneScreen = null!;

    /// <summary>The settings panel's switch labels, and the on-screen sound button's.</summary>
    public Text? soundLabel;
    public Text? musicLabel;
    public Text? fullscreenLabel;
    public Text? languageLabel;
    public Text? largeTextLabel;
    public Text? reducedMotionLabel;
    public Text? soundButtonLabel;

    /// <summary>The all-levels-done screen's title and text: set when it shows, by whether every level is won.</summary>
    public Text? allDoneTitle;
    public Text? allDoneText;

    /// <summary>The heads-up display's pause and sound buttons: shown only while a level is played.</summary>
    public SceneObject[] playControls = [];

    private readonly List<Canvas> _stack = new();
    private bool _frozen;
    private bool _drawerWasOn;
    private bool _lastWasFinal;
    private bool _shownSound;
    private bool _shownMusic;
    private bool _shownFullscreen;
    private bool _shownLarge;
    private bool _shownReduced;
    private string _shownLanguage = "";
    private bool _labelsShown;

    /// <summary>The screens open over the base screen, bottom first.</summary>
    public IReadOnlyList<Canvas> OpenScreens => _stack;

    /// <summary>True while a level is being played with no screen over it.</summary>
    public bool InPlay =>
        playManager!.Starts > 0 && _stack.Count == 0 && !startScreen!.enabled && !successScreen!.enabled && !allDoneScreen!.enabled;

    /// <summary>True while the pause menu (or a screen opened from it) holds the game.</summary>
    public bool Paused => _frozen;

    protected override void OnEnable() => PlayManager.LevelWon += OnLevelWon;

    protected override void OnDisable() => PlayManager.LevelWon -= OnLevelWon;

    private void OnLevelWon(LevelResult result) => _lastWasFinal = result.Level == levelsCtrl!.Levels.Length - 1;

    /// <summary>Every frame: Esc goes back one screen (in play it pauses); a window that lost focus pauses; labels follow the settings.</summary>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown("escape"))
        {
            Back();
        }
        else if (Input.GetKey(InputState.WindowUnfocusedKey) && InPlay)
        {
            Pause();
        }
        ShowSettings();
        bool inPlay = InPlay;
        foreach (SceneObject control in playControls)
        {
            if (control.ActiveSelf != inPlay)
            {
                control.SetActive(inPlay);
            }
        }
    }

    // ------------------------------------------------------------ start screen and level select

    /// <summary>Start screen: Play continues the level the player reached.</summary>
    [Control]
    public void Play() => PlayLevel(levelsCtrl!.currentLevel, evenLocked: true);

    /// <summary>Opens the level select over the current screen.</summary>
    [Control]
    public void OpenLevels()
    {
        levelSelect!.ShowPageOf(levelsCtrl!.currentLevel);
        Open(levelSelect.canvas!);
    }

    [Control]
    public void OpenSettings() => Open(settingsScreen!);

    /// <summary>Starts level <paramref name="level"/> from whatever screen is showing; nothing happens for a locked level.</summary>
    public void PlayLevel(int level, bool evenLocked = false)
    {
        LevelsCtrl catalogue = levelsCtrl!;
        if ((uint)level >= (uint)catalogue.Levels.Length || !(evenLocked || progress!.IsOpen(level)))
        {
            return;
        }
        CloseAll();
        // A sequence still running (a restart's wipe, a success's wait) would start a level of its own later.
        playManager!.StopAllSequences();
        if (catalogue.currentLevel != level && (uint)catalogue.currentLevel < (uint)catalogue.Levels.Length)
        {
            catalogue.Levels[catalogue.currentLevel].DeactivateLevel();
        }
        catalogue.currentLevel = level;
        allDoneScreen!.enabled = false;
        playManager.StartGame();
    }

    /// <summary>The success screen's Next: the next level, or after the last one the screen that says every level is done.</summary>
    [Control]
    public void Next()
    {
        if (_lastWasFinal)
        {
            _lastWasFinal = false;
            successScreen!.enabled = false;
            ShowAllDone();
            allDoneScreen!.enabled = true;
            return;
        }
        PlayLevel(levelsCtrl!.currentLevel, evenLocked: true);
    }

    // After the last level: every level won, or how many still wait for a win.
    private void ShowAllDone()
    {
        int left = 0;
        for (int i = 0; i < levelsCtrl!.Levels.Length; i++)
        {
            if (!progress!.IsWon(i))
            {
                left++;
            }
        }
        if (left == 0)
        {
            SetKey(allDoneTitle, "done.all-title");
            SetKey(allDoneText, "done.all-text");
        }
        else
        {
            SetKey(allDoneTitle, "done.last-title");
            if (left == 1)
            {
                SetKey(allDoneText, "done.one-left");
            }
            else
            {
                SetKey(allDoneText, "done.some-left", left.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The all-levels-done screen's button: on to the level select, over the start screen.</summary>
    [Control]
    public void AllDoneToLevels()
    {
        allDoneScreen!.enabled = false;
        successScreen!.enabled = false;
        startScreen!.enabled = true;
        OpenLevels();
    }

    /// <summary>The success screen's Levels: the level select, over the start screen.</summary>
    [Control]
    public void SuccessToLevels()
    {
        _lastWasFinal = false;
        AllDoneToLevels();
    }

    // ------------------------------------------------------------ pause menu

    /// <summary>The on-screen pause button and Esc in play: opens the pause menu and freezes the game.</summary>
    [Control]
    public void Pause()
    {
        if (!InPlay)
        {
            return;
        }
        Open(pauseMenu!);
    }

    [Control]
    public void Resume()
    {
        if (_stack.Count > 0 && _stack[^1] == pauseMenu)
        {
            Back();
        }
    }

    [Control]
    public void RestartLevel() => PlayLevel(levelsCtrl!.currentLevel, evenLocked: true);

    [Control]
    public void Quit() => Services.Window.RequestQuit();

    // ------------------------------------------------------------ settings

    [Control]
    public void ToggleSound() => settings!.SoundOn = !settings.SoundOn;

    [Control]
    public void ToggleMusic() => settings!.MusicOn = !settings.MusicOn;

    [Control]
    public void ToggleFullscreen() => settings!.Fullscreen = !settings.Fullscreen;

    /// <summary>Settings' language button: the next language the game carries; every shown text follows at once.</summary>
    [Control]
    public void NextLanguage() => settings!.NextLanguage();

    [Control]
    public void ToggleLargeText() => settings!.LargeText = !settings.LargeText;

    [Control]
    public void ToggleReducedMotion() => settings!.ReducedMotion = !settings.ReducedMotion;

    /// <summary>Settings' Reset progress: asks first.</summary>
    [Control]
    public void AskReset() => Open(confirmReset!);

    /// <summary>The confirmation's Yes: every level's stars forgotten, back to the start screen at the first level.</summary>
    [Control]
    public void ConfirmReset()
    {
        progress!.ResetProgress();
        CloseAll();
        // Play stops where it is: no flight, no stroke and no end sequence carries on behind the start screen.
        playManager!.StopAllSequences();
        // The first win after a reset is a first attempt, however often the level was started before.
        playManager.ForgetAttempts();
        playManager.player!.enabled = false;
        if (pathCreator is not null)
        {
            pathCreator.enabled = false;
        }
        LevelsCtrl catalogue = levelsCtrl!;
        if ((uint)catalogue.currentLevel < (uint)catalogue.Levels.Length)
        {
            catalogue.Levels[catalogue.currentLevel].DeactivateLevel();
        }
        catalogue.currentLevel = 0;
        successScreen!.enabled = false;
        allDoneScreen!.enabled = false;
        startScreen!.enabled = true;
    }

    // ------------------------------------------------------------ the stack

    /// <summary>Closes the top screen (Esc, Back buttons, the confirmation's No). In play, opens the pause menu; on the success or all-done screen, the level select.</summary>
    [Control]
    public void Back()
    {
        if (_stack.Count > 0)
        {
            Canvas top = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            top.enabled = false;
            UpdateFreeze();
        }
        else if (InPlay)
        {
            Pause();
        }
        else if (successScreen!.enabled || allDoneScreen!.enabled)
        {
            SuccessToLevels();
        }
    }

    private void Open(Canvas screen)
    {
        _stack.Remove(screen);
        _stack.Add(screen);
        screen.enabled = true;
        UpdateFreeze();
    }

    private void CloseAll()
    {
        foreach (Canvas c in _stack)
        {
            c.enabled = false;
        }
        _stack.Clear();
        UpdateFreeze();
    }

    // The game stands still while the pause menu is open, whatever is opened over it.
    private void UpdateFreeze()
    {
        bool freeze = _stack.Contains(pauseMenu!);
        if (freeze == _frozen)
        {
            return;
        }
        _frozen = freeze;
        Time.timeScale = freeze ? 0f : 1f;
        if (pathCreator is not null)
        {
            if (freeze)
            {
                _drawerWasOn = pathCreator.enabled;
                pathCreator.enabled = false;
            }
            else
            {
                pathCreator.enabled = _drawerWasOn;
            }
        }
    }

    private void ShowSettings()
    {
        bool sound = settings!.SoundOn, music = settings.MusicOn, fullscreen = settings.Fullscreen;
        bool large = settings.LargeText, reduced = settings.ReducedMotion;
        string language = settings.Language;
        if (_labelsShown && sound == _shownSound && music == _shownMusic && fullscreen == _shownFullscreen &&
            large == _shownLarge && reduced == _shownReduced && language == _shownLanguage)
        {
            return;
        }
        _labelsShown = true;
        (_shownSound, _shownMusic, _shownFullscreen, _shownLarge, _shownReduced, _shownLanguage) = (sound, music, fullscreen, large, reduced, language);
        SetKey(soundLabel, sound ? "settings.sound-on" : "settings.sound-off");
        SetKey(musicLabel, music ? "settings.music-on" : "settings.music-off");
        SetKey(fullscreenLabel, fullscreen ? "settings.fullscreen-on" : "settings.fullscreen-off");
        SetKey(largeTextLabel, large ? "settings.large-text-on" : "settings.large-text-off");
        SetKey(reducedMotionLabel, reduced ? "settings.reduced-motion-on" : "settings.reduced-motion-off");
        // The language's own name, whatever language the rest is in.
        SetKey(languageLabel, "settings.language", Runtime.Ui.Texts.NameOf(language));
        SetKey(soundButtonLabel, sound ? "hud.sound" : "hud.muted");
    }

    private static void SetKey(Text? label, string key, params string[] args) => label?.SetKey(key, args);


}
