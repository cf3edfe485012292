using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Audio;

/// <summary>How a 3D sound fades with distance beyond <see cref="AudioSource.MinDistance"/>.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: half as loud at twice the minimum distance; held from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Straight down from full at the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays one clip at a time, flat (2D, <see cref="SpatialBlend"/> 0) or from its object's position (3D,
/// blend 1) as heard by the scene's <see cref="AudioListener"/>. Playback follows the world's real clock,
/// not the time scale: a clip that does not loop stops by itself once its length has passed, whether or
/// not a sound device is there. Switching the source or its object off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    internal double startedAt;
    internal int voice;
    internal int playingIndex = -1;
    internal VoiceSettings sent;
    internal bool paused;
    internal double pausedAt;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip ends the old one's playback, as swapping a record on a turntable would.
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0: flat, the same everywhere; 1: fully placed at the object's position.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Pan of the flat part, -1 (left) to 1 (right).</summary>
    public float PanStereo { get; set; }

    /// <summary>Within this distance a 3D sound is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Where the roll-off ends: silence for linear, the quietest level for logarithmic.</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The mixer group the sound goes through; null goes straight out.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Starts the clip when the source is switched on.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => playingIndex >= 0;

    /// <summary>Held by <see cref="AudioSystem.PausePlaying"/>; still counts as playing.</summary>
    public bool IsPaused => paused;

    /// <summary>Seconds into the clip (wrapping when looping); 0 when not playing. The world's clock is <c>World.Time</c>.</summary>
    public new float Time
    {
        get
        {
            if (!IsPlaying || _clip is null) return 0f;
            var elapsed = (paused ? pausedAt : World.Time.RealTime) - startedAt;
            if (elapsed < 0) return 0f;
            if (_clip.Length <= 0f) return 0f;
            return Loop ? (float)(elapsed % _clip.Length) : (float)Math.Min(elapsed, _clip.Length);
        }
    }

    /// <summary>The gain last sent to the device: volume, group, listener volume and distance together.</summary>
    public float OutputVolume => sent.Volume;

    /// <summary>The pan last sent to the device, -1 (left) to 1 (right).</summary>
    public float OutputPan => sent.Pan;

    /// <summary>Plays the clip from its start (restarting it if it was playing). Needs a clip and a source that is on.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (SceneObject.World is not { } world || !SceneObject.ActiveInHierarchy || !Enabled)
        {
            SceneObject.World?.Log.Warning($"Audio source '{SceneObject.Name}' is switched off and cannot play.");
            return;
        }
        world.Audio.Start(this);
    }

    public void Stop()
    {
        if (IsPlaying) SceneObject.World?.Audio.Halt(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
