/*
 * Condenses per-frame times and allocated bytes into a few figures by sorting a copy of each list
 * and picking by position.
 */
using System.Globalization;

namespace Skyslice.Host.Cli;

/// <summary>Time and managed allocation of a set of frames.</summary>
public sealed record FrameStats(int Frames, double MedianUs, double P95Us, long MedianBytes, double MeanBytes, long MaxBytes, int AllocatingFrames)
{
    /// <summary>
    /// The lists are sorted separately, so a frame's time and bytes are no longer paired; bytes
    /// must not be empty when us has entries.
    /// </summary>
    public static FrameStats Of(IReadOnlyList<double> us, IReadOnlyList<long> bytes)
    {
        if (us.Count == 0)
        {
            return new FrameStats(0, double.NaN, double.NaN, 0, 0, 0, 0);
        }
        double[] t = us.Order().ToArray();
        long[] b = bytes.Order().ToArray();
        // Ten frames give t[5] as the median, the upper of the two middle values, and t[9] as p95,
        // since 9.5 is cut to 9.
        return new FrameStats(t.Length, t[t.Length / 2], t[System.Math.Min(t.Length - 1, (int)(t.Length * 0.95))], b[b.Length / 2], b.Average(), b[^1], b.Count(static x => x > 0));
    }

    public override string ToString() => Frames == 0
        ? "no frames measured"
        : string.Create(CultureInfo.InvariantCulture,
            $"median {MedianUs:F1} µs, p95 {P95Us:F1} µs; allocated per frame: median {MedianBytes} B, mean {MeanBytes:F1} B, {AllocatingFrames} of {Frames} frames allocate (at most {MaxBytes} B)");
}
