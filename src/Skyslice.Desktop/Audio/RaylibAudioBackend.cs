using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyslice.Platform.Audio;

namespace Skyslice.Desktop.Audio;

/// <summary>
/// Plays sound clips on the default audio device through Raylib. Each clip is turned into a Raylib sound
/// once, with a few aliases sharing its samples, so quick repeats overlap instead of cutting each other
/// off. Without a device it stays silent and never throws.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices per clip: how many copies of one sound can ring at once.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<SoundClip, Voices?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundClip, Loop> _loops = new(ReferenceEqualityComparer.Instance);
    // Loops asked for whose WAV bytes are still being made off the game's thread (music renders when first played).
    private readonly Dictionary<SoundClip, (float Volume, Task<byte[]> Wav)> _waiting = new(ReferenceEqualityComparer.Instance);
    private readonly bool _opened;
    private bool _disposed;

    /// <summary>Opens the default device; without one the caller says so in one sentence, so the driver's own complaints are kept quiet.</summary>
    public RaylibAudioBackend()
    {
        try
        {
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            _opened = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _opened = false;
        }
    }

    public bool IsAvailable => _opened && !_disposed;

    // ALSA prints a page of lines to stderr when a machine has no sound card; its error handler is the one
    // place to stop that. The library is loaded by the audio driver anyway; without it there is nothing to quiet.
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            return;
        }
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format)
    {
    }

    public void Play(SoundClip clip, float volume) => Play(clip, volume, 1f);

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!IsAvailable || clip.Samples.Length == 0)
        {
            return;
        }
        if (!_sounds.TryGetValue(clip, out Voices? voices))
        {
            voices = Load(clip);
            _sounds[clip] = voices;
        }
        if (voices is null)
        {
            return;
        }
        Sound voice = voices.Next();
        Raylib.SetSoundVolume(voice, System.Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, System.Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(voice);
    }

    /// <summary>Starts the clip as a looping stream (fed by <see cref="Update"/>); a loop already sounding goes on.</summary>
    public void StartLoop(SoundClip clip, float volume)
    {
        if (!IsAvailable || _loops.ContainsKey(clip))
        {
            return;
        }
        if (_waiting.TryGetValue(clip, out (float Volume, Task<byte[]> Wav) waiting))
        {
            _waiting[clip] = (volume, waiting.Wav);
            return;
        }
        // A minute of music takes a while to render and encode: that happens off the game's thread, and the
        // loop starts in the first Update after, so no frame waits for it.
        _waiting[clip] = (volume, Task.Run(clip.ToWav));
    }

    private void OpenLoop(SoundClip clip, float volume, byte[] wav)
    {
        if (clip.Samples.Length == 0 || Loop.Open(wav) is not { } loop)
        {
            return;
        }
        Raylib.SetMusicVolume(loop.Music, System.Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(loop.Music);
        _loops[clip] = loop;
    }

    public void StopLoop(SoundClip clip)
    {
        _waiting.Remove(clip);
        if (_loops.Remove(clip, out Loop? loop))
        {
            loop.Close();
        }
    }

    /// <summary>Stops every voice and loop at once: the mute leaves nothing ringing.</summary>
    public void StopAll()
    {
        if (!IsAvailable)
        {
            return;
        }
        foreach (Voices? v in _sounds.Values)
        {
            v?.Stop();
        }
        foreach (Loop loop in _loops.Values)
        {
            loop.Close();
        }
        _loops.Clear();
        _waiting.Clear();
    }

    /// <summary>Starts loops whose samples have come, and refills the looping streams; the host calls it once a frame.</summary>
    public void Update()
    {
        if (_waiting.Count > 0)
        {
            StartReadyLoops();
        }
        if (_loops.Count == 0)
        {
            return;
        }
        foreach (Loop loop in _loops.Values)
        {
            Raylib.UpdateMusicStream(loop.Music);
        }
    }

    private void StartReadyLoops()
    {
        foreach ((SoundClip clip, (float volume, Task<byte[]> wav)) in _waiting)
        {
            if (wav.IsCompleted)
            {
                _waiting.Remove(clip);
                if (wav.IsCompletedSuccessfully)
                {
                    OpenLoop(clip, volume, wav.Result);
                }
                return; // one a frame; the dictionary changed
            }
        }
    }

    private static Voices? Load(SoundClip clip)
    {
        Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            return null;
        }
        var all = new Sound[VoicesPerClip];
        all[0] = sound;
        for (int i = 1; i < all.Length; i++)
        {
            all[i] = Raylib.LoadSoundAlias(sound);
        }
        return new Voices(all);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!_opened)
        {
            return;
        }
        foreach (Voices? v in _sounds.Values)
        {
            v?.Unload();
        }
        _sounds.Clear();
        foreach (Loop loop in _loops.Values)
        {
            loop.Close();
        }
        _loops.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A clip streamed in a loop; the stream reads the WAV bytes in place, so they live as long as it.</summary>
    private sealed unsafe class Loop(Music music, byte* bytes)
    {
        public Music Music => music;

        public static Loop? Open(byte[] wav)
        {
            byte* bytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(bytes, wav.Length));
            Music music;
            fixed (byte* ext = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, bytes, wav.Length);
            }
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(bytes);
                return null;
            }
            music.Looping = true;
            return new Loop(music, bytes);
        }

        public void Close()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(bytes);
        }
    }

    private sealed class Voices(Sound[] sounds)
    {
        private int _next;

        /// <summary>A voice that is free, else the one started longest ago.</summary>
        public Sound Next()
        {
            for (int i = 0; i < sounds.Length; i++)
            {
                int k = (_next + i) % sounds.Length;
                if (!Raylib.IsSoundPlaying(sounds[k]))
                {
                    _next = (k + 1) % sounds.Length;
                    return sounds[k];
                }
            }
            Sound oldest = sounds[_next];
            _next = (_next + 1) % sounds.Length;
            return oldest;
        }

        public void Stop()
        {
            foreach (Sound s in sounds)
            {
                Raylib.StopSound(s);
            }
        }

        public void Unload()
        {
            // Aliases go before the sound that owns their samples.
            for (int i = sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(sounds[i]);
            }
            Raylib.UnloadSound(sounds[0]);
        }
    }
}
