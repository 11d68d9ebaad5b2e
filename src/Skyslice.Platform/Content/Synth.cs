using System.Globalization;

namespace Skyslice.Platform.Content;

/// <summary>The waveforms a synthesised sound can use, named as content writes them.</summary>
internal enum SoundWave
{
    sine,
    square,
    triangle,
    saw,
    noise,
}

/// <summary>
/// The "Synth" block of a SoundClip asset: a wave whose pitch sweeps linearly from Frequency to
/// EndFrequency over Duration, with a linear attack and an exponential decay (per second).
/// </summary>
internal sealed class Synth
{
    public const float MaxDuration = 10f;

    public SoundWave Wave = SoundWave.sine;

    public float Frequency = 440f;

    /// <summary>The pitch at the end of the sound; the start pitch when not given.</summary>
    public float? EndFrequency;

    public float Duration = 0.2f;

    public float Attack = 0.005f;

    public float Decay;

    public float Volume = 1f;

    /// <summary>Relative strengths of the 2nd, 3rd, … harmonics over the fundamental (strength 1).</summary>
    public float[]? Harmonics;

    /// <summary>Checks the ranges that keep the sound finite and audible; reports at the offending keys.</summary>
    public bool Check(JObject node, ErrorSink errors)
    {
        int before = errors.Count;
        Range(node, nameof(Frequency), Frequency, 1f, 20000f, errors);
        if (EndFrequency is { } end)
        {
            Range(node, nameof(EndFrequency), end, 1f, 20000f, errors);
        }
        Range(node, nameof(Duration), Duration, 0.001f, MaxDuration, errors);
        Range(node, nameof(Attack), Attack, 0f, MaxDuration, errors);
        Range(node, nameof(Decay), Decay, 0f, 1000f, errors);
        Range(node, nameof(Volume), Volume, 0f, 1f, errors);
        if (Harmonics is { } h)
        {
            if (h.Length > 32)
            {
                errors.At(node.Get(nameof(Harmonics))!, "expected at most 32 harmonic strengths.");
            }
            foreach (float a in h)
            {
                if (a is < 0f or > 1f)
                {
                    errors.At(node.Get(nameof(Harmonics))!, "expected harmonic strengths from 0 to 1.");
                    break;
                }
            }
        }
        return errors.Count == before;
    }

    private static void Range(JObject node, string key, float value, float min, float max, ErrorSink errors)
    {
        if (value < min || value > max)
        {
            JNode at = node.Get(key) ?? node;
            errors.At(at, string.Create(CultureInfo.InvariantCulture, $"expected {key} from {min} to {max}, found {value}."));
        }
    }

    /// <summary>Renders the sound into mono samples from −1 to 1.</summary>
    public float[] Render(int sampleRate)
    {
        int count = System.Math.Max(1, (int)MathF.Round(Duration * sampleRate));
        var samples = new float[count];
        float end = EndFrequency ?? Frequency;
        float[] strengths = [1f, .. Harmonics ?? []];
        float total = strengths.Sum();
        double phase = 0;
        uint noise = 0x9E3779B9u; // fixed seed: a sound is the same on every load
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)sampleRate;
            double frequency = Frequency + (end - Frequency) * (t / Duration);
            phase += frequency / sampleRate;
            phase -= System.Math.Floor(phase);
            double value = 0;
            if (Wave == SoundWave.noise)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                value = noise / (double)uint.MaxValue * 2.0 - 1.0;
            }
            else
            {
                for (int k = 0; k < strengths.Length; k++)
                {
                    double p = phase * (k + 1);
                    value += strengths[k] * Shape(p - System.Math.Floor(p));
                }
                value /= total;
            }
            double attack = Attack > 0 && t < Attack ? t / Attack : 1.0;
            double envelope = attack * System.Math.Exp(-Decay * t);
            samples[i] = (float)System.Math.Clamp(value * envelope * Volume, -1.0, 1.0);
        }
        return samples;
    }

    // One period of the wave at phase p in [0, 1).
    private double Shape(double p) => Wave switch
    {
        SoundWave.square => p < 0.5 ? 1.0 : -1.0,
        SoundWave.triangle => p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4,
        SoundWave.saw => 2 * p - 1,
        _ => System.Math.Sin(2 * System.Math.PI * p),
    };
}
