using System.Buffers.Binary;
using System.IO.Compression;
using Skyslice.Platform.Content;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// Writes RGBA8 pixels as a PNG file (8 bits a channel, with alpha, not interlaced). Managed code only, so
/// pictures can be saved on every host, headless ones too.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The PNG bytes of a <paramref name="width"/> × <paramref name="height"/> picture whose pixels are
    /// <paramref name="rgba"/>, top row first. Any thread.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        long stride = 4L * width;
        if (stride * height > int.MaxValue - height)
        {
            throw new ArgumentException($"A {width} × {height} picture is too large to encode.");
        }
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"{rgba.Length} bytes of pixels for a {width} × {height} picture; expected {stride * height}.", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue, alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, Compress(rgba, (int)stride, height));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    // Each row is stored with the "Sub" filter (the difference to the pixel on its left), which shrinks
    // flat areas such as the sky to almost nothing.
    private static byte[] Compress(ReadOnlySpan<byte> rgba, int stride, int height)
    {
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            row[0] = 1;
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> source = rgba.Slice(y * stride, stride);
                for (int i = 0; i < stride; i++)
                {
                    row[i + 1] = (byte)(source[i] - (i >= 4 ? source[i - 4] : 0));
                }
                zlib.Write(row);
            }
        }
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32.Of(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
