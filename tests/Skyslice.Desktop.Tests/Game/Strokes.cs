using System.Globalization;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>A press that stays down while the test looks at the screen, then a release: real X events through xdotool.</summary>
public static class Strokes
{
    public static void PressAndMove(VirtualDisplay display, string window, IReadOnlyList<(int X, int Y)> points)
    {
        Xdo(display, "mousemove", "--window", window, N(points[0].X), N(points[0].Y));
        Thread.Sleep(XInput.Hold);
        Xdo(display, "mousedown", "1");
        Thread.Sleep(XInput.Hold);
        foreach ((int x, int y) in points.Skip(1))
        {
            Xdo(display, "mousemove", "--window", window, N(x), N(y));
            Thread.Sleep(XInput.StepPause);
        }
        Thread.Sleep(XInput.Hold);
    }

    public static void Release(VirtualDisplay display)
    {
        Xdo(display, "mouseup", "1");
        Thread.Sleep(XInput.Hold);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Xdo(VirtualDisplay display, params string[] args) => Tool.Run("xdotool", args, display.Environment);
}
