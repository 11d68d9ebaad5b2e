/*
 * Decodes a whole Ogg Vorbis file in memory through NVorbis, block by block, averaging the
 * interleaved channels of each frame into one sample; failures come back as false with a sentence
 * in problem, and samples then stays empty.
 */
namespace Skyslice.Platform.Content;

/// <summary>Decodes an Ogg Vorbis file into mono samples (channels averaged).</summary>
internal static class OggReader
{
    /// <summary>The longest sound decoded: a small file of one packet repeated would otherwise unfold to gigabytes.</summary>
    public const int MaxSeconds = 600;

    public static bool TryRead(byte[] data, out float[] samples, out int sampleRate, out string problem, int maxSeconds = MaxSeconds)
    {
        samples = [];
        sampleRate = 0;
        problem = "";
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            sampleRate = reader.SampleRate;
            if (channels < 1 || sampleRate < 1)
            {
                problem = "it names no channels or no sample rate.";
                return false;
            }
            long cap = (long)sampleRate * maxSeconds;
            // The file's own sample count merely sets the starting capacity, clamped so that a
            // false count reserves no more than 16,777,216 floats; the list still grows to what is
            // decoded.
            var mono = new List<float>((int)System.Math.Clamp(reader.TotalSamples, 0, System.Math.Min(cap, 1 << 24)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i + channels <= read; i += channels)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        sum += buffer[i + c];
                    }
                    mono.Add(sum / channels);
                }
                // Tested after each block, so decoding stops soon after the cap. At 44,100 Hz and
                // 600 seconds the cap is 26,460,000 samples, and exactly that many still pass.
                if (mono.Count > cap)
                {
                    return Fail(out problem, $"it decodes to more than {maxSeconds / 60.0:0.#} minutes of sound.");
                }
            }
            samples = mono.ToArray();
            return samples.Length > 0 || Fail(out problem, "it holds no samples.");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = ex.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>
    /// Returns false in every case, so callers can set the problem and fail in one expression.
    /// </summary>
    private static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }
}
