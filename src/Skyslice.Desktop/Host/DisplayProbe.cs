using System.Runtime.InteropServices;

namespace Skyslice.Desktop.Host;

/// <summary>
/// Finds out whether a window can be asked for before Raylib is: its window library (GLFW, built for X11)
/// ends the process on a display it cannot open instead of returning. The probe opens the X display
/// itself through libX11 and holds it until <see cref="Release"/>: an X server resets when its last client
/// leaves, and one that resets between the probe and the window refuses the window (Xvfb between tests).
/// </summary>
public static class DisplayProbe
{
    private static IntPtr s_held;
    private static IntPtr s_close;

    private const string NoDisplay = "No display to open a window on: set DISPLAY or run under a virtual display (xvfb-run).";

    /// <summary>Null when the display answers (its connection then held until <see cref="Release"/>); else the one sentence that says why no window can open.</summary>
    public static unsafe string? Check()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? NoDisplay
                : "No X display to open a window on: the game draws through X11, so under Wayland set DISPLAY (XWayland's) or run under xvfb-run.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "No window can be opened: the X11 library (libX11.so.6) is not installed.";
        }
        // The library stays loaded: GLFW loads it again for the window.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            return "No window can be opened: the X11 library (libX11.so.6) is damaged.";
        }
        // A null name is DISPLAY's value, read as GLFW will read it. An X server whose last client just left
        // resets and refuses for a moment (Xvfb between two windows): a refusal is asked again twice.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(150 * attempt);
            }
            IntPtr connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection != IntPtr.Zero)
            {
                Release();
                s_held = connection;
                s_close = close;
                return null;
            }
        }
        return $"The display '{Shorten(display)}' cannot be opened: no X server answers there (set DISPLAY to a running display, or run under xvfb-run).";
    }

    /// <summary>Closes the probe's connection, once the window has its own.</summary>
    public static unsafe void Release()
    {
        if (s_held != IntPtr.Zero)
        {
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)s_close)(s_held);
            s_held = IntPtr.Zero;
        }
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
