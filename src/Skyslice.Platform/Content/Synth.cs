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
/// EndFrequency over Duration, with a linear attack and an exponential decay (per second), brightened or
/// darkened by a filter, and ending with a short fade to silence. Notes turn the voice into a tune
/// (each note gets the voice's envelope), and Layers mix further voices into the same clip.
/// </summary>
internal sealed class Synth
{
    public const float MaxDuration = 120f;
    public const float MinFade = 0.002f;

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

    /// <summary>Seconds of silence before this voice starts (a layer's place in the clip).</summary>
    public float Delay;

    /// <summary>Seconds of fade to silence at the end of the voice and of each note, so nothing ends with a step.</summary>
    public float Fade = 0.012f;

    /// <summary>Removes what lies below this many Hz (0: nothing), so a sound carries on small speakers.</summary>
    public float HighPass;

    /// <summary>Removes what lies above this many Hz (0: nothing), so noise sounds dull or full.</summary>
    public float LowPass;

    /// <summary>
    /// A tune for the voice, one token a <see cref="Step"/>: a note name (C4, F#3, Bb5; chords joined by +),
    /// "." to hold the note before, "-" for a rest. It repeats until <see cref="Duration"/>.
    /// </summary>
    public string? Notes;

    /// <summary>Seconds per token of <see cref="Notes"/>.</summary>
    public float Step = 0.25f;

