using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The interface font's glyphs rasterized into one atlas image with its mipmaps. None of it needs a
/// window, so it is made on a worker thread while the window opens; <see cref="Upload"/> then only hands
/// the image to the GPU.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterized at: large enough to stay crisp when the window is big.</summary>
    public const int LoadSize = 96;

    /// <summary>The interface font, shipped in the content folder with its licence (DejaVu Sans Bold).</summary>
    public const string ShippedFont = "fonts/DejaVuSans-Bold.ttf";

    // A font file larger than this is not handed to the rasterizer.
    private const int MaxFontBytes = 16 * 1024 * 1024;

    // Raylib's padding around each glyph in the atlas, as LoadFontEx uses.
    private const int Padding = 4;

    /// <summary>
    /// The glyphs the interface can show: ASCII, and the few other characters the game's texts and messages
    /// use (a test checks the content and the program's strings against this list): Latin-1 and the
    /// French ligatures for the translations. Others draw as '?'.
    /// </summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0x00A0, 0x60))
        .Concat([0x0152, 0x0153, 0x201E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6])
        .ToArray();

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Raylib_cs.Image _image;

    private FontAtlas(string file, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image)
    {
        File = file;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
    }

    /// <summary>The font file the glyphs come from.</summary>
    public string File { get; }

    /// <summary>Starts rasterizing the content's font; the task's result is null when there is none.</summary>
    public static Task<FontAtlas?> Start(string? contentRoot) => Task.Run(() => Make(contentRoot));

    /// <summary>The atlas of the content folder's font, or null (the built-in font is used then).</summary>
    public static FontAtlas? Make(string? contentRoot)
    {
        if (contentRoot is null)
        {
            return null;
        }
        return Platform.Content.ContentFile.TryRead(contentRoot, ShippedFont, MaxFontBytes, out byte[]? bytes, out _) && IsWholeFont(bytes)
            ? Rasterize(Path.Combine(contentRoot, ShippedFont), bytes)
            : null;
    }

    /// <summary>
    /// A TrueType or OpenType file whose table directory lies within it, every table inside the file: the
    /// rasterizer trusts these offsets.
    /// </summary>
    internal static bool IsWholeFont(byte[] bytes)
    {
        if (bytes.Length < 12)
        {
            return false;
        }
        uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return false;
        }
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        if (tables == 0 || 12L + 16L * tables > bytes.Length)
        {
            return false;
        }
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8));
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 12));
            if (offset + length > bytes.Length)
            {
                return false;
            }
        }
        return true;
    }

    // What LoadFontEx does, less the upload.
    private static FontAtlas? Rasterize(string path, byte[] bytes)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, codepoints, Codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        Rectangle* recs = null;
        Raylib_cs.Image image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, LoadSize, Padding, 0);
        if (image.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
            return null;
        }
        CropToGlyphs(ref image, recs);
        // Each glyph's own bitmap is in the atlas now; text is drawn from the atlas alone.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Mipmaps made here rather than by the driver: a software renderer's mipmap generation costs it
        // about 80 ms, on the main thread.
        Raylib.ImageMipmaps(ref image);
        return new FontAtlas(path, glyphs, recs, image);
    }

    // Raylib sizes the atlas as a square power of two and fills it row by row from the top, so about
    // half of it stays empty. The empty rows would be held, with their mipmaps, for the whole run.
    private static void CropToGlyphs(ref Raylib_cs.Image image, Rectangle* recs)
    {
        float bottom = 0f;
        for (int i = 0; i < Codepoints.Length; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        }
        int height = System.Math.Min(image.Height, (int)MathF.Ceiling(bottom) + Padding);
        if (height < image.Height)
        {
            Raylib.ImageCrop(ref image, new Rectangle(0, 0, image.Width, height));
        }
    }

    /// <summary>Makes the font (needs the window's GL context); the atlas gives up its glyphs to it.</summary>
    public Font? Upload()
    {
        ObjectDisposedException.ThrowIf(_glyphs is null, this);
        Texture2D texture = Raylib.LoadTextureFromImage(_image);
        Raylib.UnloadImage(_image);
        _image = default;
        if (texture.Id == 0)
        {
            Dispose();
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = LoadSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs is not null)
        {
            Raylib.UnloadFontData(_glyphs, Codepoints.Length);
            _glyphs = null;
        }
        if (_recs is not null)
        {
            Raylib.MemFree(_recs);
            _recs = null;
        }
        if (_image.Data is not null)
        {
            Raylib.UnloadImage(_image);
            _image = default;
        }
    }
}
