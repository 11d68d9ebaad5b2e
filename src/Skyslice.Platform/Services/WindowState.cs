namespace Skyslice.Platform.Services;

/// <summary>
/// What the game and the window host tell each other about the window: the game asks for full screen or
/// for the program to end, the host reports focus. Headless there is no window, and nothing acts on it.
/// </summary>
public sealed class WindowState
{
    /// <summary>True when a host shows the game in a window that acts on this state.</summary>
    public bool HasWindow { get; set; }

    /// <summary>Full screen asked for; the host applies a change at its next frame (F11 changes it too).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>False while the window has lost the input focus; the host sets it before each frame.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>True once the game asked to end (its Quit button); the host closes the window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
