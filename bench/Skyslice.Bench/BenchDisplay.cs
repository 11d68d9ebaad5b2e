/*
 * Finds or starts an X server and hands back its name. Open prefers the display already set, and
 * otherwise tries numbers in turn until a server it started has created its socket. The object
 * returned owns that server, so the caller must dispose it after the last window has closed.
 */
using System.Diagnostics;

namespace Skyslice.Bench;

/// <summary>
/// The X display the windowed figures are measured on: $DISPLAY when set, else an Xvfb started here on :97
/// (or the next free number) and stopped on dispose.
/// </summary>
internal sealed class BenchDisplay : IDisposable
{
    /// <summary>
    /// Null when the display already existed, so Dispose leaves a server it did not start running.
    /// </summary>
    private readonly Process? _server;

    private BenchDisplay(string name, Process? server, string description)
    {
        Name = name;
        _server = server;
        Description = description;
    }

    public string Name { get; }

    public string Description { get; }

    /// <summary>A display, or null with the reason why there is none.</summary>
    public static BenchDisplay? Open(out string? reason)
    {
        reason = null;
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new BenchDisplay(existing, null, $"DISPLAY={existing}");
        }
        string? xvfb = FindTool("Xvfb");
        if (xvfb is null)
        {
            reason = "DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return null;
        }
        for (int n = 97; n < 160; n++)
        {
            string socket = $"/tmp/.X11-unix/X{n}";
            // Either file marks the number as taken, even if its server has died.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(socket))
            {
                continue;
            }
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }
            Process server = Process.Start(psi)!;
            // Both pipes are drained in the background, since a server writing to a full pipe
            // would block.
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            // Ends when the socket appears, the server exits or ten seconds pass; only the first,
            // with the server still alive, counts as success.
            while (!File.Exists(socket) && !server.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(50);
            }
            if (File.Exists(socket) && !server.HasExited)
            {
                return new BenchDisplay($":{n}", server, $"Xvfb :{n} started by the benchmark (1280 × 1024 × 24)");
            }
            // Clears away the failed server before the next number is tried.
            Stop(server);
        }
        reason = "Xvfb did not start on any display from :97 to :159";
        return null;
    }

    /// <summary>
    /// Returns the first match in PATH order, looking in /usr/bin alone when PATH is unset, or
    /// null.
    /// </summary>
    private static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                // Waits at most five seconds for the killed server to go.
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_server is not null)
        {
            Stop(_server);
        }
    }
}
