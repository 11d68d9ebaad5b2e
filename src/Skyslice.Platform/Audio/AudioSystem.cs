using Skyslice.Platform.Services;

namespace Skyslice.Platform.Audio;

/// <summary>The runtime's sound output: a backend, a mute switch, and a record of what was played.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly ILog _log;
    /// <summary>How many of the latest sounds <see cref="Played"/> keeps.</summary>
    public const int PlayedLimit = 1000;

    // Made at its full size: recording a sound allocates nothing, and a long session does not grow.
    private readonly History<PlayedSound> _played = new(PlayedLimit);
    private readonly List<AudioSource> _loops = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private List<PlayedSound>? _wholeRun;
    private bool _muted;
    private bool _musicMuted;

    internal AudioSystem(ILog log) => _log = log;

    public IAudioBackend Backend => _backend;

    /// <summary>
    /// Muted sounds are recorded but not sent to the device; muting stops every sound still ringing at once, and
    /// loops fall silent while muted and start again after.
    /// </summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            bool wasSilent = LoopsSilent;
            bool wasMuted = _muted;
            _muted = value;
            ApplyLoops(wasSilent);
            if (value && !wasMuted && _backend.IsAvailable)
            {
                _backend.StopAll();
            }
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

    /// <summary>The latest <see cref="PlayedLimit"/> sounds played, oldest first, muted ones included and marked.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Keeps every sound played from now on in <paramref name="into"/> as well (a run's report wants them all).</summary>
    public void KeepEverySound(List<PlayedSound> into) => _wholeRun = into;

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
        Record(clip, frame, pitch, volume, _muted);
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
        Record(clip, source.Time.frameCount, 1f, source.volume, LoopsSilent);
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

    private void Record(SoundClip clip, int frame, float pitch, float volume, bool muted)
    {
        var sound = new PlayedSound(frame, clip.Path, pitch, volume, muted);
        _played.Add(sound, PlayedLimit);
        _wholeRun?.Add(sound);
    }

    public void Dispose() => _backend.Dispose();
}

/// <summary>One sound as played: the frame, the clip's content path, its pitch and volume, and whether the mute kept it from the device.</summary>
public readonly record struct PlayedSound(int Frame, string Clip, float Pitch, float Volume, bool Muted);
