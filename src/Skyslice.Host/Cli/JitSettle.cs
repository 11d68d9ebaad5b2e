using System.Diagnostics;
using System.Runtime;

namespace Skyslice.Host.Cli;

/// <summary>
/// Gives the JIT time to finish its work before a measurement. Tiered compilation first runs a method
/// unoptimised, and recompiles one that ran often only after a quiet spell of about 100 ms, on a
/// background thread, twice over (instrumented, then optimised). Frames run back to back never leave it
/// that spell: without pauses, a benchmark's warm-up rounds take tens of milliseconds and the measured
/// rounds run the first code, several times slower than what a player's game runs after its first seconds
/// (and than the release build, compiled ahead of time, where these waits only pass a moment).
/// </summary>
public static class JitSettle
{
    /// <summary>A pause after a warm-up round, for the tiering thread.</summary>
    public static void Pause() => Thread.Sleep(120);

    /// <summary>Waits until the JIT compiled nothing for a while (at most a few seconds); returns the methods it compiled meanwhile.</summary>
    public static long UntilQuiet(Action? exercise = null)
    {
        long first = JitInfo.GetCompiledMethodCount();
        long last = first;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            exercise?.Invoke();
            Thread.Sleep(150);
            long now = JitInfo.GetCompiledMethodCount();
            if (now == last)
            {
                break;
            }
            last = now;
        }
        return last - first;
    }
}
