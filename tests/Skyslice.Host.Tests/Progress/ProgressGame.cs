using Skyslice.Game.Flow;
using Skyslice.Game.Menus;
using Skyslice.Game.Progress;
using Skyslice.Game.Ui;
using Skyslice.Host.Boot;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Ui;

namespace Skyslice.Host.Tests.Progress;

/// <summary>The shipped main scene on a data folder of the test's, driven frame by frame; disposing it ends the run as closing the window does.</summary>
public sealed class ProgressGame : IDisposable
{
    private readonly GameSession _session;

    /// <param name="systemLanguage">The language the system asks for; English unless a test says otherwise, so no tester's locale changes what the game shows.</param>
    public ProgressGame(string dataDir, string systemLanguage = "en")
    {
        _session = GameBoot.Start(new BootOptions { Scene = "main", DataDir = dataDir, LogToStderr = false, Language = systemLanguage });
        Runtime.ThrowOnComponentError = true;
        Runtime.InputSource = _keys;
    }

    private readonly PendingKeys _keys = new();

    // Key and mouse changes handed to the runtime when it samples the next frame, as a window's are.
    private sealed class PendingKeys : Skyslice.Platform.Input.IInputSource
    {
        public readonly List<(string Key, bool Down)> Pending = new();
        public readonly List<(System.Numerics.Vector2 At, bool Down)> Pointer = new();

        public void Sample(Skyslice.Platform.Input.InputState input, int frame)
        {
            foreach ((System.Numerics.Vector2 at, bool down) in Pointer)
            {
                input.SetPointer(at);
                input.SetButton(0, down);
            }
            Pointer.Clear();
            foreach ((string key, bool down) in Pending)
            {
                input.SetKey(key, down);
            }
            Pending.Clear();
        }
    }

    /// <summary>
    /// A mouse click at a window point (pixels, y down): the button goes down in one frame and up in the
    /// next, as a window's would. Runs the two frames.
    /// </summary>
    public void ClickAt(float x, float y)
    {
        System.Numerics.Vector2 at = Skyslice.Platform.Input.PointerSpace.FromWindow(new System.Numerics.Vector2(x, y), Runtime.Screen.Height);
        _keys.Pointer.Add((at, true));
        Frames();
        _keys.Pointer.Add((at, false));
        Frames();
    }

    /// <summary>The centre of an element as it is laid out and drawn now, in window pixels (y down).</summary>
    public System.Numerics.Vector2 DrawnCentre(UiElement element)
    {
        UiRect r = element.ScreenRect(Runtime.Screen.Width, Runtime.Screen.Height);
        return new System.Numerics.Vector2(r.CenterX, r.CenterY);
    }

    /// <summary>A mouse click at the centre of the face (the first image) drawn on a button's object.</summary>
    public void ClickDrawn(Button button)
    {
        UiElement drawn = button.Object.GetComponent<Image>() ?? (UiElement)button;
        System.Numerics.Vector2 c = DrawnCentre(drawn);
        ClickAt(c.X, c.Y);
    }

    public GameRuntime Runtime => _session.Runtime;

    public Log Log => _session.Log;

    public Menus Menus => Runtime.FindAny<Menus>()!;

    public LevelsCtrl Levels => Runtime.FindAny<LevelsCtrl>()!;

    public PlayManager Manager => Runtime.FindAny<PlayManager>()!;

    public GameProgress Progress => Runtime.FindAny<GameProgress>()!;

    public LevelSelect LevelSelect => Runtime.FindAny<LevelSelect>()!;

    public KeyboardNavigator Keys => Runtime.FindAny<KeyboardNavigator>()!;

    public IntRef Hints => Runtime.FindAny<HintButton>()!.hintCount!;

    public Canvas Canvas(string name) => Runtime.Find(name)!.GetComponent<Canvas>()!;

    public void Frames(int n = 1) => Runtime.AdvanceFrames(n);

    public void Seconds(float s) => Runtime.AdvanceSeconds(s);

    /// <summary>Clicks a button by its object's name, as a pointer click would, and runs a frame.</summary>
    public void Click(string name)
    {
        Button button = Runtime.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}'.");
        Assert.True(button.IsLive && button.interactable, $"{name} can be clicked");
        button.Click();
        Frames();
    }

    /// <summary>Presses the pointer at a button's drawn centre and lets go the next frame, as a player's click does.</summary>
    public void Press(string name)
    {
        Button button = Runtime.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}'.");
        UiRect r = button.ScreenRect(Runtime.Screen.Width, Runtime.Screen.Height);
        System.Numerics.Vector2 at = Skyslice.Platform.Input.PointerSpace.FromWindow(new System.Numerics.Vector2(r.CenterX, r.CenterY), Runtime.Screen.Height);
        _keys.Pointer.Add((at, true));
        Frames();
        _keys.Pointer.Add((at, false));
        Frames();
    }

    /// <summary>Holds a key for one frame and lets it go the next.</summary>
    public void Key(string key)
    {
        _keys.Pending.Add((key, true));
        Frames();
        _keys.Pending.Add((key, false));
        Frames();
    }

    /// <summary>Holds a key down (true) or lets it go from the next frame on.</summary>
    public void Hold(string key, bool down) => _keys.Pending.Add((key, down));

    /// <summary>Plays the current level from the start screen and wins it at once, then waits for the success screen.</summary>
    public void WinCurrentLevel()
    {
        if (Manager.Starts == 0 || Canvas("StartScreen").enabled)
        {
            Click("PlayButton");
        }
        Frames(2);
        Manager.GameOver(true);
        Seconds(1.2f);
    }

    public void Dispose() => _session.Dispose();
}
