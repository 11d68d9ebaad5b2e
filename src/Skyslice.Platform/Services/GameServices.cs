namespace Skyslice.Platform.Services;

/// <summary>The services a runtime hands to its components. Hosts build one; tests build one with in-memory parts.</summary>
public sealed class GameServices
{
    public GameServices(ILog log, string? dataFolder = null)
    {
        Log = log;
        DataFolder = dataFolder;
        Analytics = new AnalyticsSink(log, dataFolder);
        Store = new MemoryKeyValueStore();
    }

    public ILog Log { get; }

    /// <summary>The user's data folder (saved values, screenshots, analytics); null when running without one.</summary>
    public string? DataFolder { get; }

    public IAnalytics Analytics { get; set; }

    public IKeyValueStore Store { get; set; }

    public IWallClock WallClock { get; set; } = new SystemWallClock();

    public IRandom Random { get; set; } = new SeededRandom(1);

    /// <summary>The window's full screen, focus and quit, shared with the window host.</summary>
    public WindowState Window { get; } = new();

    /// <summary>True when the game runs inside the authoring editor (<c>--editor</c>).</summary>
    public bool IsEditor { get; set; }

    /// <summary>A headless services set with an in-memory log, for tests.</summary>
    public static GameServices ForTests() => new(new Log());

    /// <summary>
    /// The default data folder, the system's application-data folder: $XDG_DATA_HOME/skyslice (else
    /// ~/.local/share/skyslice) on Linux, %LOCALAPPDATA%\Skyslice on Windows, ~/Library/Application
    /// Support/Skyslice on macOS.
    /// </summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);

    /// <summary>
    /// The default cache folder, for what can be made again: $XDG_CACHE_HOME/skyslice (else ~/.cache/skyslice)
    /// on Linux, %LOCALAPPDATA%\Skyslice\Cache on Windows, ~/Library/Caches/Skyslice on macOS.
    /// </summary>
    public static string DefaultCacheFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(DefaultDataFolder(), "Cache");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Caches", AppFolderName);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache"), AppFolderName);
    }

    // Linux keeps its per-user folders in lower case; Windows and macOS name them as the program is called.
    private static string AppFolderName => OperatingSystem.IsLinux() ? "skyslice" : "Skyslice";
}
