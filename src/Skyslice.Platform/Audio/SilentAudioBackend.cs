namespace Skyslice.Platform.Audio;

/// <summary>A backend with no device: plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public void Play(SoundClip clip, float volume)
    {
    }

    public void Dispose()
    {
    }
}
