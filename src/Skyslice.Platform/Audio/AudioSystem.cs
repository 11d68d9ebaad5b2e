using Skyslice.Platform.Services;

namespace Skyslice.Platform.Audio;

/// <summary>The runtime's sound output: a backend, a mute switch, and a record of what was played.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly ILog _log;
    /// <summary>How many of the latest sounds <see cref="Played"/> keeps.</summary>
    public const int PlayedLimit = 1000;

    // Made at its full size: recording a sound allocates nothing, and a long session does not grow.
    private readonly History<(int Frame, string Clip)> _played = new(PlayedLimit);
    private readonly List<AudioSource> _loops = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private bool _muted;
    private bool _musicMuted;

    internal AudioSystem(ILog log) => _log = log;

    public IAudioBackend Backend => _backend;

    /// <summary>Muted sounds are recorded but not sent to the device; loops fall silent while muted and start again after.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            bool wasSilent = LoopsSilent;
            _muted = value;
            ApplyLoops(wasSilent);
        }
    }

    /// <summary>The looping sources sounding now (or that would, but for the mute).</summary>
    public IReadOnlyList<AudioSource> Loops => _loops;

    /// <summary>The player's music switch: music (a looping background tune) plays only while this is off and sound is not muted.</summary>
    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            bool wasSilent = LoopsSilent;
            _musicMuted = value;
            ApplyLoops(wasSilent);
        }
    }

    // Every loop is music: sound off or music off silences them.
    private bool LoopsSilent => _muted || _musicMuted;

    private void ApplyLoops(bool wasSilent)
    {
        bool silent = LoopsSilent;
        if (silent == wasSilent)
        {
            return;
        }
        for (int i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].clip is not { } clip)
            {
                continue;
            }
            if (silent)
            {
                _backend.StopLoop(clip);
            }
            else if (_backend.IsAvailable)
            {
                _backend.StartLoop(clip, _loops[i].volume);
            }
        }
    }

    /// <summary>The latest <see cref="PlayedLimit"/> sounds played (frame, clip path), oldest first, muted ones included.</summary>
    public IReadOnlyList<(int Frame, string Clip)> Played => _played;

    /// <summary>Installs a device backend; when it has no device, says so once in the log and stays silent.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        _backend.Dispose();
        _backend = backend;
        if (!backend.IsAvailable)
        {
            _log.Warning("No audio device: the game runs without sound.");
            return;
        }
        // Loops started before the device came carry on on it.
        for (int i = 0; i < _loops.Count; i++)
        {
            if (!_muted && _loops[i].clip is { } clip)
            {
                backend.StartLoop(clip, _loops[i].volume);
            }
        }
    }

    internal void Play(SoundClip clip, float volume, float pitch, int frame)
    {
        Record(clip, frame);
        if (!_muted && _backend.IsAvailable)
        {
            _backend.Play(clip, volume, pitch);
        }
    }

    internal void StartLoop(AudioSource source)
    {
        if (source.clip is not { } clip || _loops.Contains(source))
        {
            return;
        }
        _loops.Add(source);
        Record(clip, source.Time.frameCount);
        if (!LoopsSilent && _backend.IsAvailable)
        {
            _backend.StartLoop(clip, source.volume);
        }
    }

    internal void StopLoop(AudioSource source)
    {
        if (!_loops.Remove(source) || source.clip is not { } clip)
        {
            return;
        }
        // Another live source may loop the same clip.
        for (int i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].clip == clip)
            {
                return;
            }
        }
        _backend.StopLoop(clip);
    }

    private void Record(SoundClip clip, int frame)
    {
        _played.Add((frame, clip.Path), PlayedLimit);
    }

    public void Dispose() => _backend.Dispose();
}
