using System.Numerics;

namespace Skyslice.Platform.Input;

/// <summary>
/// What the player did, as sampled at the start of the frame. Pointer positions are pixels from the
/// bottom-left corner of the window, y up. Button 0 is the primary button ("Fire1": left mouse button or first touch).
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;

    /// <summary>
    /// A key the window host holds down while its window has lost the input focus, so the game can pause
    /// and a recording replays the moment like any other key.
    /// </summary>
    public const string WindowUnfocusedKey = "window unfocused";

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysUp = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The pointer position in pixels, from the bottom-left corner, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True when a pointer position has ever been reported (a touch screen may have none between touches).</summary>
    public bool HasPointer { get; private set; }

    // The primary button's current press landed on the interface (a control, or a screen that takes the
    // pointer): the game behind it sees neither the press, nor the hold, nor its release.
    private bool _primaryCaptured;

    /// <summary>
    /// True while the primary button's current press belongs to the interface: from the pointer phase of the
    /// frame of the press through the frame of its release. The button queries report it as not pressed then.
    /// </summary>
    public bool PointerCapturedByInterface => _primaryCaptured;

    /// <summary>True during the frame in which the named button was pressed. Only "Fire1" is known.</summary>
    public bool GetButtonDown(string name) => GetMouseButtonDown(ButtonIndex(name));

    public bool GetButtonUp(string name) => GetMouseButtonUp(ButtonIndex(name));

    public bool GetButton(string name) => GetMouseButton(ButtonIndex(name));

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button] && !Captured(button);

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button] && !Captured(button);

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button] && !Captured(button);

    private bool Captured(int button) => button == 0 && _primaryCaptured;

    /// <summary>Held, whoever owns the press: the view of the interface itself and of input recorders.</summary>
    public bool RawButton(int button) => (uint)button < ButtonCount && _held[button];

    /// <summary>Pressed this frame, whoever owns the press.</summary>
    public bool RawButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    /// <summary>Released this frame, whoever owns the press.</summary>
    public bool RawButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    /// <summary>Gives the primary button's current press to the interface. The pointer phase calls it on the press frame.</summary>
    internal void CapturePrimary() => _primaryCaptured = true;

    /// <summary>Keys by lower-case name: "space", "p", "f11", "escape", "left", …</summary>
    public bool GetKey(string name) => _keysHeld.Contains(name);

    public bool GetKeyDown(string name) => _keysDown.Contains(name);

    public bool GetKeyUp(string name) => _keysUp.Contains(name);

    private static int ButtonIndex(string name) => name switch
    {
        "Fire1" => 0,
        "Fire2" => 1,
        "Fire3" => 2,
        _ => throw new ArgumentException($"Unknown button '{name}'; the buttons are Fire1, Fire2 and Fire3.", nameof(name)),
    };

    // --- Feeding, used by hosts and scripted input at the start of a frame ---

    /// <summary>Forgets this-frame flags; called by the runtime before the input source fills the new frame.</summary>
    internal void BeginFrame()
    {
        // A captured press ends with the frame of its release.
        if (_primaryCaptured && !_held[0])
        {
            _primaryCaptured = false;
        }
        Array.Clear(_down);
        Array.Clear(_up);
        if (_keysDown.Count > 0)
        {
            _keysDown.Clear();
        }
        if (_keysUp.Count > 0)
        {
            _keysUp.Clear();
        }
    }

    public void SetPointer(Vector2 position)
    {
        PointerPosition = position;
        HasPointer = true;
    }

    /// <summary>Reports a press or release of a pointer button. A press and a release in one frame both count.</summary>
    public void SetButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount || _held[button] == down)
        {
            return;
        }
        _held[button] = down;
        if (down)
        {
            _down[button] = true;
        }
        else
        {
            _up[button] = true;
        }
    }

    /// <summary>Keys pressed this frame.</summary>
    public IReadOnlyCollection<string> KeysDownThisFrame => _keysDown;

    /// <summary>Keys released this frame.</summary>
    public IReadOnlyCollection<string> KeysUpThisFrame => _keysUp;

    /// <summary>Keys held now.</summary>
    public IReadOnlyCollection<string> KeysHeld => _keysHeld;

    /// <summary>
    /// Changes whether a button is held without a press or release this frame: replayed input whose press or
    /// release fell into frames the game did not step (a pause).
    /// </summary>
    public void SetButtonHeld(int button, bool held)
    {
        if ((uint)button < ButtonCount)
        {
            _held[button] = held;
        }
    }

    /// <summary>Changes whether a key is held without a press or release this frame (see <see cref="SetButtonHeld"/>).</summary>
    public void SetKeyHeld(string name, bool held)
    {
        if (held)
        {
            _keysHeld.Add(name);
        }
        else
        {
            _keysHeld.Remove(name);
        }
    }

    public void SetKey(string name, bool down)
    {
        if (down)
        {
            if (_keysHeld.Add(name))
            {
                _keysDown.Add(name);
            }
        }
        else if (_keysHeld.Remove(name))
        {
            _keysUp.Add(name);
        }
    }
}
