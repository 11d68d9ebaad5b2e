using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Audio;

/// <summary>
/// Plays its clip when asked; a new play overlaps one still sounding. A looping source (music) sounds
/// from its play until it stops being live, and falls silent while the runtime's sound is muted.
/// </summary>
public sealed class AudioSource : Component
{
    public SoundClip? clip;

    public float volume = 1f;

    public bool playOnAwake;

    /// <summary>Playback speed and pitch together: 2 is an octave up and half as long.</summary>
    public float pitch = 1f;

    /// <summary>
    /// Each play's pitch is <see cref="pitch"/> times a factor drawn from 1 ± this (0 to 0.5), so repeats never
    /// sound the same. The factor comes from the game's seeded random source, so a replay sounds as the run did.
    /// </summary>
    public float pitchVariation;

    /// <summary>Plays the clip over and over, without a gap, until the source stops being live.</summary>
    public bool loop;

    protected internal override void OnStart()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays the clip once (or starts the loop); runs in whatever phase the caller runs in.</summary>
    public void Play() => Play(1f);

    /// <summary>Plays the clip once at <paramref name="gain"/> times the source's volume (a sound held back under another).</summary>
    public void Play(float gain)
    {
        if (clip is null)
        {
            return;
        }
        if (loop)
        {
            Runtime.Audio.StartLoop(this);
            return;
        }
        Runtime.Audio.Play(clip, volume * System.Math.Max(0f, gain), NextPitch(), Time.frameCount);
    }

    /// <summary>Stops the loop this source started; a sound played once rings out (the mute stops those).</summary>
    public void Stop() => Runtime.Audio.StopLoop(this);

    protected internal override void OnDisable() => Runtime.Audio.StopLoop(this);

    private float NextPitch()
    {
        float spread = System.Math.Clamp(pitchVariation, 0f, 0.5f);
        if (spread <= 0f)
        {
            return pitch;
        }
        return pitch * (1f + spread * Services.Random.Range(-1f, 1f));
    }
}