    /// <summary>Further voices mixed into the clip, each with its own settings.</summary>
    public Synth[]? Layers;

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
        Range(node, nameof(Delay), Delay, 0f, MaxDuration, errors);
        Range(node, nameof(Fade), Fade, MinFade, 1f, errors);
        Range(node, nameof(HighPass), HighPass, 0f, 20000f, errors);
        Range(node, nameof(LowPass), LowPass, 0f, 20000f, errors);
        Range(node, nameof(Step), Step, 0.01f, 10f, errors);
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
        if (Notes is { } notes && node.Get(nameof(Notes)) is { } notesNode)
        {
            if (ParseNotes(notes, out string why) is null)
            {
                errors.At(notesNode, why);
            }
        }
        if (Layers is { } layers && node.Get(nameof(Layers)) is JArray layerNodes)
        {
            for (int i = 0; i < layers.Length && i < layerNodes.Items.Count; i++)
            {
                if (layerNodes.Items[i] is JObject layerNode)
                {
                    layers[i].Check(layerNode, errors);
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

    /// <summary>How many samples <see cref="Render"/> makes.</summary>
    public int RenderedLength(int sampleRate) => System.Math.Max(1, (int)MathF.Round(Length * sampleRate));

    /// <summary>Renders the sound, its layers mixed in, into mono samples from −1 to 1.</summary>
    public float[] Render(int sampleRate)
    {
        int count = RenderedLength(sampleRate);
        var samples = new float[count];
        // One voice buffer serves every voice in turn: a minute of music holds two buffers, not one a voice.
        AddTo(samples, new float[count], sampleRate);
        for (int i = 0; i < count; i++)
        {
            samples[i] = System.Math.Clamp(samples[i], -1f, 1f);
        }
        return samples;
    }

    // The clip's length: the longest of the voices, each after its delay.
    private float Length
    {
        get
        {
            float length = Delay + Duration;
            foreach (Synth layer in Layers ?? [])
            {
                length = System.Math.Max(length, layer.Length);
            }
            return length;
        }
    }

    private void AddTo(float[] mix, float[] scratch, int sampleRate)
    {
        int offset = (int)MathF.Round(Delay * sampleRate);
        int count = System.Math.Max(0, System.Math.Min((int)MathF.Round(Duration * sampleRate), mix.Length - offset));
        Span<float> voice = scratch.AsSpan(0, count);
        voice.Clear();
        if (Notes is { } text && ParseNotes(text, out _) is { } notes && notes.Count > 0)
        {
            int step = System.Math.Max(1, (int)MathF.Round(Step * sampleRate));
            int bar = notes[^1].End * step;
            for (int start = 0; start < voice.Length && bar > 0; start += bar)
            {
                // A whole repeat of the tune sounds as the first did: copied, not rendered again.
                if (start > 0 && start + bar <= voice.Length)
                {
                    voice[..bar].CopyTo(voice[start..]);
                    continue;
                }
                foreach (Note n in notes)
                {
                    int from = start + n.Start * step;
                    int length = System.Math.Min((n.End - n.Start) * step, voice.Length - from);
                    if (length > 0)
                    {
                        foreach (float f in n.Pitches)
                        {
                            Tone(voice, from, length, f, sampleRate);
                        }
                    }
                }
            }
        }
        else
        {
            Tone(voice, 0, voice.Length, Frequency, sampleRate);
        }
        Filter(voice, sampleRate);
        for (int i = 0; i < voice.Length; i++)
        {
            mix[offset + i] += voice[i] * Volume;
        }
        foreach (Synth layer in Layers ?? [])
        {
            layer.AddTo(mix, scratch, sampleRate);
        }
    }

    // One tone at a pitch (swept by EndFrequency's ratio) into a span of the voice, with the envelope and the fade.
    // Written for speed: a minute of music renders at load, so the decay is stepped, the sine read from a
    // table, and a tone that has decayed below hearing stops early.
    private void Tone(Span<float> into, int from, int count, float frequency, int sampleRate)
    {
        double sweep = (EndFrequency ?? Frequency) / (double)Frequency;
        double[]? wave = Wave == SoundWave.noise ? null : (_wave ??= MakeWave());
        int fade = System.Math.Min(count, System.Math.Max(1, (int)MathF.Round(Fade * sampleRate)));
        int attackSamples = (int)(Attack * sampleRate);
        double decayStep = System.Math.Exp(-Decay / (double)sampleRate);
        double decay = 1.0;
        double step = frequency / (double)sampleRate;
        double stepGrowth = (sweep - 1) * step / count;
        double phase = 0;
        uint noise = 0x9E3779B9u; // fixed seed: a sound is the same on every load
        for (int i = 0; i < count; i++)
        {
            phase += step + stepGrowth * i;
            phase -= System.Math.Floor(phase);
            double value;
            if (wave is null)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                value = noise / (double)uint.MaxValue * 2.0 - 1.0;
            }
            else
            {
                double x = phase * WaveSize;
                int at = (int)x;
                value = wave[at] + (wave[at + 1] - wave[at]) * (x - at);
            }
            double attack = i < attackSamples ? i / (double)attackSamples : 1.0;
            // A raised-cosine fade over the last samples: the sound reaches silence, with no step.
            int left = count - 1 - i;
            double tail = left < fade ? 0.5 - 0.5 * System.Math.Cos(System.Math.PI * left / fade) : 1.0;
            into[from + i] += (float)(value * attack * decay * tail);
            decay *= decayStep;
            if (decay < 1e-6)
            {
                break; // 120 dB down: the rest is silence
            }
        }
    }

    // One-pole filters, run once over the whole voice; they keep the silence at both ends.
    private void Filter(Span<float> voice, int sampleRate)
    {
        if (HighPass > 0f)
        {
            double a = System.Math.Exp(-2 * System.Math.PI * HighPass / sampleRate);
            double prevIn = 0, prevOut = 0;
            for (int i = 0; i < voice.Length; i++)
            {
                double x = voice[i];
                prevOut = a * (prevOut + x - prevIn);
                prevIn = x;
                voice[i] = (float)prevOut;
            }
        }
        if (LowPass > 0f)
        {
            double a = System.Math.Exp(-2 * System.Math.PI * LowPass / sampleRate);
            double y = 0;
            for (int i = 0; i < voice.Length; i++)
            {
                y = (1 - a) * voice[i] + a * y;
                voice[i] = (float)y;
            }
        }
    }

    private readonly record struct Note(int Start, int End, float[] Pitches);

    // Tokens to notes, in steps; null (with the reason) for a token that is not a note, a hold or a rest.
    private static List<Note>? ParseNotes(string text, out string why)
    {
        why = "";
        var notes = new List<Note>();
        int step = 0;
        foreach (string token in text.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == ".")
            {
                if (notes.Count > 0 && notes[^1].End == step)
                {
                    notes[^1] = notes[^1] with { End = step + 1 };
                }
            }
            else if (token != "-")
            {
                string[] names = token.Split('+');
                var pitches = new float[names.Length];
                for (int i = 0; i < names.Length; i++)
                {
                    if (NoteFrequency(names[i]) is not { } f)
                    {
                        why = $"expected notes as names like C4, F#3 or Bb5 (chords joined by +), \".\" to hold or \"-\" to rest; found \"{token}\".";
                        return null;
                    }
                    pitches[i] = f;
                }
                notes.Add(new Note(step, step + 1, pitches));
            }
            step++;
        }
        if (step == 0)
        {
            why = "expected at least one note, hold or rest.";
            return null;
        }
        // The tune's length counts its trailing rests: a final empty note marks it.
        if (notes.Count == 0 || notes[^1].End < step)
        {
            notes.Add(new Note(step, step, []));
        }
        return notes;
    }

    // Equal temperament, A4 = 440 Hz.
    private static float? NoteFrequency(string name)
    {
        if (name.Length < 2)
        {
            return null;
        }
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0)
        {
            return null;
        }
        int at = 1;
        if (name[at] == '#')
        {
            semitone++;
            at++;
        }
        else if (name[at] == 'b')
        {
            semitone--;
            at++;
        }
        if (!int.TryParse(name.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9)
        {
            return null;
        }
        int fromA4 = semitone - 9 + (octave - 4) * 12;
        return (float)(440.0 * System.Math.Pow(2, fromA4 / 12.0));
    }

    // One period of the wave at phase p in [0, 1).
    private double Shape(double p) => Wave switch
    {
        SoundWave.square => p < 0.5 ? 1.0 : -1.0,
        SoundWave.triangle => p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4,
        SoundWave.saw => 2 * p - 1,
        _ => System.Math.Sin(2 * System.Math.PI * p),
    };

    private const int WaveSize = 4096;
    private double[]? _wave;

    // One period of the voice's wave with its harmonics, normalised as the strengths add up; read with
    // linear interpolation, so a tone costs one look-up a sample whatever its harmonics.
    private double[] MakeWave()
    {
        float[] strengths = [1f, .. Harmonics ?? []];
        float total = strengths.Sum();
        var table = new double[WaveSize + 1];
        for (int i = 0; i <= WaveSize; i++)
        {
            double phase = i / (double)WaveSize;
            double value = 0;
            for (int k = 0; k < strengths.Length; k++)
            {
                if (strengths[k] != 0f)
                {
                    double p = phase * (k + 1);
                    value += strengths[k] * Shape(p - System.Math.Floor(p));
                }
            }
            table[i] = value / total;
        }
        return table;
    }
}
