using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>
/// An X display for desktop tests: the one in $DISPLAY when set, otherwise a private Xvfb on a free display
/// number (Xvfb picks it and reports it when ready), stopped on dispose. <see cref="UseInThisProcess"/> points
/// windows opened by this test process at it; <see cref="Environment"/> is for child processes.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The display name, such as ":1".</summary>
    public string Name { get; }

    /// <summary>True when this object started the X server (and stops it on dispose).</summary>
    public bool Owned => _server is not null;

    /// <summary>The variables a child process needs to open windows on this display.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <summary>True when the environment variable CI is "true": a missing tool then fails instead of skipping.</summary>
    public static bool OnCi => string.Equals(System.Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no display can be had (no $DISPLAY and no Xvfb), or null when one can.</summary>
    public static string? Unavailable =>
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) || Tool.Find("Xvfb") is not null
            ? null
            : "Xvfb is not installed and DISPLAY is not set: desktop tests need a virtual display (apt-get install xvfb).";

    /// <summary>The display in $DISPLAY, or a new Xvfb.</summary>
    public static VirtualDisplay Start()
    {
        string? existing = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null);
        }
        string xvfb = Tool.Find("Xvfb") ?? throw new InvalidOperationException(Unavailable);
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb started but never reported a display number.");
        }
        return new VirtualDisplay(":" + line.Result.Trim(), server);
    }

    /// <summary>
    /// Makes windows opened in this process use the display. .NET keeps its own copy of the environment,
    /// so the native one (which GLFW reads) is set too.
    /// </summary>
    public void UseInThisProcess()
    {
        System.Environment.SetEnvironmentVariable("DISPLAY", Name);
        SetNativeVariable("DISPLAY", Name);
    }

    /// <summary>Sets a variable in both the managed and the native environment of this process.</summary>
    public static void SetNativeVariable(string name, string? value)
    {
        System.Environment.SetEnvironmentVariable(name, value);
        if (value is null)
        {
            _ = UnsetEnv(name);
        }
        else
        {
            _ = SetEnv(name, value, 1);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }
}
