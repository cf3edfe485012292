using System.Globalization;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Progression;

/// <summary>
/// The screen after every match: everybody in finishing order with the coins each place is worth. The player
/// is paid the moment the ranking is filled, while the screen is still hidden; continue counts the coins
/// into the counter and hands back to the match controller behind a fade.
/// </summary>
public sealed class ResultUI : Component
{
    public enum State
    {
        In = 0,
        Out = 1,
        Hide = 2,
    }

    // Real seconds from the continue press.
    public const float FadeInAt = 2.0f;
    public const float ResetAt = 3.1f;
    public const float FadeOutAt = 3.5f;

    private static readonly EngineColor RivalRow = new(0f, 0f, 0f, 175f / 255f);

    /// <summary>The screen's animator; its object is the screen's root, switched on and off to show it.</summary>
    public Animator animator = null!;
    public RankPlayer[] rankPlayers = [];
    /// <summary>Where each line stands; spaced closer when more lines than ten must fit the board.</summary>
    public RectTransform[] rowSlots = [];

    /// <summary>Height of the first line and the gap between lines at full size, in reference units.</summary>
    public const float RowsTop = 858f;
    public const float RowStep = 62f;
    // The tenth line at full size stands here; no line goes lower.
    private const float RowsBottom = RowsTop - (9 * RowStep);
    public CoinUI? coinUI;
    public FadeUI? fadeUI;
    public RainColorSettings rainColorSettings = null!;
    public ResultStarRate resultStarRate = null!;
    public UICoinFx? uICoinFx;
    public UIText victoryText = null!;
    public UIText tryAgainText = null!;
    public UIButton nextButton = null!;
    public UIButton continueButton = null!;
    public RectTransform killCountCoinImage = null!;
    public RectTransform? rankingTarget;
    /// <summary>The balance before this match's payment.</summary>
    public long tempCoin;
    public RankPlayer? playerRank;
    public UIText killBonusText = null!;
    public long setValue;

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        resultStarRate = World.Resources.Load<ResultStarRate>("ScriptableObject/ResultStarRate");
    }

    // The counter and the coin layer are built after this screen, so they are looked up once everything exists.
    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        ChangeResultUI(State.Hide);
        coinUI = Utility.GetComponent<CoinUI>(TagName.UICoin);
        fadeUI = Utility.GetComponent<FadeUI>(TagName.UIFade);
        uICoinFx = Utility.GetComponent<UICoinFx>(TagName.UICoinFx);
    }

    public void Reset() => ChangeResultUI(State.Hide);

    /// <summary>Fills the lines, settles win or not, reports the play count and pays the player; the screen stays hidden.</summary>
    public void SetRanking(List<PlayerStatus> ranking)
    {
        var gm = GameManager.instance!;
        var save = SaveManager.instance!;
        var rows = Math.Min(Math.Min(rankPlayers.Length, ranking.Count), resultStarRate.rate.Length);
        SpaceRows(rows);
        // Last match's line must not fly coins for this one.
        playerRank = null;
        rankingTarget = null;
        for (var i = 0; i < rankPlayers.Length; i++) rankPlayers[i].SceneObject.SetActive(i < rows);
        for (var i = 0; i < rows; i++)
        {
            var entry = ranking[i];
            var row = rankPlayers[i];
            row.PlayerName.Text = entry.name;
            row.PlayerName.Color = rainColorSettings.StageColorList[entry.colorNo].Color;
            row.Score.Text = entry.score.ToString(CultureInfo.InvariantCulture) + "pts";
            row.DefaultCoin = resultStarRate.rate[i];
            // The line shows its reward, so the player's line visibly counts down from it on continue.
            row.SetDefaultCoin();
            if (entry.playerNo != 0)
            {
                row.Bg.Color = RivalRow;
                continue;
            }

            playerRank = row;
            rankingTarget = row.Coin;
            var won = i == 0;
            if (won) gm.StageClear();
            victoryText.SceneObject.SetActive(won);
            nextButton.SceneObject.SetActive(won);
            tryAgainText.SceneObject.SetActive(!won);
            continueButton.SceneObject.SetActive(!won);
            ReportPlayCount(save.PlayCount, i);

            SetKillBonusCoin(gm.KillCount);
            tempCoin = save.PossessedCoin;
            // Saved at once: quitting from here on loses nothing.
            save.PossessedCoin = tempCoin + resultStarRate.rate[i] + gm.KillCount;
            row.Bg.Color = EngineColor.White;
        }
    }

    private void SpaceRows(int rows)
    {
        var step = rows > 1 ? MathF.Min(RowStep, (RowsTop - RowsBottom) / (rows - 1)) : RowStep;
        var scale = step / RowStep;
        for (var i = 0; i < rowSlots.Length; i++)
        {
            rowSlots[i].AnchoredPosition = new System.Numerics.Vector2(0f, RowsTop - (i * step));
            rowSlots[i].Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
    }

    /// <summary>"AllPlayCount", then the play count with the band of the finishing index, for the first hundred matches.</summary>
    public static void ReportPlayCount(int playCount, int index)
    {
        var sdk = SDKManager.instance;
        sdk?.Report("AllPlayCount");
        if (playCount > 100 || RankBand(index) is not { } band) return;
        sdk?.Report("PlayCount_" + playCount.ToString("d3", CultureInfo.InvariantCulture) + band);
    }

    public static string? RankBand(int index) => index switch
    {
        0 => "_Rank1",
        <= 3 => "_Rank2_4",
        <= 6 => "_Rank5_7",
        <= 9 => "_Rank8_10",
        _ => null,
    };

    public void ChangeResultUI(State state)
    {
        var root = animator.SceneObject;
        switch (state)
        {
            case State.In:
                root.SetActive(true);
                nextButton.Interactable = true;
                continueButton.Interactable = true;
                coinUI?.Enable(true);
                World.Tweens.DelayedCall(0.1f, () => World.Haptics.Notify(HapticNotification.Success));
                break;
            case State.Out:
                animator.SetInteger(AnimString.no, (int)State.Out);
                animator.SetTrigger(AnimString.change);
                break;
            case State.Hide:
                root.SetActive(false);
                break;
        }
    }

    /// <summary>Both buttons: the coins fly into the counter, then the stage is rebuilt behind the fade.</summary>
    public void ButtonContinue()
    {
        // One press only: a second would rebuild the stage twice.
        nextButton.Interactable = false;
        continueButton.Interactable = false;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        ActiveCoinAnimation();
        ChangeResultUI(State.Out);
        var tweens = World.Tweens;
        tweens.DelayedCall(FadeInAt, () => fadeUI!.ChangeFadeUI(FadeUI.State.In));
        tweens.DelayedCall(ResetAt, () =>
        {
            GameManager.instance!.ResetGame();
            ChangeResultUI(State.Hide);
        });
        tweens.DelayedCall(FadeOutAt, () => fadeUI!.ChangeFadeUI(FadeUI.State.Out));
    }

    public void ActiveCoinAnimation()
    {
        var kills = GameManager.instance!.KillCount;
        var counter = coinUI!;
        var target = counter.CoinImagePos();
        World.Haptics.Impact(HapticImpact.Light);
        // Counted onto what is shown, not onto the balance before the match: a lucky-box prize may be on screen already.
        counter.UpdateCoin(counter.GetTextNum() + kills);
        uICoinFx?.Spawn(kills, UICoinFx.CanvasPos(killCountCoinImage), target, true);
        World.Tweens.DelayedCall(0.3f, () =>
        {
            UpdateKillBonusCoin(0);
            counter.UpdateCoin(SaveManager.instance!.PossessedCoin);
            if (playerRank is { } row && rankingTarget is { } from) uICoinFx?.Spawn(row.DefaultCoin, UICoinFx.CanvasPos(from), target, true);
        });
        World.Tweens.DelayedCall(0.6f, () => playerRank?.UpdateCoin(0));
    }

    public void UpdateKillBonusCoin(long endValue) => World.Tweens.To(() => setValue, SetKillBonusCoin, endValue, 1f).SetRealTime();

    public long GetKillBonusTextValue() => setValue;

    private void SetKillBonusCoin(long value)
    {
        setValue = value;
        killBonusText.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
