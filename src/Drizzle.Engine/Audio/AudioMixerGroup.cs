namespace Drizzle.Engine.Audio;

/// <summary>
/// Where sources send their sound: a volume and a mute switch, under an optional parent group whose
/// volume and mute apply too (a settings screen turns one group down without touching the sources).
/// </summary>
public sealed class AudioMixerGroup(string name, AudioMixerGroup? parent = null)
{
    // Below this a group counts as silent when read in decibels.
    private const float SilentDb = -80f;

    private float _volume = 1f;

    public string Name { get; } = name;

    public AudioMixerGroup? Parent { get; } = parent;

    /// <summary>Linear gain, 0 (silent) and up; 1 leaves the sound as it is.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>The same gain in decibels; -80 and below is silence.</summary>
    public float VolumeDb
    {
        get => _volume <= 0f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(_volume));
        set => Volume = value <= SilentDb ? 0f : MathF.Pow(10f, value / 20f);
    }

    public bool Mute { get; set; }

    /// <summary>The gain a source in this group gets from the group and its parents.</summary>
    public float EffectiveVolume
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                gain *= g._volume;
            }
            return gain;
        }
    }

    public override string ToString() => Name;
}
