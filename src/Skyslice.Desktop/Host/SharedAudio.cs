using Skyslice.Desktop.Audio;
using Skyslice.Platform.Audio;

namespace Skyslice.Desktop.Host;

/// <summary>
/// The host's audio device as a runtime sees it: a runtime disposes its backend when it ends, but the
/// device belongs to the host and outlives any one runtime.
/// </summary>
internal sealed class SharedAudio(RaylibAudioBackend device) : IAudioBackend
{
    public bool IsAvailable => device.IsAvailable;

    public void Play(SoundClip clip, float volume) => device.Play(clip, volume);

    public void Play(SoundClip clip, float volume, float pitch) => device.Play(clip, volume, pitch);

    public void StartLoop(SoundClip clip, float volume) => device.StartLoop(clip, volume);

    public void StopLoop(SoundClip clip) => device.StopLoop(clip);

    public void StopAll() => device.StopAll();

    public void Dispose()
    {
    }
}
