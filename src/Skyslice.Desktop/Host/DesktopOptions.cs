namespace Skyslice.Desktop.Host;

/// <summary>How the game's window opens.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Skyslice";

    public bool Resizable { get; init; } = true;

    /// <summary>4× multisampling: smoother edges for about a fifth of the frame rate on a software renderer.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Draws without showing the window (tests and benchmarks).</summary>
    public bool Hidden { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>Opens the audio device; off, the game runs silently.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The content folder: PNG pictures are read from it, and a font under fonts/ is preferred.</summary>
    public string? ContentRoot { get; init; }
}
