using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Services;

/// <summary>
/// The chest room's scenery, far from the arena with a camera of its own that draws it into
/// <see cref="renderTexture"/>, which the chest-room window shows. It is switched on only while the room is open.
/// </summary>
public sealed class OutRenderManager : Component
{
    private static readonly WorldLocal<OutRenderManager> s_instance = new();

    public static OutRenderManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public SceneObject ChestRoom = null!;
    public RenderTexture renderTexture = null!;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Switches the scenery off and on again, which starts its animations over.</summary>
    public void SetRenderObject()
    {
        ChestRoom.SetActive(false);
        ChestRoom.SetActive(true);
    }

    public void DisableAllObject() => ChestRoom.SetActive(false);
}
