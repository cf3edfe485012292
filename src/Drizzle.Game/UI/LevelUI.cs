/*
 * Writes a level number into its text, with the same digits in every culture: 3 gives "LEVEL 3".
 */
using System.Globalization;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>A level caption.</summary>
public sealed class LevelUI : Component
{
    public UIText LevelTx = null!;

    public void SetLevelText(int num) => LevelTx.Text = "LEVEL " + num.ToString(CultureInfo.InvariantCulture);
}
