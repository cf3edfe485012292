using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera: 3D sources are heard from its position and facing.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio.AddListener(this);

    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
}
