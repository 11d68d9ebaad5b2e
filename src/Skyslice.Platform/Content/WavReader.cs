/*
 * Walks the chunks that follow the 12-byte RIFF header, remembers the layout from "fmt " and
 * decodes the first "data" chunk into mono floats. The format has to come before the data, since
 * it gives the frame size. Failures return false with a problem phrase that starts with "it",
 * leaving the subject to the caller.
 */
using System.Buffers.Binary;

namespace Skyslice.Platform.Content;

/// <summary>Reads 16-bit PCM WAV files (mono or stereo) into mono samples from −1 to 1.</summary>
internal static class WavReader
{
    /// <summary>
    /// On failure samples stays empty, but sampleRate may already hold the file's value. On success
    /// there is at least one sample.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out float[] samples, out int sampleRate, out string problem)
    {
        samples = [];
        sampleRate = 0;
        problem = "";
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            problem = "it does not start with a RIFF/WAVE header.";
            return false;
        }
        int channels = 0, bits = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            long available = data.Length - body;
            // A declared size beyond the end of the file is cut to the bytes present, so a
            // truncated file still yields the sound it has.
            int length = (int)System.Math.Min(size, (uint)available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16)
                {
                    problem = "its format chunk is too short.";
                    return false;
                }
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE is the extensible header, which plain 16-bit PCM writers also use.
                if (format is not (1 or 0xFFFE) || bits != 16 || channels is not (1 or 2) || sampleRate is < 1000 or > 192000)
                {
                    problem = $"it holds format {format}, {bits} bits, {channels} channels at {sampleRate} Hz; expected 16-bit PCM, mono or stereo.";
                    return false;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    problem = "its data comes before its format.";
                    return false;
                }
                // Channels is 1 or 2 by now, so the divisor is never zero. An incomplete last
                // frame is dropped: 7 bytes of stereo give one frame.
                int frameBytes = 2 * channels;
                int frames = length / frameBytes;
                if (frames == 0)
                {
                    problem = "it holds no samples.";
                    return false;
                }
                // Checked before the array is allocated, in long arithmetic so that the product
                // cannot overflow an int.
                if (frames > (long)sampleRate * OggReader.MaxSeconds)
                {
                    problem = $"it holds more than {OggReader.MaxSeconds / 60} minutes of sound.";
                    return false;
                }
                samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    int p = body + i * frameBytes;
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        // Dividing by 32768 maps -32768 to exactly -1, and 32767 to just under 1.
                        // Stereo is averaged: 16384 and 0 give 0.25.
                        sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice(p + 2 * c, 2)) / 32768f;
                    }
                    samples[i] = sum / channels;
                }
                return true;
            }
            // Chunks are padded to an even length, so a 5-byte body advances by 6. Unknown chunks
            // are skipped this way.
            at = body + length + (length & 1);
        }
        problem = haveFormat ? "it has no data chunk." : "it has no format chunk.";
        return false;
    }
}
