using Skyslice.Platform.Services;

namespace Skyslice.Platform.Audio;

/// <summary>The runtime's sound output: a backend, a mute switch, and a record of what was played.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly ILog _log;
    private readonly List<(int Frame, string Clip)> _played = new();
    private IAudioBackend _backend = new SilentAudioBackend();

    internal AudioSystem(ILog log) => _log = log;

    public IAudioBackend Backend => _backend;

    /// <summary>Muted sounds are recorded but not sent to the device.</summary>
    public bool Muted { get; set; }

    /// <summary>The player's music switch: music (a looping background tune) plays only while this is off and sound is not muted.</summary>
    public bool MusicMuted { get; set; }

    /// <summary>Every sound played (frame, clip path), muted ones included.</summary>
    public IReadOnlyList<(int Frame, string Clip)> Played => _played;

    /// <summary>Installs a device backend; when it has no device, says so once in the log and stays silent.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        _backend.Dispose();
        _backend = backend;
        if (!backend.IsAvailable)
        {
            _log.Warning("No audio device: the game runs without sound.");
        }
    }

    internal void Play(SoundClip clip, float volume, int frame)
    {
        if (_played.Count < 100_000)
        {
            _played.Add((frame, clip.Path));
        }
        if (!Muted && _backend.IsAvailable)
        {
            _backend.Play(clip, volume);
        }
    }

    public void Dispose() => _backend.Dispose();
}
