using System.Globalization;
using System.Text;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Editor;

/// <summary>
/// Changes values of a content file in place: each change replaces the bytes of one value (or inserts text at
/// one place) and leaves every other byte of the file as it was — order, layout and comments included.
/// </summary>
public static class SourceEdit
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>One change: the bytes from <see cref="Start"/> to <see cref="End"/> (after any byte-order mark) become <see cref="Text"/>.</summary>
    public readonly record struct Change(long Start, long End, string Text);

    /// <summary>
    /// The file's bytes with <paramref name="changes"/> made. Each replaced span must hold what
    /// <paramref name="expect"/> accepts (a number, an array), so a file changed by hand since it was read is
    /// refused instead of cut in the wrong place.
    /// </summary>
    public static byte[] Apply(byte[] file, IReadOnlyList<Change> changes, Func<string, bool>? expect = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(changes);
        int offset = file.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var output = new MemoryStream(file.Length + 64);
        long at = 0;
        foreach (Change c in changes.OrderBy(static c => c.Start))
        {
            long start = c.Start + offset, end = c.End + offset;
            if (start < at || end < start || end > file.Length)
            {
                throw new SourceChangedException("its text no longer matches what was loaded");
            }
            if (expect is not null && end > start && !expect(Encoding.UTF8.GetString(file, (int)start, (int)(end - start))))
            {
                throw new SourceChangedException("its text no longer matches what was loaded");
            }
            output.Write(file, (int)at, (int)(start - at));
            output.Write(Encoding.UTF8.GetBytes(c.Text));
            at = end;
        }
        output.Write(file, (int)at, (int)(file.Length - at));
        return output.ToArray();
    }

    /// <summary>A number as a designer writes it: at most two decimals, no trailing zeros, no "-0".</summary>
    public static string Number(float value)
    {
        double rounded = Math.Round(value, 2, MidpointRounding.AwayFromZero);
        if (rounded == 0)
        {
            rounded = 0;
        }
        return rounded.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>True for text that is one JSON number (what a position's items hold).</summary>
    public static bool IsNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) && !text.Contains(' ', StringComparison.Ordinal);

    /// <summary>The content-relative path of a file as errors name it ("content/levels/level-05.json" → "levels/level-05.json").</summary>
    public static string RelativePath(SourceSpan span)
    {
        ArgumentNullException.ThrowIfNull(span);
        int slash = span.File.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? span.File : span.File[(slash + 1)..];
    }
}
