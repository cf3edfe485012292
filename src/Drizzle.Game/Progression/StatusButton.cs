using System.Globalization;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.Progression;

/// <summary>One face of a level-up purchase: the level, and the price or the top-level mark.</summary>
public sealed class StatusButton : Component
{
    public UIText level = null!;
    public UIText star = null!;
    public SceneObject starGrp = null!;
    public UIText max = null!;
    public string levelText = "level ";

    /// <summary>The press that buys; only the enabled face has one.</summary>
    public UIButton? button;

    public void SetLevel(int value) => level.Text = levelText + value.ToString(CultureInfo.InvariantCulture);

    public void SetStar(long value) => star.Text = value.ToString(CultureInfo.InvariantCulture);

    public void EnableMax(bool flg)
    {
        max.SceneObject.SetActive(flg);
        starGrp.SetActive(!flg);
    }
}
