/*
 * Judges a PNG from its bytes alone and returns the first fault found as a sentence, or null.
 * Problem walks the chunks in order, takes size and pixel format from the header and gathers the
 * image data into one stream. It then works out how many rows and bytes that header promises and
 * refuses too large a total before any decompression. Inflate decodes the rest row by row,
 * counting rows and keeping no pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyslice.Platform.Content;

/// <summary>
/// Checks a picture file before play: a PNG whose chunks are whole (each CRC right), whose header gives a
/// size from 1 × 1 to <see cref="MaxSide"/> on a side and a known pixel format, and whose image data
/// inflates to exactly the rows the header promises, each with a valid filter byte.
/// </summary>
internal static class PictureCheck
{
    public const int MaxBytes = 32 * 1024 * 1024;

    public const int MaxSide = 8192;

    // Decoded rows are counted, not kept; past this the picture is refused rather than inflated.
    private const long MaxDecodedBytes = 256L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when <paramref name="png"/> is a sound picture, else the sentence that says what is wrong.</summary>
    public static string? Problem(byte[] png)
    {
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            return "the picture is not a PNG file (its first bytes are not a PNG signature).";
        }
        int at = Signature.Length;
        int width = 0, height = 0, channels = 0, depth = 0;
        bool header = false, end = false, interlaced = false;
        using var idat = new MemoryStream();
        while (!end)
        {
            // Twelve bytes are the smallest chunk: length, type and checksum of 4 bytes each, with
            // no data.
            if (at + 12 > png.Length)
            {
                return "the picture is cut short: its last chunk is not whole.";
            }
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The length is read as signed, so values from 2,147,483,648 up turn negative and are
            // refused; 12L makes the sum a long, which a huge length cannot overflow.
            if (length < 0 || at + 12L + length > png.Length)
            {
                return "the picture is cut short: a chunk claims more bytes than the file holds.";
            }
            ReadOnlySpan<byte> type = png.AsSpan(at + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, hence 4 + length
            // bytes from at + 4.
            if (Crc32.Of(png.AsSpan(at + 4, 4 + length)) != crc)
            {
                return $"the picture is damaged: the checksum of its {System.Text.Encoding.ASCII.GetString(type)} chunk is wrong.";
            }
            if (!header && !type.SequenceEqual("IHDR"u8))
            {
                return "the picture is damaged: it does not begin with its header chunk.";
            }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13)
                {
                    return "the picture is damaged: its header chunk has the wrong size.";
                }
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                // Maps the colour type to samples per pixel; 0 marks a type that is refused below.
                channels = data[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                if (width <= 0 || height <= 0)
                {
                    return $"the picture's header gives it a size of {(uint)width} × {(uint)height}; expected at least 1 × 1.";
                }
                if (width > MaxSide || height > MaxSide)
                {
                    return $"the picture is {width} × {height}; expected at most {MaxSide} on a side.";
                }
                if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || data[12] > 1)
                {
                    return "the picture's header names a pixel format PNG does not have.";
                }
                interlaced = data[12] == 1;
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed data is one zlib stream that may be split over several chunks at
                // any byte, so it is joined before decoding.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                end = true;
            }
            at += 12 + length;
        }
        // An interlaced (Adam7) picture stores seven smaller images one after another; a pass with no
        // pixels stores no rows at all.
        var passes = new List<(long RowBytes, int Rows)>();
        foreach ((int x0, int y0, int dx, int dy) in interlaced ? Adam7 : [(0, 0, 1, 1)])
        {
            // Rounds up: with a width of 5, the pass starting at 4 with step 8 gives (5 - 4 + 7) /
            // 8 = 1 pixel; with a width of 4 it gives none.
            int w = width > x0 ? (width - x0 + dx - 1) / dx : 0;
            int h = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            if (w > 0 && h > 0)
            {
                passes.Add((((long)w * channels * depth + 7) / 8, h));
            }
        }
        // Each row has one filter byte before its pixels. An 8-bit RGBA picture of 8192 × 8192 has
        // 268,435,456 bytes of pixels, exactly the limit, so its 8192 filter bytes put it over.
        long expected = passes.Sum(static p => (p.RowBytes + 1) * p.Rows);
        if (expected > MaxDecodedBytes)
        {
            return $"the picture decodes to more than {MaxDecodedBytes / (1024 * 1024)} MiB.";
        }
        return Inflate(idat, passes, height);
    }

    /// <summary>
    /// Start and step of each pass, across and down. The order matters, because Inflate reads the
    /// rows in this sequence.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static string? Inflate(MemoryStream idat, List<(long RowBytes, int Rows)> passes, int height)
    {
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int done = 0, total = passes.Sum(static p => p.Rows);
            byte[] row = [];
            foreach ((long rowBytes, int rows) in passes)
            {
                row = new byte[rowBytes + 1];
                for (int y = 0; y < rows; y++, done++)
                {
                    int got = 0;
                    // Read may return fewer bytes than asked for, so it is repeated until the row
                    // is full; 0 means the stream has ended.
                    while (got < row.Length)
                    {
                        int n = z.Read(row, got, row.Length - got);
                        if (n == 0)
                        {
                            return passes.Count == 1
                                ? $"the picture's image data ends after {y} of its {height} rows."
                                : $"the picture's image data ends after {done} of its {total} interlaced rows.";
                        }
                        got += n;
                    }
                    if (row[0] > 4)
                    {
                        return $"the picture is damaged: row {done + 1} has an unknown filter.";
                    }
                }
            }
            // Asks for one byte more: the picture passes if the stream ends right after the last
            // promised row.
            return z.Read(new byte[1], 0, 1) == 0 ? null : "the picture's image data holds more rows than its header gives.";
        }
        catch (InvalidDataException)
        {
            return "the picture's image data is damaged and cannot be decoded.";
        }
    }
}
