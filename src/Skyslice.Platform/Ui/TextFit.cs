namespace Skyslice.Platform.Ui;

/// <summary>
/// How a label's text fits its rectangle: wrapped at spaces to the width, and shrunk step by step (never
/// below <see cref="MinimumSize"/>, or the authored size when that is smaller) until every line fits across
/// and the lines fit down. The window draws what this gives; the layout test checks it headless.
/// </summary>
public static class TextFit
{
    /// <summary>Line height as a multiple of the letter height.</summary>
    public const float LineGap = 1.12f;

    /// <summary>The smallest letter height, in reference pixels, that a player must still read.</summary>
    public const float MinimumSize = 22f;

    /// <summary>The fitted size and lines; <c>Fits</c> is false when even the smallest size is cut off.</summary>
    public readonly record struct Fitted(float Size, string[] Lines, bool Fits);

    /// <summary>
    /// Fits <paramref name="text"/> at letter height <paramref name="size"/> into <paramref name="width"/> ×
    /// <paramref name="height"/>, all in the same pixels; <paramref name="minimum"/> is the floor in those pixels.
    /// </summary>
    public static Fitted Fit(string text, float size, float width, float height, float minimum, Func<string, float, float> measure)
    {
        float floor = MathF.Min(size, minimum);
        float s = size;
        while (true)
        {
            string[] lines = Wrap(text, s, width, measure);
            bool fits = Fits(lines, s, width, height, measure);
            if (fits || s <= floor)
            {
                return new Fitted(s, lines, fits);
            }
            s = MathF.Max(floor, s * 0.94f);
        }
    }

    private static bool Fits(string[] lines, float size, float width, float height, Func<string, float, float> measure)
    {
        // A pixel of slack: the window's glyph advances are rounded.
        if (lines.Length * size * LineGap - (LineGap - 1f) * size > height + 1f)
        {
            return false;
        }
        foreach (string line in lines)
        {
            if (measure(line, size) > width + 1f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Breaks each paragraph at spaces so each line fits <paramref name="width"/>; a single word that is too long keeps its line.</summary>
    public static string[] Wrap(string text, float size, float width, Func<string, float, float> measure)
    {
        var result = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && width > 0 && measure(tryLine, size) > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = tryLine;
                }
            }
            result.Add(line);
        }
        return result.ToArray();
    }
}
