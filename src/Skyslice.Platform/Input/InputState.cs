using System.Numerics;

namespace Skyslice.Platform.Input;

/// <summary>
/// What the player did, as sampled at the start of the frame. Pointer positions are pixels from the
/// bottom-left corner of the window, y up. Button 0 is the primary button ("Fire1": left mouse button or first touch).
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;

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

    /// <summary>True during the frame in which the named button was pressed. Only "Fire1" is known.</summary>
    public bool GetButtonDown(string name) => _down[ButtonIndex(name)];

    public bool GetButtonUp(string name) => _up[ButtonIndex(name)];

    public bool GetButton(string name) => _held[ButtonIndex(name)];

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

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
