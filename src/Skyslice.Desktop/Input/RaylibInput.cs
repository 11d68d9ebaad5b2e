using System.Numerics;
using Raylib_cs;
using Skyslice.Platform.Input;

namespace Skyslice.Desktop.Input;

/// <summary>
/// Feeds the runtime from the window: mouse buttons (left = 0 / "Fire1", right = 1, middle = 2), the first
/// touch point standing in for the pointer and button 0 while the screen is touched, the pointer in pixels
/// from the bottom-left corner (y up), and keys by lower-case name (with "window unfocused" held while the window has lost the focus it had), reported when they change (also when the change
/// happened during frames that were not sampled, such as a pause). A click quicker than a frame is caught
/// under X11 by <see cref="X11ButtonWatch"/> and reported a frame late as a press and a release.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (string Name, KeyboardKey Key)[] Keys = BuildKeys();

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    // What was last reported, so a change that happened while no frame sampled (a pause) is still reported once.
    private readonly bool[] _reported = new bool[Keys.Length];
    // Keys whose press is in this frame's queue (see ReadPresses).
    private readonly bool[] _tapped = new bool[Keys.Length];
    private InputState? _target;
    private bool _reportedUnfocused;
    private bool _everFocused;
    private bool _primaryDown;
    private readonly bool[] _buttonDown = new bool[3];
    // Presses too quick for any poll to see the button down (X11 only); started with the first sample.
    private X11ButtonWatch? _watch;
    private bool _watchTried;
    private int _pendingTaps;

    /// <summary>
    /// Asked at each fresh press of the primary button with the pointer (y up): true takes that press away from
    /// the game until its release (the editor picking up an object). Null gives every press to the game.
    /// </summary>
    public Func<Vector2, bool>? Grab { get; set; }

    /// <summary>True while a press taken by <see cref="Grab"/> is held.</summary>
    public bool Grabbed { get; private set; }

    public void Sample(InputState input, int frame)
    {
        if (!_watchTried)
        {
            _watchTried = true;
            _watch = X11ButtonWatch.TryStart();
        }
        // A press the server saw that no poll showed as the button down, at the sample after it was seen and at
        // this one, was a tap: it counts one frame late, so a press whose poll merely came after the watch's
        // report is not counted twice. Only while the pointer is over the window, since the server reports
        // presses anywhere on the screen.
        int taps = _pendingTaps;
        int seen = _watch?.TakePresses() ?? 0;
        _pendingTaps = Raylib.IsCursorOnScreen() ? seen : 0;
        int height = Raylib.GetScreenHeight();
        bool primary;
        Vector2 pointer;
        if (Raylib.GetTouchPointCount() > 0)
        {
            pointer = PointerSpace.FromWindow(Raylib.GetTouchPosition(0), height);
            primary = true;
        }
        else
        {
            pointer = PointerSpace.FromWindow(Raylib.GetMousePosition(), height);
            primary = Raylib.IsMouseButtonDown(Buttons[0]);
        }
        input.SetPointer(pointer);
        bool wasDown = _primaryDown;
        bool pressed = primary && !wasDown;
        _primaryDown = primary;
        if (Grabbed)
        {
            Grabbed = primary;
        }
        else if (pressed && Grab is { } grab && grab(pointer))
        {
            Grabbed = true;
        }
        if (!Grabbed)
        {
            if (!primary && !wasDown && (taps & 1) != 0 && !(Grab?.Invoke(pointer) ?? false))
            {
                input.SetButton(0, true);
            }
            input.SetButton(0, primary);
        }
        if (primary || wasDown)
        {
            _pendingTaps &= ~1;
        }
        SampleButton(input, 1, taps);
        SampleButton(input, 2, taps);
        if (!ReferenceEquals(input, _target))
        {
            _target = input;
            Array.Clear(_reported);
            _reportedUnfocused = false;
        }
        // Only a focus the window had and lost counts: a window that opens behind another is no reason to pause.
        bool focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        bool unfocused = _everFocused && !focused;
        if (unfocused != _reportedUnfocused)
        {
            _reportedUnfocused = unfocused;
            input.SetKey(InputState.WindowUnfocusedKey, unfocused);
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].Key) || _tapped[i];
            if (down != _reported[i])
            {
                _reported[i] = down;
                input.SetKey(Keys[i].Name, down);
            }
        }
    }

    /// <summary>
    /// Takes the window's key presses since the last frame, before <see cref="Sample"/>. A key pressed and
    /// released within one long frame (a reload, a busy machine) is no longer down by then; the press queue
    /// still has it, so it reads as held for this frame and released in the next one.
    /// </summary>
    public void ReadPresses()
    {
        Array.Clear(_tapped);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                _tapped[i] |= (int)Keys[i].Key == key;
            }
        }
    }

    /// <summary>Ctrl+Q since the last frame, from the keyboard itself (also while a recording feeds the game), short taps included.</summary>
    public bool QuitPressed =>
        (Raylib.IsKeyPressed(KeyboardKey.Q) || Tapped(KeyboardKey.Q)) && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) || Tapped(KeyboardKey.LeftControl) || Tapped(KeyboardKey.RightControl));

    private bool Tapped(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (Keys[i].Key == key)
            {
                return _tapped[i];
            }
        }
        return false;
    }

    // SetButton reports only changes, so the held state can be passed every frame; a tap between two polls is
    // reported as a press and a release in this frame.
    private void SampleButton(InputState input, int i, int taps)
    {
        bool down = Raylib.IsMouseButtonDown(Buttons[i]);
        if (!down && !_buttonDown[i] && (taps & (1 << i)) != 0)
        {
            input.SetButton(i, true);
        }
        input.SetButton(i, down);
        if (down || _buttonDown[i])
        {
            _pendingTaps &= ~(1 << i);
        }
        _buttonDown[i] = down;
    }

    /// <summary>Stops watching for quick presses. Called when the window closes.</summary>
    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
    }

    // Every game key name but the focus state, with the window's key for it.
    private static (string, KeyboardKey)[] BuildKeys() =>
        KeyNames.All.Where(static n => n != InputState.WindowUnfocusedKey).Select(static n => (n, ToRaylib(n))).ToArray();

    private static KeyboardKey ToRaylib(string name) => name switch
    {
        "space" => KeyboardKey.Space,
        "escape" => KeyboardKey.Escape,
        "enter" => KeyboardKey.Enter,
        "tab" => KeyboardKey.Tab,
        "backspace" => KeyboardKey.Backspace,
        "left" => KeyboardKey.Left,
        "right" => KeyboardKey.Right,
        "up" => KeyboardKey.Up,
        "down" => KeyboardKey.Down,
        "left shift" => KeyboardKey.LeftShift,
        "right shift" => KeyboardKey.RightShift,
        "left ctrl" => KeyboardKey.LeftControl,
        "right ctrl" => KeyboardKey.RightControl,
        [char c] when c is >= 'a' and <= 'z' => KeyboardKey.A + (c - 'a'),
        [char d] when d is >= '0' and <= '9' => KeyboardKey.Zero + (d - '0'),
        ['f', .. string f] when int.TryParse(f, out int n) && n is >= 1 and <= 12 => KeyboardKey.F1 + (n - 1),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no window key has this name"),
    };
}
