using Skyslice.Desktop.Tests.Support;

namespace Skyslice.Desktop.Tests.Release;

/// <summary>
/// The start screen's title as drawn: the mask of its yellow letters in the window's upper part, from the
/// box around them. Two renders in the same font give nearly the same mask; another font does not.
/// </summary>
public sealed class TitleShape
{
    private TitleShape(int width, int height, bool[] mask)
    {
        Width = width;
        Height = height;
        Mask = mask;
        Pixels = mask.Count(static m => m);
    }

    public int Width { get; }

    public int Height { get; }

    public bool[] Mask { get; }

    public int Pixels { get; }

    /// <summary>The title in the window at (<paramref name="x"/>, <paramref name="y"/>) of the given size on the screenshot.</summary>
    public static TitleShape Of(Screenshot shot, (int X, int Y, int Width, int Height) window)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        int bottom = window.Y + window.Height * 2 / 5;
        for (int y = window.Y; y < bottom; y++)
        {
            for (int x = window.X; x < window.X + window.Width; x++)
            {
                if (Yellow(shot[x, y]))
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        if (x1 < 0)
        {
            return new TitleShape(0, 0, []);
        }
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                mask[y * w + x] = Yellow(shot[x0 + x, y0 + y]);
            }
        }
        return new TitleShape(w, h, mask);
    }

    /// <summary>How much of the two titles' letters overlap (intersection over union), aligned at their top-left corners.</summary>
    public double Overlap(TitleShape other)
    {
        int both = 0, either = 0;
        for (int y = 0; y < Math.Max(Height, other.Height); y++)
        {
            for (int x = 0; x < Math.Max(Width, other.Width); x++)
            {
                bool a = At(x, y), b = other.At(x, y);
                both += a && b ? 1 : 0;
                either += a || b ? 1 : 0;
            }
        }
        return either == 0 ? 0 : (double)both / either;
    }

    public override string ToString() => $"{Width} × {Height}, {Pixels} pixels";

    private bool At(int x, int y) => x < Width && y < Height && Mask[y * Width + x];

    // The title's fill (a warm yellow); the outline, the sky and the buttons are far from it.
    private static bool Yellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 160 && p.B < 110;
}
