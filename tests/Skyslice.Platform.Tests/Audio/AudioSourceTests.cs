/*
 * Runs sound sources in a small runtime against a fake device that notes what it is told, so the
 * tests can compare what a source asked for with what reached the device. Make builds the runtime,
 * the device and one source, then steps a frame so the source is in a running scene before a test
 * plays it. Single sounds show up as pitches and loops as start and stop calls, while the
 * runtime's own Played list also keeps sounds the mute held back.
 */
using Skyslice.Platform.Audio;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Platform.Tests.Audio;

/// <summary>Sound sources as the device sees them: pitch, its variation, loops, and the mute.</summary>
public sealed class AudioSourceTests
{
    /// <summary>
    /// One clip serves all the tests. Its samples are silent because only its path is looked at, in
    /// the device's calls and in the Played list.
    /// </summary>
    private static readonly SoundClip Clip = new() { Path = "sounds/test", Samples = new float[100] };

    /// <summary>
    /// Single plays go to Pitches and loops to Calls, so a test can assert that one kind happened
    /// without the other. Volumes are not kept here; they are checked through the runtime's Played
    /// list.
    /// </summary>
    private sealed class Device : IAudioBackend
    {
        public List<float> Pitches { get; } = new();

        public List<string> Calls { get; } = new();

        public bool IsAvailable => true;

        /// <summary>
        /// A play without a pitch is noted as pitch 1, so Pitches holds one entry for every single
        /// play whichever overload was called.
        /// </summary>
        public void Play(SoundClip clip, float volume) => Play(clip, volume, 1f);

        public void Play(SoundClip clip, float volume, float pitch) => Pitches.Add(pitch);

        public void StartLoop(SoundClip clip, float volume) => Calls.Add("start " + clip.Path);

        public void StopLoop(SoundClip clip) => Calls.Add("stop " + clip.Path);

        public int StopAlls { get; private set; }

        public void StopAll() => StopAlls++;

        public void Dispose()
        {
        }
    }

