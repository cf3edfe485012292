using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drizzle.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// The world's sound through raylib. Each clip becomes one sound, loaded the first time it plays; every
/// further voice of the same clip at once gets an alias of it. Without a sound device (a machine with no
/// sound card) nothing is loaded at all and the world keeps timing its sources, silent.
/// </summary>
public sealed unsafe partial class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly World _world;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly bool _ready;
    private int _next;
    private bool _disposed;

    private RaylibAudio(World world)
    {
        _world = world;
        QuietAlsa();
        // Standard output carries the match reports: keep raylib's no-device warnings off it (the host
        // runs raylib at warning level) and say it once in the log instead.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = IsAudioDeviceReady();
        if (!_ready) world.Log.Info("No sound device: sounds are timed but silent.");
    }

    public bool IsReady => _ready && !_disposed;

    /// <summary>Opens the sound device and makes it the world's output.</summary>
    public static RaylibAudio Attach(World world)
    {
        var audio = new RaylibAudio(world);
        world.Audio.Device = audio;
        return audio;
    }

    public int StartVoice(AudioClip clip, in VoiceSettings settings)
    {
        var id = ++_next;
        if (!IsReady) return id;
        var sounds = SoundsOf(clip);
        var slot = sounds.Acquire();
        if (slot < 0) return id;
        var sound = sounds.sounds[slot];
        Apply(sound, settings);
        PlaySound(sound);
        _voices[id] = new Voice(sounds, slot, settings.Loop);
        return id;
    }

    public void UpdateVoice(int voice, in VoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Apply(v.Sounds.sounds[v.Slot], settings);
        if (v.Loop != settings.Loop) _voices[voice] = v with { Loop = settings.Loop };
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        StopSound(v.Sounds.sounds[v.Slot]);
        v.Sounds.busy[v.Slot] = false;
    }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        PauseSound(v.Sounds.sounds[v.Slot]);
        _voices[voice] = v with { Paused = true };
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        ResumeSound(v.Sounds.sounds[v.Slot]);
        _voices[voice] = v with { Paused = false };
    }

    /// <summary>Once a frame: raylib sounds play once, so looping voices start over when they run out.</summary>
    public void Update()
    {
        if (!IsReady) return;
        foreach (var v in _voices.Values)
        {
            var sound = v.Sounds.sounds[v.Slot];
            if (v.Loop && !v.Paused && !IsSoundPlaying(sound)) PlaySound(sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The world goes on silent (timing included) rather than calling into a closed device.
        if (ReferenceEquals(_world.Audio.Device, this)) _world.Audio.Device = new SilentAudioDevice();
        _disposed = true;
        foreach (var sounds in _clips.Values) sounds.Unload();
        _clips.Clear();
        _voices.Clear();
        if (_ready) CloseAudioDevice();
    }

    // On a machine without a sound card ALSA writes a screenful of errors to standard error while the
    // device is probed; the log line above says all that matters.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // The handler is variadic in C; the named arguments arrive as usual and the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    private static void Apply(Sound sound, in VoiceSettings settings)
    {
        SetSoundVolume(sound, MathF.Max(0f, settings.Volume));
        // raylib takes the pan as the left channel's share: 1 is full left, 0.5 the centre.
        SetSoundPan(sound, 0.5f - (0.5f * Math.Clamp(settings.Pan, -1f, 1f)));
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        Sound sound;
        fixed (byte* data = clip.Data.Span)
        {
            var wave = new Wave
            {
                // Named after raylib's old field; raylib 5 reads it as the number of frames.
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = (uint)clip.BitsPerSample,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // raylib copies the samples, so the pinned buffer may go when this returns.
            sound = LoadSoundFromWave(wave);
        }
        sounds = new ClipSounds(sound, IsSoundValid(sound));
        _clips[clip] = sounds;
        return sounds;
    }

    private readonly record struct Voice(ClipSounds Sounds, int Slot, bool Loop, bool Paused = false);

    /// <summary>A clip's sound (slot 0) and its aliases, each busy while a voice holds it.</summary>
    private sealed class ClipSounds(Sound sound, bool valid)
    {
        public readonly List<Sound> sounds = [sound];
        public readonly List<bool> busy = [false];

        public int Acquire()
        {
            if (!valid) return -1;
            for (var i = 0; i < busy.Count; i++)
            {
                if (busy[i]) continue;
                busy[i] = true;
                return i;
            }
            // Only on a ready device and a valid sound: an alias of an invalid sound brings the process down.
            sounds.Add(LoadSoundAlias(sounds[0]));
            busy.Add(true);
            return sounds.Count - 1;
        }

        public void Unload()
        {
            for (var i = 0; i < sounds.Count; i++) StopSound(sounds[i]);
            for (var i = 1; i < sounds.Count; i++) UnloadSoundAlias(sounds[i]);
            if (valid) UnloadSound(sounds[0]);
        }
    }
}
