using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.Characters;

/// <summary>
/// The skins the lucky box may still give away, by catalogue number, and the atlas of their icons. The pools
/// stay empty until the skin catalogue fills them with its unowned lucky-box items.
/// </summary>
public sealed class SkinManager : Component
{
    private static readonly WorldLocal<SkinManager> s_instance = new();

    /// <summary>The skin pools of the running world.</summary>
    public static SkinManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public List<int> luckyBoxSkinList = [];
    public List<int> luckyBoxShoesList = [];
    public List<int> luckyBoxEffectList = [];

    /// <summary>Icons of the skins by their catalogue icon name; none until the catalogue brings them.</summary>
    public SpriteAtlas? skinAtlas;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
