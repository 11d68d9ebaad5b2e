namespace Skyslice.Platform.Input;

/// <summary>
/// The names keys go by in the game, its scripts and its recordings, whatever host reads them: a window maps
/// each to its own key, a headless run takes them as they are.
/// </summary>
public static class KeyNames
{
    /// <summary>Every key name a host reports, plus the held state of a window that lost its focus.</summary>
    public static readonly IReadOnlyList<string> All = Build();

    private static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    /// <summary>Whether a host reports a key by this name.</summary>
    public static bool IsKnown(string name) => Known.Contains(name);

    private static string[] Build()
    {
        var names = new List<string>
        {
            "space", "escape", "enter", "tab", "backspace", "left", "right", "up", "down",
            "left shift", "right shift", "left ctrl", "right ctrl",
        };
        for (char c = 'a'; c <= 'z'; c++)
        {
            names.Add(c.ToString());
        }
        for (char d = '0'; d <= '9'; d++)
        {
            names.Add(d.ToString());
        }
        for (int f = 1; f <= 12; f++)
        {
            names.Add("f" + f);
        }
        names.Add(InputState.WindowUnfocusedKey);
        return names.ToArray();
    }
}
