using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>The colour picker of the title: one toggle per paint colour; the one switched on is the player's.</summary>
public sealed class ColorChange : Component
{
    /// <summary>Indexed by colour number.</summary>
    public List<UIToggle> toggles = [];

    protected override void OnStart() => LoadSetColor();

    /// <summary>Switches on the saved colour's toggle.</summary>
    public void LoadSetColor() => toggles[SaveManager.instance!.SetColor].IsOn = true;

    public void ColorChangeButton(int value)
    {
        GameManager.instance!.PlayerColor = (RainColor)value;
        SaveManager.instance!.SetColor = value;
    }
}
