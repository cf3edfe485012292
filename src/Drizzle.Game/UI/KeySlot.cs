using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>One key slot: its toggle's interactable flag says whether a key is in it, and the golden key shows only then.</summary>
public sealed class KeySlot : Component
{
    public UIToggle toggle = null!;
    public SceneObject lit = null!;

    protected override void OnLateUpdate()
    {
        var on = toggle.Interactable;
        if (lit.ActiveSelf != on) lit.SetActive(on);
    }
}
