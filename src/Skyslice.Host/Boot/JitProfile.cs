using System.Runtime;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>
/// Multi-core JIT: each start records which methods it compiled, and the next start of the same command
/// compiles them on other cores ahead of use. The profiles live in the system's cache folder; where it cannot
/// be written the program just starts without one. A run given its own data folder, and every sim and bench,
/// leave the player's cache alone: they are tests and tools, not the player's starts.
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
        if (Array.IndexOf(Unprofiled, command) >= 0 ||
            args.Any(static a => a == "--data-dir" || a.StartsWith("--data-dir=", StringComparison.Ordinal)))
        {
            return;
        }
        try
        {
            string folder = Path.Combine(GameServices.DefaultCacheFolder(), "jit");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(command + ".profile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A start without a profile only compiles as usual.
        }
    }

    // Each command runs different code, so each keeps its own profile; no command is a run. The first command
    // name counts, after any options before it (--content DIR validate).
    internal static string CommandOf(string[] args) =>
        args.FirstOrDefault(static a => Array.IndexOf(Commands, a) >= 0) ?? "run";
}
