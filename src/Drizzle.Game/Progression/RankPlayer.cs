using System.Globalization;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.Progression;

/// <summary>One line of the result screen: a participant's name, score and the coins their place is worth.</summary>
public sealed class RankPlayer : Component
{
    public UIText playerName = null!;
    public int defaultCoin = 30;
    public long setValue;
    public UIText score = null!;
    public UIImage bg = null!;
    public RectTransform coin = null!;
    public UIText starCount = null!;

    public int DefaultCoin { get => defaultCoin; set => defaultCoin = value; }
    public UIText PlayerName { get => playerName; set => playerName = value; }
    public UIText Score { get => score; set => score = value; }
    public UIImage Bg { get => bg; set => bg = value; }
    public UIText StarCount { get => starCount; set => starCount = value; }
    public RectTransform Coin => coin;

    /// <summary>Counts the coin text from its last value to <paramref name="endValue"/> over a second of real time.</summary>
    public void UpdateCoin(long endValue) => World.Tweens.To(() => setValue, SetCoin, endValue, 1f).SetRealTime();

    public void SetDefaultCoin() => SetCoin(defaultCoin);

    public long GetTextNum() => setValue;

    private void SetCoin(long value)
    {
        setValue = value;
        starCount.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
