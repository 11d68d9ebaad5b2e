/*
 * Walks the chunks of a PNG held in memory, joins the IDAT data, inflates it as one zlib stream
 * and rebuilds the pixels. Rows go top down and bytes left to right, because each byte is
 * predicted from ones already rebuilt. Unexpected formats fail an assertion, and an unknown filter
 * throws.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Skyslice.Game.Tests.Authoring;

/// <summary>Reads an 8-bit RGBA PNG back into pixels (top row first), undoing every row filter PNG defines.</summary>
internal static class PngFile
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "The file starts with the PNG signature.");
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 (RGBA) give the four bytes per pixel that the
                // stride and filters below rely on.
                Assert.Equal((byte)8, data[8]);
                Assert.Equal((byte)6, data[9]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            // Length, type and checksum take 4 bytes each around the data; the checksum is skipped
            // unread.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        byte[] raw = inflated.ToArray();
        int stride = width * 4;
        // Each row is preceded by its filter byte: 2 × 3 pixels inflate to (8 + 1) * 3 = 27 bytes.
        Assert.Equal((stride + 1) * height, raw.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left neighbours, counted as 0 outside the picture.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Row {y} has filter {filter}."),
                };
                // The cast wraps modulo 256, as PNG filters need: 200 + 100 gives 44.
                rgba[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + predictor);
            }
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
