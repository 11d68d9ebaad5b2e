using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>What a run or a sim starts with.</summary>
public sealed record BootOptions
{
    /// <summary>A scene name ("main" → content/scenes/main.scene.json) or a path inside content/.</summary>
    public string Scene { get; init; } = "main";

    /// <summary>The data folder; null uses the user's default (XDG).</summary>
    public string? DataDir { get; init; }

    public bool Editor { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>The content folder; null finds content/ above the program or the working folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Mirror the log to standard error.</summary>
    public bool LogToStderr { get; init; } = true;

    /// <summary>The mirror on standard error also has analytics reports and detail lines (the log file always has them).</summary>
    public bool Verbose { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>
    /// The language the game starts in until the player's saved choice is read ("de", "pt-BR"); null asks the
    /// system (LC_ALL, LC_MESSAGES, LANG, LANGUAGE; on Windows the user's interface language).
    /// </summary>
    public string? Language { get; init; }

    /// <summary>
    /// Runs once the services and the runtime exist, before the first scene loads: a recording wraps the
    /// services here, a replay hands in the recorded ones.
    /// </summary>
    public Action<GameServices, GameRuntime>? BeforeLoad { get; init; }

    /// <summary>Where the command that boots this run looks for the log a crash's stack trace goes to.</summary>
    public CrashLog? Crashes { get; init; }
}

/// <summary>
/// The running game of one command, handed from the command's guard to the boot: an unexpected fault's
/// stack trace is written to this game's log file while the stack still stands.
/// </summary>
public sealed class CrashLog
{
    internal GameSession? Session { get; set; }

    /// <summary>Logs the fault to the running game's log file; that file's path, or null without a running game or file.</summary>
    internal string? Record(Exception ex) => Session?.RecordCrash(ex);
}
