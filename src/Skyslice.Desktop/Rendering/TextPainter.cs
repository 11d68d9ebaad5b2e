using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyslice.Platform.Ui;
using PColor = Skyslice.Platform.Rendering.Color;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Draws interface text in DejaVu Sans Bold (loaded large and mipmapped so small sizes stay smooth), or in
/// Raylib's built-in font where the file is missing. Lines wrap at word breaks to the element's width;
/// the outline is the text drawn around itself in the outline colour.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const float LineGap = TextFit.LineGap;

    private readonly Font _font;
    private readonly Dictionary<(string Text, float Size, int Width, int Height, float Minimum), (string[] Lines, float Size)> _layouts = new();

    /// <summary>Draws with the atlas's font (uploading it now), or with the built-in font when there is none.</summary>
    public TextPainter(FontAtlas? atlas)
    {
        if (atlas?.Upload() is { } f)
        {
            _font = f;
            FontFile = atlas.File;
            return;
        }
        _font = Raylib.GetFontDefault();
    }

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? FontFile { get; }

    /// <summary>The font itself, for the host's frame meter, which draws its own bytes.</summary>
    internal Font Font => _font;

    private bool Builtin => FontFile is null;

    private float Spacing(float size) => Builtin ? size / 10f : 0f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, Prepare(text), size, Spacing(size));

    /// <summary>Draws <paramref name="text"/> within <paramref name="rect"/> at <paramref name="size"/>, unscaled.</summary>
    public void Draw(string text, UiRect rect, float size, TextAlign align, PColor color, float outline, PColor outlineColor) =>
        Draw(text, rect, size, 1f, size, align, color, outline, outlineColor);

    /// <summary>
    /// Draws <paramref name="text"/> within <paramref name="rect"/>: wrapped, shrunk to fit as far as
    /// <paramref name="minimum"/> (<see cref="TextFit"/>), centred vertically, aligned across, at the fitted
    /// size × <paramref name="scale"/>. Lines break as they do at scale 1, so a growing label keeps its layout.
    /// </summary>
    public void Draw(string text, UiRect rect, float size, float scale, float minimum, TextAlign align, PColor color, float outline, PColor outlineColor)
    {
        if (string.IsNullOrEmpty(text) || size * scale < 1f || color.a <= 0.002f || scale <= 0f)
        {
            return;
        }
        (string[] lines, float fitted) = Layout(text, size, rect.Width / scale, rect.Height / scale, minimum);
        size = fitted * scale;
        float lineHeight = size * LineGap;
        float top = rect.CenterY - (lines.Length * lineHeight - (lineHeight - size)) / 2f;
        Raylib_cs.Color main = RaylibConvert.ToRaylib(color);
        Raylib_cs.Color edge = RaylibConvert.ToRaylib(outlineColor, color.a);
        float o = outline >= 0.35f ? MathF.Max(1f, MathF.Round(outline)) : 0f;
        float spacing = Spacing(size);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            float w = Raylib.MeasureTextEx(_font, line, size, spacing).X;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.CenterX - w / 2f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (o > 0f && outlineColor.a > 0.002f)
            {
                float d = o * 0.7071f;
                ReadOnlySpan<Vector2> around = [new(o, 0), new(-o, 0), new(0, o), new(0, -o), new(d, d), new(-d, d), new(d, -d), new(-d, -d)];
                foreach (Vector2 off in around)
                {
                    DrawTap.DrawTextEx(_font, line, at + off, size, spacing, edge);
                }
            }
            DrawTap.DrawTextEx(_font, line, at, size, spacing, main);
        }
    }

    private (string[] Lines, float Size) Layout(string text, float size, float width, float height, float minimum)
    {
        var key = (text, size, (int)width, (int)height, minimum);
        if (_layouts.TryGetValue(key, out var laid))
        {
            return laid;
        }
        if (_layouts.Count > 512)
        {
            _layouts.Clear();
        }
        // A no-break space keeps its words on one line, then draws as a space (the atlas gives it no width).
        TextFit.Fitted fit = TextFit.Fit(Prepare(text), size, width, height, minimum,
            (line, s) => Raylib.MeasureTextEx(_font, line.Replace('\u00A0', ' '), s, Spacing(s)).X);
        laid = (fit.Lines.Select(static l => l.Replace('\u00A0', ' ')).ToArray(), fit.Size);
        _layouts[key] = laid;
        return laid;
    }

    /// <summary>The built-in font has ASCII only: typographic marks become their plain forms.</summary>
    private string Prepare(string text)
    {
        if (!Builtin || text.All(ch => ch < 127))
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            sb.Append(ch switch
            {
                < (char)127 => ch.ToString(),
                '\u2013' or '\u2014' => "-",
                '\u2018' or '\u2019' => "'",
                '\u201C' or '\u201D' => "\"",
                '\u2026' => "...",
                '\u00D7' => "x",
                _ => "?",
            });
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        if (!Builtin)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
