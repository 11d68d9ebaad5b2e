using Raylib_cs;

namespace Skyslice.Desktop.Host;

/// <summary>
/// Where the window opens: the remembered size and place when they still fit the monitor, else (when no
/// size was asked for) a portrait 9 : 16 window of at most 90 % of the monitor's height, centred. Sizes are
/// in the monitor's own units (screen coordinates), so a high-DPI monitor gets the same share of its height.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The largest share of the monitor's height a first window takes.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>A 9 : 16 size of at most <see cref="MonitorShare"/> of the monitor's height (and of its width).</summary>
    public static (int Width, int Height) Fit(int monitorWidth, int monitorHeight)
    {
        float h = monitorHeight * MonitorShare;
        float w = h * 9f / 16f;
        if (w > monitorWidth * MonitorShare)
        {
            w = monitorWidth * MonitorShare;
            h = w * 16f / 9f;
        }
        return (System.Math.Max(160, (int)MathF.Round(w)), System.Math.Max(240, (int)MathF.Round(h)));
    }

    /// <summary>True when a window of this size and place lies wholly on a monitor of this size.</summary>
    public static bool Fits((int Width, int Height, int X, int Y) window, int monitorX, int monitorY, int monitorWidth, int monitorHeight) =>
        window.Width >= 160 && window.Height >= 240 &&
        window.X >= monitorX && window.Y >= monitorY &&
        window.X + window.Width <= monitorX + monitorWidth && window.Y + window.Height <= monitorY + monitorHeight;

    internal static void Apply(DesktopOptions options, (int Width, int Height, int X, int Y)? remembered)
    {
        if (options.Hidden || (remembered is null && !options.FitToMonitor))
        {
            return;
        }
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(monitor);
        int mx = (int)origin.X, my = (int)origin.Y;
        if (remembered is { } r && Fits(r, mx, my, mw, mh))
        {
            Raylib.SetWindowSize(r.Width, r.Height);
            Raylib.SetWindowPosition(r.X, r.Y);
            return;
        }
        if (!options.FitToMonitor)
        {
            return;
        }
        (int w, int h) = Fit(mw, mh);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(mx + (mw - w) / 2, my + (mh - h) / 2);
    }
}
