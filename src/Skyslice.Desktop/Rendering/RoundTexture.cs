using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>White round textures whose opacity depends on the distance from the middle (particles, shadows).</summary>
internal static unsafe class RoundTexture
{
    /// <summary>
    /// A <paramref name="size"/>-pixel square texture, white, each pixel's opacity <paramref name="alpha"/> of
    /// its distance from the middle (0 there, 1 at the rim), with mipmaps and trilinear filtering.
    /// </summary>
    public static Texture2D Make(int size, Func<float, float> alpha)
    {
        var pixels = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                int k = (y * size + x) * 4;
                pixels[k] = pixels[k + 1] = pixels[k + 2] = 255;
                pixels[k + 3] = (byte)(System.Math.Clamp(alpha(d), 0f, 1f) * 255);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Mipmaps made here rather than by the driver: a software renderer's mipmap generation costs it
            // about 80 ms a texture.
            Raylib_cs.Image owned = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(ref owned);
            Texture2D tex = Raylib.LoadTextureFromImage(owned);
            Raylib.UnloadImage(owned);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            return tex;
        }
    }
}
