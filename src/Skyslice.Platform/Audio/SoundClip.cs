using System.Buffers.Binary;

namespace Skyslice.Platform.Audio;

/// <summary>
/// A sound: mono samples from −1 to 1 at <see cref="SampleRate"/>, synthesised or read from a file. A long
/// synthesised clip (music) is rendered only when its samples are first wanted (a device backend asks off the
/// game's thread), so it costs the start nothing.
/// </summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    private float[]? _samples;
    private readonly Lazy<float[]>? _render;
    private readonly int _length = -1;

    public SoundClip()
    {
    }

    /// <summary>A clip of <paramref name="length"/> samples whose samples <paramref name="render"/> makes when first wanted.</summary>
    public SoundClip(int length, Func<float[]> render)
    {
        _length = length;
        _render = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Path { get; init; } = "";

    public int SampleRate { get; init; } = DefaultSampleRate;

    /// <summary>The samples; a deferred clip renders them here, once, whichever thread asks first.</summary>
    public float[] Samples
    {
        get => _samples ??= _render?.Value ?? Array.Empty<float>();
        init => _samples = value;
    }

    public float Duration => (_length >= 0 && _samples is null ? _length : Samples.Length) / (float)SampleRate;

    /// <summary>The clip as a 16-bit mono PCM WAV file.</summary>
    public byte[] ToWav()
    {
        float[] samples = Samples;
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        Span<byte> w = wav;
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)System.Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], v);
        }
        return wav;
    }
}
