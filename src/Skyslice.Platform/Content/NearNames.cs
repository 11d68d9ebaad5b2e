namespace Skyslice.Platform.Content;

/// <summary>Suggestions for misspelt names: the closest known name by edit distance, case ignored.</summary>
internal static class NearNames
{
    /// <summary>"; did you mean \"X\"?" when a known name is close enough, else "".</summary>
    public static string DidYouMean(string given, IEnumerable<string> known)
    {
        string? best = Closest(given, known);
        return best is null ? "" : $"; did you mean \"{best}\"?";
    }

    /// <summary>The sentence ended by a suggestion when one is close, else by a full stop.</summary>
    public static string Sentence(string body, string given, IEnumerable<string> known)
    {
        string hint = DidYouMean(given, known);
        return hint.Length > 0 ? body + hint : body + ".";
    }

    public static string? Closest(string given, IEnumerable<string> known)
    {
        if (given.Length > 64)
        {
            return null;
        }
        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = System.Math.Max(2, given.Length / 3);
        foreach (string name in known)
        {
            if (System.Math.Abs(name.Length - given.Length) > limit)
            {
                continue;
            }
            int d = Distance(given, name);
            if (d < bestDistance && d <= limit)
            {
                best = name;
                bestDistance = d;
            }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            prev[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = System.Math.Min(System.Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
