namespace Skyslice.Platform.Audio;

/// <summary>Plays sounds on a device. The headless host's backend plays nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no audio device could be opened; the game then runs silently.</summary>
    bool IsAvailable { get; }

    void Play(SoundClip clip, float volume);
}
