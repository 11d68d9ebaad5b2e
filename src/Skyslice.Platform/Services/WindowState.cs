namespace Skyslice.Platform.Services;

/// <summary>
/// What the game asks of the window host: full screen, or the end of the program. Headless there is no
/// window, and nothing acts on it. (The window's focus reaches the game as input: <see cref="Input.InputState.WindowUnfocusedKey"/>.)
/// </summary>
public sealed class WindowState
{
    /// <summary>True when a host shows the game in a window that acts on this state.</summary>
    public bool HasWindow { get; set; }

    /// <summary>Full screen asked for; the host applies a change at its next frame (F11 changes it too).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>True once the game asked to end (its Quit button); the host closes the window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
