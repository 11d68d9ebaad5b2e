using System.Globalization;
using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Game;

/// <summary>A press that stays down while the test looks at the screen, then a release: real X events through xdotool.</summary>
public static class Strokes
{
    /// <summary>Window pixels along ground points (x, z) of the main scene, eight steps between each two.</summary>
    public static List<(int X, int Y)> OverGround(params (float X, float Z)[] ground)
    {
        var points = new List<(int, int)>();
        for (int i = 1; i < ground.Length; i++)
        {
            for (int k = 0; k < 8; k++)
            {
                float t = k / 8f;
                points.Add(GameProcess.GroundToWindow(ground[i - 1].X + (ground[i].X - ground[i - 1].X) * t,
                    ground[i - 1].Z + (ground[i].Z - ground[i - 1].Z) * t));
            }
        }
        points.Add(GameProcess.GroundToWindow(ground[^1].X, ground[^1].Z));
        return points;
    }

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