    private static (GameRuntime Runtime, Device Device, AudioSource Source) Make(bool loop = false, float pitch = 1f, float variation = 0f)
    {
        // With ThrowOnComponentError an error inside a component fails the test at once, where it
        // might otherwise show only as a missing call.
        var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        var device = new Device();
        runtime.Audio.UseBackend(device);
        var source = new AudioSource { clip = Clip, loop = loop, pitch = pitch, pitchVariation = variation };
        runtime.CreateScene("audio").CreateObject("Speaker").AddComponent(source);
        runtime.Step(1f / 60f);
        return (runtime, device, source);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1.2f, 0f)]
    [InlineData(1f, 0.1f)]
    [InlineData(0.8f, 0.5f)]
    public void Each_play_is_at_the_pitch_within_its_variation_and_repeats_differ_when_it_varies(float pitch, float variation)
    {
        (GameRuntime runtime, Device device, AudioSource source) = Make(pitch: pitch, variation: variation);
        using (runtime)
        {
            for (int i = 0; i < 20; i++)
            {
                source.Play();
            }
            // For pitch 0.8 and variation 0.5 the range is 0.4 to 1.2; the extra 1e-5 allows for
            // float rounding at the ends.
            Assert.All(device.Pitches, p => Assert.InRange(p, pitch * (1f - variation) - 1e-5f, pitch * (1f + variation) + 1e-5f));
            // With variation, all 20 plays must differ from one another; without it, all 20 must
            // share exactly one pitch.
            Assert.Equal(variation > 0f ? 20 : 1, device.Pitches.Distinct().Count());
        }
    }

    [Fact]
    public void Two_sources_of_one_clip_played_once_each_sound_at_different_pitches_and_a_replay_repeats_them()
    {
        // Each call builds its own services, runtime and device, so the seed is the only thing
        // that differs between runs.
        float[] Run(int seed)
        {
            var services = GameServices.ForTests();
            services.Random = new SeededRandom(seed);
            using var runtime = new GameRuntime(services) { ThrowOnComponentError = true };
            var device = new Device();
            runtime.Audio.UseBackend(device);
            Scene scene = runtime.CreateScene("audio");
            var a = new AudioSource { clip = Clip, pitchVariation = 0.08f };
            scene.CreateObject("A").AddComponent(a);
            var b = new AudioSource { clip = Clip, pitchVariation = 0.08f };
            scene.CreateObject("B").AddComponent(b);
            runtime.Step(1f / 60f);
            a.Play();
            b.Play();
            // The runtime's list must give the same pitches, in the same order, as the device
            // received.
            Assert.Equal(device.Pitches, runtime.Audio.Played.Select(p => p.Pitch));
            return [.. device.Pitches];
        }

        float[] first = Run(7);
        // Both sources have the same settings, so a difference within one run shows they do not
        // repeat one draw. The same seed then gives the same pair again, and another seed a
        // different one.
        Assert.NotEqual(first[0], first[1]);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Fact]
    public void Muting_stops_every_sound_at_once_and_sounds_played_while_muted_are_kept_marked()
    {
        (GameRuntime runtime, Device device, AudioSource source) = Make();
        using (runtime)
        {
            source.volume = 0.5f;
            source.Play();
            runtime.Audio.Muted = true;
            Assert.Equal(1, device.StopAlls);
            source.Play();
            // Muting while already muted must do nothing, so the device's StopAll count stays at
            // 1.
            runtime.Audio.Muted = true;
            runtime.Audio.Muted = false;
            source.Play();

            Assert.Equal(1, device.StopAlls);
            // Three plays, two pitches: the one made while muted never reached the device, yet it
            // stands in Played with its mark.
            Assert.Equal(2, device.Pitches.Count);
            Assert.Equal([false, true, false], runtime.Audio.Played.Select(p => p.Muted));
            // The frame is 1 for all three because only the single step in Make has run.
            Assert.All(runtime.Audio.Played, p => Assert.Equal((0.5f, "sounds/test", 1), (p.Volume, p.Clip, p.Frame)));
        }
    }

    [Fact]
    public void A_loop_starts_once_falls_silent_while_muted_and_stops_with_its_source()
    {
        (GameRuntime runtime, Device device, AudioSource source) = Make(loop: true);
        using (runtime)
        {
            source.Play();
            source.Play();
            runtime.Audio.Muted = true;
            source.Play();
            runtime.Audio.Muted = false;
            source.Object.SetActive(false);
            runtime.Audio.Muted = true;
            runtime.Audio.Muted = false;

            // The first Play starts the loop and the second adds nothing. Muting stops it, a Play
            // while muted stays silent, and unmuting starts it again. Deactivating the object
            // stops it for good, so the last mute and unmute find no loop to touch.
            Assert.Equal(["start sounds/test", "stop sounds/test", "start sounds/test", "stop sounds/test"], device.Calls);
            Assert.Empty(runtime.Audio.Loops);
            Assert.Empty(device.Pitches);
        }
    }

    [Fact]
    public void The_music_switch_silences_loops_until_both_it_and_the_sound_are_on_again()
    {
        (GameRuntime runtime, Device device, AudioSource source) = Make(loop: true);
        using (runtime)
        {
            runtime.Audio.MusicMuted = true;
            source.Play();
            runtime.Audio.MusicMuted = false;
            runtime.Audio.Muted = true;
            runtime.Audio.MusicMuted = true;
            runtime.Audio.Muted = false;
            runtime.Audio.MusicMuted = false;

            // Playing under the music mute gives no call; lifting it gives the first start. The
            // sound mute gives the stop. Lifting that while the music is muted gives nothing, and
            // only the last line, with both mutes off, starts the loop again.
            Assert.Equal(["start sounds/test", "stop sounds/test", "start sounds/test"], device.Calls);
        }
    }

    [Fact]
    public void A_loop_started_before_the_device_came_sounds_on_it()
    {
        using var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        var source = new AudioSource { clip = Clip, loop = true, playOnAwake = true };
        runtime.CreateScene("audio").CreateObject("Music").AddComponent(source);
        // The step starts the loop while no test device is attached. UseBackend must then start
        // loops that are already running, and just once.
        runtime.Step(1f / 60f);
        var device = new Device();
        runtime.Audio.UseBackend(device);

        Assert.Equal(["start sounds/test"], device.Calls);
    }
}
