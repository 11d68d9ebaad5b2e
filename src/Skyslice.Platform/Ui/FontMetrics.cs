/*
 * Turns raw font bytes into a lookup of character widths, stored as fractions of the em so that
 * one reading serves every letter size. FromTrueType hands the bytes to Read, which locates the
 * tables, picks a character map, then resolves each requested codepoint to a glyph and that glyph
 * to its width. Width afterwards only sums stored values, so characters left out of the requested
 * codepoints measure at the fallback.
 */
using System.Buffers.Binary;

namespace Skyslice.Platform.Ui;

/// <summary>
/// The advance widths of a TrueType font's characters, read from its tables (cmap format 4, hmtx), so text
/// can be measured where no window draws it: the interface's fit is the same headless as on screen.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> _advance = new();
    /// <summary>
    /// Glyph 0's width in ems, used for characters with no entry.
    /// </summary>
    private readonly float _fallback;

    private FontMetrics(float fallback) => _fallback = fallback;

    /// <summary>Reads the font; null when the file lacks the tables or they do not hold together.</summary>
    public static FontMetrics? FromTrueType(byte[] font, IEnumerable<int> codepoints)
    {
        // Slices and reads past the end of the array throw this exception, so a truncated font or
        // a bad offset ends as null.
        try
        {
            return Read(font, codepoints);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Width of one line of <paramref name="line"/> at letter height <paramref name="size"/>.</summary>
    public float Width(string line, float size)
    {
        float w = 0f;
        foreach (char c in line)
        {
            // Looked up per UTF-16 unit, so a character outside the 16-bit range normally adds the
            // fallback twice.
            w += _advance.TryGetValue(c, out float a) ? a : _fallback;
        }
        return w * size;
    }

    private static FontMetrics? Read(byte[] font, IEnumerable<int> codepoints)
    {
        ReadOnlySpan<byte> f = font;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> rec = f.Slice(12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (System.Text.Encoding.ASCII.GetString(rec[..4]))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            return null;
        }
        float em = BinaryPrimitives.ReadUInt16BigEndian(f[(head + 18)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(f[(hhea + 34)..]);
        int format4 = -1;
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            ReadOnlySpan<byte> rec = f.Slice(cmap + 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (((platform == 3 && encoding == 1) || platform == 0) && BinaryPrimitives.ReadUInt16BigEndian(f[at..]) == 4)
            {
                format4 = at;
                break;
            }
        }
        if (em <= 0 || metrics == 0 || format4 < 0)
        {
            return null;
        }
        // Must follow the checks above: Advance divides by em and indexes up to metrics - 1.
        var result = new FontMetrics(Advance(font, 0));
        int segments = BinaryPrimitives.ReadUInt16BigEndian(f[(format4 + 6)..]) / 2;
        // The extra 2 skips a padding word after the end codes. With format4 = 100 and 3 segments:
        // ends 114, starts 122, deltas 128, ranges 134.
        int ends = format4 + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        foreach (int c in codepoints)
        {
            if (c > 0xFFFF)
            {
                continue;
            }
            // Segments ascend by end code, so the first one ending at or after c is the only
            // candidate; if it starts later, c lies in a gap.
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * s)..]);
                if (end < c)
                {
                    continue;
                }
                int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * s)..]);
                if (start > c)
                {
                    break;
                }
                int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * s)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(f[(ranges + 2 * s)..]);
                // The mask wraps modulo 65536: c = 10 with delta -20 gives 65526.
                int glyph = (c + delta) & 0xFFFF;
                if (range != 0)
                {
                    // The range counts bytes from its own entry: entry at 134, range 6, third
                    // character of the segment reads at 144.
                    int g = BinaryPrimitives.ReadUInt16BigEndian(f[(ranges + 2 * s + range + 2 * (c - start))..]);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                result._advance[c] = Advance(font, glyph);
                break;
            }
        }
        return result;

        // Glyphs past the last full record share its advance: with 3 metrics, glyph 10 reads
        // record 2.
        float Advance(byte[] bytes, int glyph) => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(hmtx + 4 * System.Math.Min(glyph, metrics - 1))) / em;
    }
}
