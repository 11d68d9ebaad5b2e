namespace Skyslice.Desktop.Tests.Support;

/// <summary>Colour comparisons for read-back pixels.</summary>
public static class Pixels
{
    /// <summary>True when every channel is within <paramref name="tolerance"/> of the expected 0–1 colour.</summary>
    public static bool Near((byte R, byte G, byte B) actual, (float R, float G, float B) expected, int tolerance = 10) =>
        Math.Abs(actual.R - expected.R * 255f) <= tolerance &&
        Math.Abs(actual.G - expected.G * 255f) <= tolerance &&
        Math.Abs(actual.B - expected.B * 255f) <= tolerance;

    public static (byte R, byte G, byte B) Rgb(this (byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>The pixel of an RGBA8 buffer (top row first) at (x, y).</summary>
    public static (byte R, byte G, byte B) At(byte[] rgba, int width, int x, int y)
    {
        int k = (y * width + x) * 4;
        return (rgba[k], rgba[k + 1], rgba[k + 2]);
    }
}
