using System.Globalization;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>
/// Real input events on a display through xdotool. Presses are held, as a player's are (a press and release
/// within one frame reaches the game only through the X11 catch-up, a frame late; <see cref="QuickClick"/>
/// tries that): the button goes down, waits, moves in steps ~30 ms apart, then comes up.
/// </summary>
public sealed class XInput(VirtualDisplay display)
{
    /// <summary>How long a press is held before the pointer moves on or lets go.</summary>
    public static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(60);

    /// <summary>The pause between pointer moves of a drag.</summary>
    public static readonly TimeSpan StepPause = TimeSpan.FromMilliseconds(30);

    /// <summary>The id of the first shown (mapped) window whose title matches <paramref name="titlePattern"/>, looked for until it appears.</summary>
    public string FindWindow(string titlePattern = "^Skyslice$", TimeSpan? timeout = null) =>
        Wait.For(() =>
        {
            try
            {
                string ids = Text(["search", "--onlyvisible", "--name", titlePattern]);
                return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            }
            catch (InvalidOperationException)
            {
                // xdotool search exits non-zero while nothing matches.
                return null;
            }
        }, $"a window titled {titlePattern} on {display.Name}", timeout ?? TimeSpan.FromSeconds(15));

    /// <summary>The window's position on the screen and size, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = new Dictionary<string, int>();
        foreach (string line in Text(["getwindowgeometry", "--shell", window]).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = line.Split('=', 2);
            if (kv.Length == 2 && int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                values[kv[0].Trim()] = v;
            }
        }
        return (values.GetValueOrDefault("X"), values.GetValueOrDefault("Y"), values.GetValueOrDefault("WIDTH"), values.GetValueOrDefault("HEIGHT"));
    }

    /// <summary>Moves the pointer to (x, y) from the window's top-left corner.</summary>
    public void MoveTo(string window, int x, int y) => Run([.. Move(window, x, y)]);

    /// <summary>Presses and holds the left button at the first point, moves through the rest, then releases.</summary>
    public void Drag(string window, IReadOnlyList<(int X, int Y)> points, int button = 1)
    {
        if (points.Count == 0)
        {
            return;
        }
        var args = new List<string>();
        args.AddRange(Move(window, points[0].X, points[0].Y));
        args.AddRange(["sleep", Seconds(StepPause), "mousedown", Button(button), "sleep", Seconds(Hold)]);
        for (int i = 1; i < points.Count; i++)
        {
            args.AddRange(Move(window, points[i].X, points[i].Y));
            args.AddRange(["sleep", Seconds(StepPause)]);
        }
        args.AddRange(["sleep", Seconds(Hold), "mouseup", Button(button)]);
        Run(args);
    }

    /// <summary>A held click at (x, y) from the window's top-left corner.</summary>
    public void Click(string window, int x, int y, int button = 1) => Drag(window, [(x, y)], button);

    /// <summary>A click as quick as xdotool makes it: the press and release reach the window between two of its frames.</summary>
    public void QuickClick(string window, int x, int y, int button = 1) =>
        Run([.. Move(window, x, y), "sleep", Seconds(StepPause), "click", Button(button)]);

    /// <summary>Presses and releases a key (xdotool names: "p", "m", "space", "Escape", "F11"), held for a while.</summary>
    public void Key(string window, string key) =>
        Run(["windowfocus", "--sync", window, "keydown", key, "sleep", Seconds(Hold), "keyup", key]);

    private static IEnumerable<string> Move(string window, int x, int y) =>
        ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];

    private static string Button(int b) => b.ToString(CultureInfo.InvariantCulture);

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private void Run(IEnumerable<string> args) => Tool.Run("xdotool", args, display.Environment);

    private string Text(IEnumerable<string> args) => System.Text.Encoding.UTF8.GetString(Tool.Run("xdotool", args, display.Environment));
}
