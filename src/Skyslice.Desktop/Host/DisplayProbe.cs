using System.Runtime.InteropServices;

namespace Skyslice.Desktop.Host;

/// <summary>
/// Finds out whether a window can be asked for before Raylib is: its window library (GLFW, built for X11)
/// ends the process on a display it cannot open instead of returning. The probe opens the X display
/// itself through libX11 and closes it again.
/// </summary>
public static class DisplayProbe
{
    private const string NoDisplay = "No display to open a window on: set DISPLAY or run under a virtual display (xvfb-run).";

    /// <summary>Null when the display answers; else the one sentence that says why no window can open.</summary>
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
        // A null name is DISPLAY's value, read as GLFW will read it.
        IntPtr connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            return $"The display '{Shorten(display)}' cannot be opened: no X server answers there (set DISPLAY to a running display, or run under xvfb-run).";
        }
        _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        return null;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
