using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Audio;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Templates;
using ParameterName;

namespace Drizzle.Game.Services;

/// <summary>
/// Plays the short sound effects from a fixed pool of sources, flat or placed in the world. A sound with
/// no free source is skipped; a muted manager plays nothing new.
/// </summary>
public sealed class AudioManager : Component
{
    public const string AudioListPath = "ScriptableObject/AudioList";
    public const string SkippedLine = "Sourceが足りないため再生がスキップされました。";

    // A little past the clip's end, so its last samples are out before the source is handed on.
    private const float FreeMargin = 0.2f;

    private static readonly WorldLocal<AudioManager> s_instance = new();

    /// <summary>The sound manager of the running world.</summary>
    public static AudioManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public AudioList? audioList;
    public AudioMixerGroup? anywhereSE;
    public AudioMixerGroup? anywhereBGM;
    public AudioMixerGroup? objectSE;
    public int seSourceSpawnCount = 30;
    public AudioSource? bgmSource;
    public AudioSource[] seSource = [];
    public bool mute;
    public SceneObject? audioSources_SE;
    public SceneObject? audioSources_BGM;

    // Per source: the pending free and the action that does it, made once so playing allocates nothing.
    private Tween?[] _stopTimers = [];
    private Action[] _stoppers = [];

    protected override void OnCreate()
    {
        instance = this;
        audioList = World.Resources.Load<AudioList>(AudioListPath);

        var scene = World.Scene;
        audioSources_SE = scene.Add(new SceneObject("AudioSources_SE"), Transform);
        audioSources_BGM = scene.Add(new SceneObject("AudioSources_BGM"), Transform);

        bgmSource = scene.Instantiate(AudioTemplate.SourcePath, audioSources_BGM.Transform).GetComponent<AudioSource>();
        var count = Math.Max(0, seSourceSpawnCount);
        seSource = new AudioSource[count];
        _stopTimers = new Tween?[count];
        _stoppers = new Action[count];
        for (var i = 0; i < count; i++)
        {
            seSource[i] = scene.Instantiate(AudioTemplate.SourcePath, audioSources_SE.Transform).GetComponent<AudioSource>()
                ?? throw new InvalidOperationException($"The template \"{AudioTemplate.SourcePath}\" has no audio source.");
            var no = i;
            _stoppers[i] = () => StopSE(no);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public int PlaySE_2D(SE name, bool isLoop, float vol) => Play(name, isLoop, vol, spatial: false, Vector3.Zero);

    public int PlaySE_3D(SE name, bool isLoop, float vol, Vector3 pos) => Play(name, isLoop, vol, spatial: true, pos);

    /// <summary>Stops source <paramref name="no"/> and frees it; -1 (nothing was played) is ignored.</summary>
    public void StopSE(int no)
    {
        if (no == -1) return;
        var timer = _stopTimers[no];
        _stopTimers[no] = null;
        timer?.Kill();
        var source = seSource[no];
        source.Stop();
        source.Clip = null;
    }

    public void ChangeSoundVolume(int no, float volume)
    {
        if (no == -1) return;
        seSource[no].Volume = volume;
    }

    /// <summary>The lowest index of a source with no clip, or -1 when every one is busy.</summary>
    public int GetNullSESourceNo()
    {
        for (var i = 0; i < seSource.Length; i++)
            if (seSource[i].Clip is null) return i;
        return -1;
    }

    /// <summary>The sound setting: on plays, off mutes.</summary>
    public void SoundEnableChange(bool set) => mute = !set;

    private int Play(SE name, bool isLoop, float vol, bool spatial, Vector3 pos)
    {
        if (mute) return -1;
        var clip = audioList!.clip[(int)name];
        var length = clip.Length;
        var no = GetNullSESourceNo();
        if (no == -1)
        {
            World.Log.Info(SkippedLine);
            return -1;
        }

        var source = seSource[no];
        source.Volume = vol;
        source.Clip = clip;
        source.SpatialBlend = spatial ? 1f : 0f;
        source.OutputAudioMixerGroup = spatial ? objectSE : anywhereSE;
        if (spatial) source.Transform.Position = pos;
        source.Loop = isLoop;
        // Real time: a frozen game still hands its sources back.
        if (!isLoop) _stopTimers[no] = World.Tweens.DelayedCall(length + FreeMargin, _stoppers[no]).SetTarget(SceneObject);
        source.Play();
        return no;
    }
}
