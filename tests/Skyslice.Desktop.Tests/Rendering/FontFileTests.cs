/*
 * Tests `FontAtlas.IsWholeFont` with the shipped font and with copies damaged in memory, which it
 * must refuse. `Shipped` supplies the bytes for both tests.
 */
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Content;

namespace Skyslice.Desktop.Tests.Rendering;

/// <summary>The font goes to the rasterizer only whole: its tables inside the file it was read from.</summary>
public sealed class FontFileTests
{
    private static byte[] Shipped()
    {
        string root = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)!;
        // The read is limited to 16 MiB, and a refusal fails the test with its reason.
        Assert.True(ContentFile.TryRead(root, FontAtlas.ShippedFont, 16 << 20, out byte[]? bytes, out string why), why);
        return bytes;
    }

    [Fact]
    public void The_shipped_font_is_whole()
    {
        Assert.True(FontAtlas.IsWholeFont(Shipped()));
    }

    [Theory]
    [InlineData("cut-in-its-tables")]
    [InlineData("not-a-font")]
    [InlineData("table-past-the-end")]
    [InlineData("no-tables")]
    public void A_font_that_would_send_the_rasterizer_past_its_bytes_is_not_used(string damage)
    {
        byte[] font = Shipped();
        // "no-tables" zeroes bytes 4 and 5, the font header's table count.
        byte[] bad = damage switch
        {
            "cut-in-its-tables" => font[..(font.Length / 2)],
            "not-a-font" => "this is not a font, just text"u8.ToArray(),
            "no-tables" => [.. font[..4], 0, 0, .. font[6..]],
            _ => TableOffset(font, int.MaxValue),
        };
        Assert.False(FontAtlas.IsWholeFont(bad));
    }

    private static byte[] TableOffset(byte[] font, int offset)
    {
        byte[] copy = (byte[])font.Clone();
        // Table records start at byte 12 and hold their offset 8 bytes in, so this moves the first
        // table far past the end.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(12 + 8), offset);
        return copy;
    }
}
