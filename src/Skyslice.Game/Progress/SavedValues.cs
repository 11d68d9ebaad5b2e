using System.Globalization;
using Skyslice.Platform.Services;

namespace Skyslice.Game.Progress;

/// <summary>
/// The keys the game keeps in the data folder's key-value store, and how their text is read. A value of
/// the wrong kind is ignored with one log line; keys the game does not know are left alone.
/// </summary>
public static class SavedValues
{
    /// <summary>The object name of the level that Play continues.</summary>
    public const string ContinueLevel = "progress.continue";

    /// <summary>Prefix of each level's best stars ("progress.stars.Level07" = "1" to "3"), by the level's object name.</summary>
    public const string StarsPrefix = "progress.stars.";

    /// <summary>The hint count kept between runs ("0" to "3").</summary>
    public const string Hints = "hints.count";

    public const string Sound = "settings.sound";
    public const string Music = "settings.music";
    public const string Fullscreen = "settings.fullscreen";

    /// <summary>The language the player chose in Settings ("de", "pt-BR"); unset, the game follows the system.</summary>
    public const string Language = "settings.language";

    public const string LargeText = "settings.largeText";
    public const string ReducedMotion = "settings.reducedMotion";

    /// <summary>The window's size and place in screen pixels: "width,height,x,y".</summary>
    public const string Window = "settings.window";

    public const string On = "on";
    public const string Off = "off";

    /// <summary>Reads a whole number from <paramref name="min"/> to <paramref name="max"/>; anything else is ignored with one log line.</summary>
    public static bool TryReadInt(IKeyValueStore store, ILog log, string key, int min, int max, out int value)
    {
        value = 0;
        string? text = store.GetString(key);
        if (text is null)
        {
            return false;
        }
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
        {
            return true;
        }
        log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved value '{key}' is \"{Clip(text)}\", not a whole number from {min} to {max}: ignored."));
        value = 0;
        return false;
    }

    /// <summary>Reads "on" or "off"; anything else is ignored with one log line.</summary>
    public static bool TryReadSwitch(IKeyValueStore store, ILog log, string key, out bool on)
    {
        on = false;
        string? text = store.GetString(key);
        if (text is null)
        {
            return false;
        }
        switch (text.Trim().ToLowerInvariant())
        {
            case On or "true" or "1":
                on = true;
                return true;
            case Off or "false" or "0":
                return true;
            default:
                log.Warning($"Saved value '{key}' is \"{Clip(text)}\", not on or off: ignored.");
                return false;
        }
    }

    public static string Switch(bool on) => on ? On : Off;

    /// <summary>Reads the window's "width,height,x,y"; anything else is ignored with one log line.</summary>
    public static bool TryReadWindow(IKeyValueStore store, ILog log, out (int Width, int Height, int X, int Y) window)
    {
        window = default;
        string? text = store.GetString(Window);
        if (text is null)
        {
            return false;
        }
        string[] parts = text.Split(',');
        var n = new int[4];
        bool ok = parts.Length == 4;
        for (int i = 0; ok && i < 4; i++)
        {
            ok = int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]) && n[i] is > -100_000 and < 100_000;
        }
        if (!ok || n[0] < 100 || n[1] < 100)
        {
            log.Warning($"Saved value '{Window}' is \"{Clip(text)}\", not a window's width,height,x,y: ignored.");
            return false;
        }
        window = (n[0], n[1], n[2], n[3]);
        return true;
    }

    public static string WindowText(int width, int height, int x, int y) =>
        string.Create(CultureInfo.InvariantCulture, $"{width},{height},{x},{y}");

    // A hand-edited value can be anything: the log line shows at most its start.
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
