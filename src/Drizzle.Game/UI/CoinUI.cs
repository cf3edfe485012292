using System.Globalization;
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;

namespace Drizzle.Game.UI;

/// <summary>The coin balance on screen; it counts to a new balance instead of jumping. It never pays anything itself.</summary>
public sealed class CoinUI : Component
{
    /// <summary>Real seconds one count takes.</summary>
    public const float CountTime = 1f;

    public UIText coinText = null!;
    public SceneObject enableRoot = null!;
    /// <summary>The counter's coin icon; flying coins land on it.</summary>
    public RectTransform coinImage = null!;
    public long setNum = long.MinValue;

    protected override void OnStart() => SetText(SaveManager.instance!.PossessedCoin);

    public void Enable(bool set) => enableRoot.SetActive(set);

    /// <summary>Counts from what is shown to <paramref name="end"/> in real time; a count under way keeps running.</summary>
    public void UpdateCoin(long end) => World.Tweens.To(() => setNum, SetText, end, CountTime).SetRealTime();

    public long GetTextNum() => setNum;

    /// <summary>Where the icon sits on the canvas (reference units, y up).</summary>
    public Vector3 CoinImagePos() => UICoinFx.CanvasPos(coinImage);

    private void SetText(long num)
    {
        if (num == setNum) return;
        setNum = num;
        coinText.Text = num.ToString(CultureInfo.InvariantCulture);
    }
}
