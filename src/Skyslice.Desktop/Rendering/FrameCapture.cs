namespace Skyslice.Desktop.Rendering;

/// <summary>The window's pixels as drawn in one frame: RGBA8, top row first.</summary>
public sealed class FrameCapture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) from the top-left corner.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(x);
            ArgumentOutOfRangeException.ThrowIfNegative(y);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
            int k = (y * Width + x) * 4;
            return (Rgba[k], Rgba[k + 1], Rgba[k + 2], Rgba[k + 3]);
        }
    }
}
