using System.Numerics;
using Skyslice.Platform.Audio;

namespace Skyslice.Host.Tests.Audio;

/// <summary>Levels of a clip as a listener would judge them: peaks, A-weighted short-term loudness, spectra.</summary>
public static class SoundMeasure
{
    /// <summary>Samples in a short-term window: about 93 ms at 44.1 kHz.</summary>
    public const int Window = 4096;

    public static double Db(double amplitude) => 20 * System.Math.Log10(System.Math.Max(amplitude, 1e-12));

    /// <summary>The highest absolute sample, in dBFS, at a play volume.</summary>
    public static double PeakDb(SoundClip clip, float volume = 1f) =>
        Db(clip.Samples.Length == 0 ? 0 : clip.Samples.Max(System.Math.Abs) * volume);

    /// <summary>The highest absolute sample among the clip's last <paramref name="seconds"/>, in dBFS.</summary>
    public static double EndDb(SoundClip clip, double seconds)
    {
        int n = System.Math.Max(1, (int)(seconds * clip.SampleRate));
        return Db(clip.Samples.Skip(System.Math.Max(0, clip.Samples.Length - n)).Max(System.Math.Abs));
    }

    /// <summary>The loudest short-term window's A-weighted RMS, in dB against a full-scale sine's RMS of 0 dB (dBA of full scale).</summary>
    public static double ShortTermDba(SoundClip clip, float volume = 1f)
    {
        float[] s = clip.Samples;
        // The loudest window by plain energy, in hops of a quarter window.
        int best = 0;
        double bestEnergy = -1;
        for (int start = 0; start == 0 || start + Window <= s.Length; start += Window / 4)
        {
            double e = 0;
            for (int i = start; i < System.Math.Min(s.Length, start + Window); i++)
            {
                e += s[i] * (double)s[i];
            }
            if (e > bestEnergy)
            {
                (bestEnergy, best) = (e, start);
            }
            if (start + Window >= s.Length)
            {
                break;
            }
        }
        return WeightedDb(s, best, Window, clip.SampleRate, volume);
    }

    /// <summary>The whole clip's A-weighted RMS (a long-term level for music), in the same scale.</summary>
    public static double LongTermDba(SoundClip clip, float volume = 1f)
    {
        double power = 0;
        int windows = 0;
        for (int start = 0; start + Window <= clip.Samples.Length; start += Window)
        {
            power += System.Math.Pow(10, WeightedDb(clip.Samples, start, Window, clip.SampleRate, volume) / 10);
            windows++;
        }
        return 10 * System.Math.Log10(power / System.Math.Max(1, windows));
    }

    /// <summary>The share of the clip's energy below <paramref name="hz"/>.</summary>
    public static double ShareBelow(SoundClip clip, double hz)
    {
        double[] power = Spectrum(clip.Samples, 0, clip.Samples.Length, out int n);
        double below = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double f = k * (double)clip.SampleRate / n;
            total += power[k];
            if (f < hz)
            {
                below += power[k];
            }
        }
        return below / total;
    }

    /// <summary>Third-octave band levels (100 Hz to 8 kHz) of the whole clip, in dB relative to its total: its timbre.</summary>
    public static double[] Bands(SoundClip clip)
    {
        double[] power = Spectrum(clip.Samples, 0, clip.Samples.Length, out int n);
        var bands = new List<double>();
        double total = power.Skip(1).Take(n / 2 - 1).Sum();
        for (double centre = 100; centre <= 8000; centre *= System.Math.Pow(2, 1.0 / 3))
        {
            double lo = centre / System.Math.Pow(2, 1.0 / 6), hi = centre * System.Math.Pow(2, 1.0 / 6);
            double e = 0;
            for (int k = 1; k < n / 2; k++)
            {
                double f = k * (double)clip.SampleRate / n;
                if (f >= lo && f < hi)
                {
                    e += power[k];
                }
            }
            bands.Add(10 * System.Math.Log10(System.Math.Max(e / total, 1e-6)));
        }
        return bands.ToArray();
    }

    /// <summary>How far apart two timbres are: the RMS difference of their band levels, in dB.</summary>
    public static double Distance(double[] a, double[] b) =>
        System.Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Average());

    private static double WeightedDb(float[] s, int start, int length, int rate, float volume)
    {
        double[] power = Spectrum(s, start, length, out int n);
        double e = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double f = k * (double)rate / n;
            e += power[k] * System.Math.Pow(10, AWeightDb(f) / 10);
        }
        // Parseval: the window's mean square from its one-sided spectrum; a full-scale sine reads 0 dB.
        double meanSquare = 2 * e / ((double)n * length);
        return 10 * System.Math.Log10(System.Math.Max(meanSquare * 2 * volume * volume, 1e-24));
    }

    private static double AWeightDb(double f)
    {
        double f2 = f * f;
        double r = 12194.0 * 12194.0 * f2 * f2 /
            ((f2 + 20.6 * 20.6) * System.Math.Sqrt((f2 + 107.7 * 107.7) * (f2 + 737.9 * 737.9)) * (f2 + 12194.0 * 12194.0));
        return 20 * System.Math.Log10(r) + 2.0;
    }

    // |X[k]|² of the span, zero-padded to a power of two.
    private static double[] Spectrum(float[] s, int start, int length, out int n)
    {
        n = 1;
        while (n < length)
        {
            n <<= 1;
        }
        var x = new Complex[n];
        for (int i = 0; i < length && start + i < s.Length; i++)
        {
            x[i] = s[start + i];
        }
        Fft(x);
        var power = new double[n];
        for (int k = 0; k < n; k++)
        {
            power[k] = x[k].Real * x[k].Real + x[k].Imaginary * x[k].Imaginary;
        }
        return power;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * System.Math.PI / len;
            var wlen = new Complex(System.Math.Cos(angle), System.Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                Complex w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    Complex u = a[i + j], v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= wlen;
                }
            }
        }
    }
}
