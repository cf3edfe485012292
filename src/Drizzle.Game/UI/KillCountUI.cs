using System.Globalization;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>The player's knock-outs this match.</summary>
public sealed class KillCountUI : Component
{
    public UIText countText = null!;
    public SceneObject enableRoot = null!;

    protected override void OnStart() => Enable(false);

    public void Enable(bool set) => enableRoot.SetActive(set);

    public void SetCountText(int num) => countText.Text = num.ToString(CultureInfo.InvariantCulture);
}
