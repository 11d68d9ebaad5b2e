/*
 * Checks the English text table against the code in both directions, by scanning source text
 * instead of running the game. CodeKeys pulls quoted keys out of the C# sources, EnglishKeys reads
 * the property names under "texts" in en.json, and the second test adds the keys that content
 * files name in their textKey properties. Only whole literals are seen, so a key put together at
 * run time does not count as named.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Skyslice.Host.Boot;

namespace Skyslice.Host.Tests.Content;

/// <summary>The keys the game's code names are in the English table, and every key of the table is named somewhere.</summary>
public sealed partial class TextKeyTests
{
    /// <summary>
    /// CodeKeys looks for the src folder beside this one, so the root found here has to sit next to
    /// the sources.
    /// </summary>
    private static readonly string Content = GameBoot.FindContentRoot(null);

    private static HashSet<string> EnglishKeys()
    {
        using JsonDocument en = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "text", "en.json")));
        // The names are gathered into a set before the document is disposed, so the result does
        // not depend on it.
        return en.RootElement.GetProperty("texts").EnumerateObject().Select(static p => p.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Yields a key once for each place that names it, so callers remove the duplicates themselves.
    /// </summary>
    private static IEnumerable<string> CodeKeys()
    {
        string src = Path.Combine(Path.GetDirectoryName(Content)!, "src");
        foreach (string file in new[] { "Skyslice.Game", "Skyslice.Desktop" }.SelectMany(p => Directory.EnumerateFiles(Path.Combine(src, p), "*.cs", SearchOption.AllDirectories)))
        {
            // The saved values' names ("settings.sound") are store keys, not texts.
            if (Path.GetFileName(file) == "SavedValues.cs")
            {
                continue;
            }
            foreach (Match m in KeyLiteral().Matches(File.ReadAllText(file)))
            {
                // Group 1 is the key without its quotes.
                yield return m.Groups[1].Value;
            }
        }
    }

    [Fact]
    public void Every_key_the_code_names_is_in_the_english_table()
    {
        HashSet<string> keys = EnglishKeys();
        string[] missing = [.. CodeKeys().Where(k => !keys.Contains(k)).Distinct()];
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_key_of_the_english_table_is_named_by_the_code_or_the_content()
    {
        var named = CodeKeys().ToHashSet(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Content, "*.json", SearchOption.AllDirectories))
        {
            // The tables themselves are passed over, so that a key is not counted as used merely
            // because a table holds it.
            if (!file.Contains($"{Path.DirectorySeparatorChar}text{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                foreach (Match m in ContentKey().Matches(File.ReadAllText(file)))
                {
                    named.Add(m.Groups[1].Value);
                }
            }
        }
        string[] unused = [.. EnglishKeys().Where(k => !named.Contains(k))];
        Assert.Empty(unused);
    }

    // A quoted key of one of the tables' groups, as the code writes them: "menu.play", "settings.sound-on".
    [GeneratedRegex(@"""((?:menu|settings|hud|done|loss|stroke|levels|level|success|reset|intro|host|world|note)\.[a-z0-9]+(?:[.-][a-z0-9]+)*)""")]
    private static partial Regex KeyLiteral();

    /// <summary>
    /// Takes any non-empty value of textKey or of a property ending in TextKey: "titleTextKey":
    /// "menu.play" gives menu.play. Unlike KeyLiteral, it does not limit the key's group.
    /// </summary>
    [GeneratedRegex(@"""(?:textKey|\w+TextKey)""\s*:\s*""([^""]+)""")]
    private static partial Regex ContentKey();
}
