namespace Skyslice.Platform.Audio;

/// <summary>Plays sounds on a device. The headless host's backend plays nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no audio device could be opened; the game then runs silently.</summary>
    bool IsAvailable { get; }

    void Play(SoundClip clip, float volume);

    /// <summary>Plays a clip once at a pitch (1 = as recorded); backends without pitch control play it as recorded.</summary>
    void Play(SoundClip clip, float volume, float pitch) => Play(clip, volume);

    /// <summary>Starts a clip looping without a gap (music), until <see cref="StopLoop"/>; a loop already sounding goes on.</summary>
    void StartLoop(SoundClip clip, float volume)
    {
    }

    /// <summary>Stops a loop started with <see cref="StartLoop"/>; nothing happens for a clip that is not looping.</summary>
    void StopLoop(SoundClip clip)
    {
    }

    /// <summary>Stops every sound now playing, loops included, at once (the mute).</summary>
    void StopAll()
    {
    }
}
