using Drizzle.Engine.Audio;
using Drizzle.Engine.Scene;
using Drizzle.Game.Services;

namespace Drizzle.Game.Templates;

/// <summary>The sound manager with its mixer groups, and the pooled source it copies.</summary>
public static class AudioTemplate
{
    public const string SourcePath = "Prefabs/Audio/AudioSource";

    public static void Register(TemplateRegistry templates) => templates.Register(SourcePath, _ => BuildSource());

    public static SceneObject BuildManager()
    {
        var obj = new SceneObject("AudioManager");
        var master = new AudioMixerGroup("Master");
        var manager = obj.AddComponent<AudioManager>();
        manager.anywhereSE = new AudioMixerGroup("AnywhereSE", master);
        manager.anywhereBGM = new AudioMixerGroup("AnywhereBGM", master);
        manager.objectSE = new AudioMixerGroup("ObjectSE", master);
        return obj;
    }

    /// <summary>A quiet, idle source; the manager sets everything else per sound.</summary>
    public static SceneObject BuildSource()
    {
        var obj = new SceneObject("AudioSource");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Heard at full strength across a whole arena, fading only at the far edge of the big stages.
        source.MinDistance = 10f;
        source.MaxDistance = 120f;
        source.RolloffMode = AudioRolloffMode.Linear;
        return obj;
    }
}
