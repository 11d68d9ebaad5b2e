using System.Runtime;

namespace Skyslice.Host.Boot;

/// <summary>
/// Multi-core JIT: each start records which methods it compiled, and the next start of the same command
/// compiles them on other cores ahead of use. The profiles live in the user's cache folder; where it cannot
/// be written the program just starts without one.
/// </summary>
internal static class JitProfile
{
    private static readonly string[] Commands = ["run", "sim", "validate", "schema", "bench"];

    public static void Start(string[] args)
    {
        try
        {
            string folder = Path.Combine(CacheRoot(), "skyslice", "jit");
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

    private static string CacheRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return OperatingSystem.IsWindows()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
    }
}
