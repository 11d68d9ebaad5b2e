using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Audio;

/// <summary>Plays its clip when asked; a new play overlaps one still sounding.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? clip;

    public float volume = 1f;

    public bool playOnAwake;

    protected internal override void OnStart()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        if (clip is not null)
        {
            Runtime.Audio.Play(clip, volume, Time.frameCount);
        }
    }
}
