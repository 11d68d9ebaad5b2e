using Skyslice.Host.Boot;

namespace Skyslice.Host.Headless;

/// <summary>What <c>skyslice sim</c> was asked to do.</summary>
public sealed record SimOptions
{
    public BootOptions Boot { get; init; } = new();

    public string? ScriptPath { get; init; }

    /// <summary>False when --scene was left at its default: a recording then replays in the scene it was made in.</summary>
    public bool SceneGiven { get; init; } = true;

    public SimScript? Script { get; init; }

    public int? Frames { get; init; }

    public float? Dt { get; init; }

    public IReadOnlyList<string> Dump { get; init; } = [];

    /// <summary>A seed: random play (<see cref="MonkeyInput"/>) drives the pointer and keys instead of the script.</summary>
    public ulong? Monkey { get; init; }

    /// <summary>Asked before every frame: true ends the run there, reported as far as it went (a signal).</summary>
    public Func<bool>? Stop { get; init; }
}
