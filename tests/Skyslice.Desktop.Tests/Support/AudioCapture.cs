using System.Diagnostics;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>
/// A sound card for machines without one: an ALSA configuration whose default device writes everything
/// played to a file, through a small pacer that drains the pipe at real-time speed (without a clock the
/// device would swallow each sound at once). Give <see cref="Environment"/> to the program under test,
/// let it play and exit, then read the samples: 48 kHz, stereo, 32-bit float.
/// </summary>
public sealed class AudioCapture : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    private const int BytesPerSecond = SampleRate * Channels * sizeof(float);

    private const string PacerScript = """
        import sys, time
        rate = float(sys.argv[2]) if len(sys.argv) > 2 else 384000.0
        start = time.monotonic()
        taken = 0
        with open(sys.argv[1], "ab") as out:
            while True:
                chunk = sys.stdin.buffer.read(4096)
                if not chunk:
                    break
                out.write(chunk)
                out.flush()
                taken += len(chunk)
                ahead = taken / rate - (time.monotonic() - start)
                if ahead > 0:
                    time.sleep(ahead)
        """;

    private readonly string _dir;

    public AudioCapture()
    {
        _dir = Directory.CreateTempSubdirectory("skyslice-audio-").FullName;
        PacerPath = Path.Combine(_dir, "pacer.py");
        ConfigPath = Path.Combine(_dir, "asound.conf");
        OutputPath = Path.Combine(_dir, "captured.raw");
        File.WriteAllText(PacerPath, PacerScript.Replace("384000.0", BytesPerSecond + ".0", StringComparison.Ordinal));
        string python = Tool.Find("python3") ?? "python3";
        File.WriteAllText(ConfigPath, $$"""
            pcm.!default {
                type file
                slave.pcm "null"
                file { @func concat strings [ "|{{python}} {{PacerPath}} " { @func getenv vars [ AUDIO_CAPTURE ] default "/dev/null" } ] }
                format "raw"
            }
            """);
    }

    public string ConfigPath { get; }

    public string PacerPath { get; }

    /// <summary>The file the played samples arrive in.</summary>
    public string OutputPath { get; }

    /// <summary>The variables that route the program's default sound device into <see cref="OutputPath"/>.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + ConfigPath,
        ["AUDIO_CAPTURE"] = OutputPath,
    };

    public void ApplyTo(ProcessStartInfo psi)
    {
        foreach ((string k, string v) in Environment)
        {
            psi.Environment[k] = v;
        }
    }

    /// <summary>Interleaved stereo samples captured so far.</summary>
    public float[] ReadInterleaved()
    {
        if (!File.Exists(OutputPath))
        {
            return [];
        }
        byte[] bytes = File.ReadAllBytes(OutputPath);
        var samples = new float[bytes.Length / sizeof(float)];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * sizeof(float));
        return samples;
    }

    /// <summary>The captured sound as one channel (the mean of left and right).</summary>
    public float[] ReadMono()
    {
        float[] s = ReadInterleaved();
        var mono = new float[s.Length / Channels];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = (s[i * 2] + s[i * 2 + 1]) / 2f;
        }
        return mono;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A pacer still writing keeps the folder for the system's temp cleaner.
        }
    }
}
