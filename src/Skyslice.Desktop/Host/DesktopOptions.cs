namespace Skyslice.Desktop.Host;

/// <summary>How the game's window opens.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Skyslice";

    /// <summary>Fit the window to the monitor (9 : 16, at most 90 % of its height) unless <see cref="Remembered"/> fits; off, <see cref="Width"/> × <see cref="Height"/> is kept.</summary>
    public bool FitToMonitor { get; init; }

    /// <summary>The size and place the window had when the game last closed, or null.</summary>
    public (int Width, int Height, int X, int Y)? Remembered { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>4× multisampling: smoother edges for about a fifth of the frame rate on a software renderer.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Draws without showing the window (tests and benchmarks).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Opens the window hidden and leaves it where it opened; <see cref="DesktopHost.Show"/> then sizes and places it
    /// and shows it (the game reads its content while the window opens, and only then knows where it was left).
    /// </summary>
    public bool ShowLater { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>Opens the audio device; off, the game runs silently.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The content folder: PNG pictures are read from it, and a font under fonts/ is preferred.</summary>
    public string? ContentRoot { get; init; }
}
