namespace Skyslice.Platform.Audio;

/// <summary>A short sound: mono samples from −1 to 1 at <see cref="SampleRate"/>, synthesised at load or read from a WAV file.</summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    public string Path { get; init; } = "";

    public int SampleRate { get; init; } = DefaultSampleRate;

    public float[] Samples { get; init; } = Array.Empty<float>();

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>The clip as a 16-bit mono PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in Samples)
        {
            w.Write((short)System.Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }
}
