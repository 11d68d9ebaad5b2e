using System.Runtime;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Boot;

/// <summary>
/// Multi-core JIT: each start records which methods it compiled, and the next start of the same command
/// compiles them on other cores ahead of use. The profiles live in the system's cache folder; where it cannot
/// be written the program just starts without one.
/// </summary>
internal static class JitProfile
{
    private static readonly string[] Commands = ["run", "sim", "validate", "schema", "bench"];

    public static void Start(string[] args)
    {
        // A build compiled ahead of time has nothing to profile.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }
        try
        {
            string folder = Path.Combine(GameServices.DefaultCacheFolder(), "jit");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(CommandOf(args) + ".profile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A start without a profile only compiles as usual.
        }
    }

    // Each command runs different code, so each keeps its own profile; no command is a run.
    private static string CommandOf(string[] args) =>
        args.Length > 0 && Array.IndexOf(Commands, args[0]) >= 0 ? args[0] : "run";
}
