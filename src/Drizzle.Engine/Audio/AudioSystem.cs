using System.Numerics;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Timing;

namespace Drizzle.Engine.Audio;

/// <summary>
/// The world's sound: clips by path, the playing sources and the device that makes them heard. After
/// each frame's late updates it ends sources whose clip has run out (by real time) and sends every
/// playing voice its volume and pan for where the listener now stands.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    // Changes smaller than this are not worth a call into the device.
    private const float Epsilon = 1e-4f;

    private readonly ResourceStore _resources;
    private readonly GameTime _time;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _playing = [];
    private readonly List<AudioListener> _listeners = [];
    private IAudioDevice _device = new SilentAudioDevice();
    private float _volume = 1f;

    internal AudioSystem(ResourceStore resources, GameTime time)
    {
        _resources = resources;
        _time = time;
    }

    /// <summary>The output; silent until a back-end sets its own. Voices already playing move over.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            for (var i = 0; i < _playing.Count; i++) _device.StopVoice(_playing[i].voice);
            _device = value;
            for (var i = 0; i < _playing.Count; i++)
            {
                var s = _playing[i];
                s.sent = Settings(s);
                s.voice = _device.StartVoice(s.Clip!, s.sent);
                if (s.paused) _device.PauseVoice(s.voice);
            }
        }
    }

    /// <summary>Overall gain, like the listener's volume: 0 and up.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>The listener 3D sounds are heard by: the first one switched on.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Holds every source playing now (a paused game); sources started afterwards play as usual.</summary>
    public void PausePlaying()
    {
        var now = _time.RealTime;
        for (var i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            if (s.paused) continue;
            s.paused = true;
            s.pausedAt = now;
            _device.PauseVoice(s.voice);
        }
    }

    /// <summary>Lets the held sources go on from where they stood; their clip's end moves by the time held.</summary>
    public void ResumePaused()
    {
        var now = _time.RealTime;
        for (var i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            if (!s.paused) continue;
            s.paused = false;
            s.startedAt += now - s.pausedAt;
            _device.ResumeVoice(s.voice);
        }
    }

    /// <summary>A WAV under the content folder by path without extension ("Audio/Bomb"); loaded once per path.</summary>
    public AudioClip LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var clip)) return clip;
        var file = Path.HasExtension(path) ? path : path + ".wav";
        var bytes = _resources.ReadBytes(file);
        try
        {
            clip = AudioClip.FromWav(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"Sound {Path.Combine(_resources.ContentRoot, file)} cannot be read: {e.Message}", file, null, e);
        }
        _clips[path] = clip;
        return clip;
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal void Start(AudioSource source)
    {
        if (source.IsPlaying) Halt(source);
        source.startedAt = _time.RealTime;
        source.paused = false;
        source.sent = Settings(source);
        source.voice = _device.StartVoice(source.Clip!, source.sent);
        source.playingIndex = _playing.Count;
        _playing.Add(source);
    }

    internal void Halt(AudioSource source)
    {
        var index = source.playingIndex;
        if (index < 0) return;
        _device.StopVoice(source.voice);
        source.voice = 0;
        source.paused = false;
        source.playingIndex = -1;
        // Swap with the last so stopping costs the same however many play.
        var last = _playing.Count - 1;
        if (index != last)
        {
            _playing[index] = _playing[last];
            _playing[index].playingIndex = index;
        }
        _playing.RemoveAt(last);
    }

    void IFrameSystem.FixedStep(float dt) { }

    void IFrameSystem.LateFrame()
    {
        var now = _time.RealTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            var s = _playing[i];
            if (s.paused) continue;
            var clip = s.Clip!;
            // The float length against a double clock: allow a hair so a clip timed in whole frames ends on its frame.
            if (!s.Loop && now - s.startedAt >= clip.Length - 1e-6)
            {
                Halt(s);
                continue;
            }
            var settings = Settings(s);
            if (MathF.Abs(settings.Volume - s.sent.Volume) < Epsilon && MathF.Abs(settings.Pan - s.sent.Pan) < Epsilon && settings.Loop == s.sent.Loop)
                continue;
            s.sent = settings;
            _device.UpdateVoice(s.voice, settings);
        }
    }

    /// <summary>Volume and pan of <paramref name="source"/> as heard by the listener now.</summary>
    internal VoiceSettings Settings(AudioSource source)
    {
        var gain = source.Mute ? 0f : source.Volume * _volume * (source.OutputAudioMixerGroup?.EffectiveVolume ?? 1f);
        var blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        var pan = Math.Clamp(source.PanStereo, -1f, 1f);
        if (blend > 0f && Listener is { } listener)
        {
            var ears = listener.Transform;
            var offset = source.Transform.Position - ears.Position;
            var attenuation = Attenuation(source, offset.Length());
            var local = Vector3.Transform(offset, Quaternion.Inverse(ears.Rotation));
            var across = MathF.Sqrt((local.X * local.X) + (local.Z * local.Z));
            var placed = across > 1e-5f ? local.X / across : 0f;
            gain *= 1f + ((attenuation - 1f) * blend);
            pan += (placed - pan) * blend;
        }
        return new VoiceSettings(gain, pan, source.Loop);
    }

    /// <summary>Gain from distance alone, 0 to 1.</summary>
    public static float Attenuation(AudioSource source, float distance)
    {
        var min = MathF.Max(source.MinDistance, 1e-3f);
        var max = MathF.Max(source.MaxDistance, min);
        if (distance <= min) return 1f;
        return source.RolloffMode == AudioRolloffMode.Linear
            ? max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f)
            : min / MathF.Min(distance, max);
    }
}
