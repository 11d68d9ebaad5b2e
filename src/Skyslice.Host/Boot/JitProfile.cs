using System.Runtime;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>
/// Multi-core JIT: each start records which methods it compiled, and the next start of the same command
/// compiles them on other cores ahead of use. The profiles live in the system's cache folder; where it cannot
/// be written the program just starts without one. A run given its own data folder keeps its profile in that
/// folder; a sim, a bench and a replay keep none: none of them writes the player's cache.
/// </summary>
internal static class JitProfile
{
    private static readonly string[] Commands = ["run", "sim", "validate", "schema", "bench"];

    private static readonly string[] Unprofiled = ["sim", "bench"];

    public static void Start(string[] args)
    {
        // A build compiled ahead of time has nothing to profile.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }
        string command = CommandOf(args);
        if (Array.IndexOf(Unprofiled, command) >= 0 || args.Contains("--replay"))
        {
            return;
        }
        try
        {
            // A run given its own data folder keeps its profile there, so the next start with it still gains.
            string? data = DataDirOf(args);
            if (data is { Length: 0 })
            {
                return;
            }
            string folder = data is null ? Path.Combine(GameServices.DefaultCacheFolder(), "jit") : Path.Combine(data, "jit");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(command + ".profile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A start without a profile only compiles as usual.
        }
    }

    private static string? DataDirOf(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir")
            {
                return i + 1 < args.Length ? args[i + 1] : "";
            }
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                return args[i]["--data-dir=".Length..];
            }
        }
        return null;
    }

    // Each command runs different code, so each keeps its own profile; no command is a run. The first command
    // name counts, after any options before it (--content DIR validate).
    internal static string CommandOf(string[] args) =>
        args.FirstOrDefault(static a => Array.IndexOf(Commands, a) >= 0) ?? "run";
}
