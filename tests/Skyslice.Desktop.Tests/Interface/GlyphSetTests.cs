/*
 * Gathers the characters used in the content's JSON files and in the string literals of the C#
 * sources, and looks each one up in the font's codepoint list. Missing ones are collected with
 * their file name and asserted at the end, so a single run reports them together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Skyslice.Desktop.Rendering;
using Skyslice.Host.Boot;

namespace Skyslice.Desktop.Tests.Interface;

public sealed partial class GlyphSetTests
{
    // The font holds only the glyphs in its list: a character used anywhere else would draw as '?'.
    [Fact]
    public void EveryCharacterTheContentAndTheProgramsStringsUseIsInTheFont()
    {
        string content = GameBoot.FindContentRoot(null);
        // The sources are expected in a folder named src beside the content folder.
        string src = Path.Combine(Path.GetDirectoryName(content)!, "src");
        var glyphs = new HashSet<int>(FontAtlas.Codepoints);
        var missing = new List<string>();

        foreach (string file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
        {
            // The schema is for editors (its descriptions are the code's documentation); the game never draws it.
            if (Path.GetRelativePath(content, file).StartsWith("schema", StringComparison.Ordinal))
            {
                continue;
            }
            string text = File.ReadAllText(file);
            IEnumerable<int> escaped = JsonEscape().Matches(text).Select(static m => int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            Check(file, text.Select(static c => (int)c).Concat(escaped));
        }
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is skipped.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (string line in File.ReadLines(file).Where(static l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)))
            {
                Check(file, StringLiteral().Matches(line).SelectMany(static m => m.Value).Select(static c => (int)c));
            }
        }
        Assert.Empty(missing);

        void Check(string file, IEnumerable<int> codepoints)
        {
            foreach (int c in codepoints)
            {
                // Control characters such as line breaks and tabs lie below 32 and need no glyph.
                if (c >= 32 && !glyphs.Contains(c))
                {
                    missing.Add($"U+{c:X4} '{char.ConvertFromUtf32(c)}' in {Path.GetFileName(file)}");
                }
            }
        }
    }

    [GeneratedRegex(@"\\u([0-9a-fA-F]{4})")]
    private static partial Regex JsonEscape();

    /// <summary>
    /// A backslash is consumed with the character after it, so an escaped quote does not end the
    /// literal.
    /// </summary>
    [GeneratedRegex(@"""(?:[^""\\\r\n]|\\.)*""")]
    private static partial Regex StringLiteral();
}
