/*
 * Runs the gauge from a prize and a fill percentage held in SaveManager. OnStart makes sure a
 * prize is stored; Open then raises the percentage, schedules the two gauge animations and shows
 * either the next button or, from 100 up, the claim and no-thanks pair. Claiming pays, empties the
 * gauge, draws the following prize and falls back to the next button; turning down pays nothing,
 * but empties and draws likewise, then closes. Leaving by either button ends in Close, which
 * brings in ResultUI. LuckyBoxItemNo is read by category: a skin number for Skin, an index into
 * getCoin for Coin.
 */
using System.Globalization;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>
/// The prize gauge after every match. The prize is chosen in advance and saved; the gauge fills a step per
/// match and, when full, offers the prize to claim or to turn down. Closing the window opens the result screen.
/// </summary>
public sealed class LuckyBoxWindow : Component
{
    /// <summary>
    /// Stored as a number in LuckyBoxItemCategory, so renumbering would change what existing saves
    /// mean; -1 there means nothing has been drawn yet.
    /// </summary>
    public enum ItemType
    {
        Skin = 0,
        Shoes = 1,
        Effect = 2,
        Coin = 3,
    }

    public enum WindowState
    {
        Disable = 0,
        In = 1,
        Hold = 2,
        Out = 3,
    }

    // Real seconds from the window's opening.
    public const float UpGaugeAt = 0.9f;
    /// <summary>
    /// Half a second after UpGaugeAt, the length of the first gauge's tween, so the second gauge
    /// sets off as the first arrives.
    /// </summary>
    public const float ActionGaugeAt = 1.4f;
    // Real seconds from a button set's coming in.
    public const float ButtonFadeAt = 1.5f;
    /// <summary>
    /// ButtonFadeAt plus ButtonFadeTime, 1.5 + 0.5, so presses count once the fade is complete; the
    /// no-thanks times add up the same way, 3.2 + 0.5.
    /// </summary>
    public const float ButtonUsableAt = 2.0f;
    public const float NoThanksFadeAt = 3.2f;
    public const float NoThanksUsableAt = 3.7f;
    private const float ButtonFadeTime = 0.5f;
    /// <summary>
    /// Only for show: the same number flies whether the prize is 2400 or 3600.
    /// </summary>
    private const int PrizeCoinsFlying = 12;

    /// <summary>The window's animator; its object is the window's root, switched on while it is open.</summary>
    public Animator WindowAnimator = null!;
    public int nextPercent;
    /// <summary>
    /// The percentage before this match; both gauge tweens start from it, so it must not change
    /// until the second has begun.
    /// </summary>
    public int beforePercent;
    public UIImage itemImage = null!;
    public UIImage coinImage = null!;
    public UIText coinNum = null!;
    public UIText txtNewItem = null!;
    public UIText txtPercent = null!;
    public UIImage upGauge = null!;
    public UIImage actionGauge = null!;
    public SceneObject appearGauge = null!;
    public CanvasGroup claimButton = null!;
    public CanvasGroup nextButton = null!;
    public CanvasGroup noThanksButton = null!;
    public string newSkin = "New Skin";
    public string gotCoin = "Got Coin";
    public LuckyBoxStatus luckyBoxStatus = null!;
    public ResultUI? resultUI;
    public CoinUI? coinUI;
    public UICoinFx? uICoinFx;

    protected override void OnStart()
    {
        resultUI = Utility.GetComponent<ResultUI>(TagName.UIResult);
        coinUI = Utility.GetComponent<CoinUI>(TagName.UICoin);
        uICoinFx = Utility.GetComponent<UICoinFx>(TagName.UICoinFx);
        luckyBoxStatus = World.Resources.Load<LuckyBoxStatus>("ScriptableObject/LuckyBoxStatus");
        if (SaveManager.instance!.LuckyBoxItemCategory == -1 || PrizeGone()) SelectItem();
    }

    /// <summary>
    /// A saved skin prize that can no longer be won (owned meanwhile, or not in the pool any more): it would
    /// pay nothing, so a new prize is drawn in its place.
    /// </summary>
    public bool PrizeGone()
    {
        var save = SaveManager.instance!;
        // Without a SkinManager the lookup gives null, which is not true, so a skin prize then
        // counts as gone.
        return save.LuckyBoxItemCategory == (int)ItemType.Skin
            && (SkinManager.IsOwned(save.LuckyBoxItemNo) || SkinManager.instance?.luckyBoxSkinList.Contains(save.LuckyBoxItemNo) != true);
    }

    public void OpenLuckyBoxWindow() => WindowChange(WindowState.In);

    public void WindowChange(WindowState state)
    {
        // Open comes first because it switches on the object whose animator is driven next.
        if (state == WindowState.In) Open();
        WindowAnimator.SetInteger(AnimString.no, (int)state);
        WindowAnimator.SetTrigger(AnimString.change);
    }

    private void Open()
    {
        var save = SaveManager.instance!;
        WindowAnimator.SceneObject.SetActive(true);
        // The counter shows a coin prize arriving.
        coinUI?.Enable(true);
        appearGauge.SetActive(true);
        txtNewItem.SceneObject.SetActive(false);
        // Checked again because the skin may have been won elsewhere since OnStart; it must
        // precede SetImage, which shows the stored prize.
        if (PrizeGone()) SelectItem();
        SetImage();
        beforePercent = save.LuckyBoxCurrentPercent;
        SetGauge(beforePercent);
        // The new total is stored before anything moves, so the animation only catches up with it:
        // 40 stored and a step of 20 give a sweep from 40 to 60.
        save.LuckyBoxCurrentPercent = beforePercent + GaugeStep();
        nextPercent = save.LuckyBoxCurrentPercent;
        var end = nextPercent;
        World.Tweens.DelayedCall(UpGaugeAt, () => UpGaugeAnimation(end));
        World.Tweens.DelayedCall(ActionGaugeAt, () => ActionGaugeAnimation(end));
        if (nextPercent < 100) NextButtonEnable();
        else ClaimButtonEnable();
    }

    /// <summary>The gauge's rise per match: smaller once few lucky-box skins are left to win.</summary>
    public int GaugeStep()
    {
        // Counts only the skin pool; a missing SkinManager counts as 0 and so gives entry 1, by
        // default 10, or ten matches from empty to full.
        var skins = SkinManager.instance?.luckyBoxSkinList.Count ?? 0;
        return luckyBoxStatus.upGagePercent[skins <= 3 ? 1 : 0];
    }

    /// <summary>Chooses the next prize and saves it: a skin from a pool that still has one, else a coin amount.</summary>
    public void SelectItem()
    {
        var save = SaveManager.instance!;
        var pools = SkinManager.instance;
        var random = World.Random;
        if (pools is not null && (pools.luckyBoxSkinList.Count > 0 || pools.luckyBoxShoesList.Count > 0 || pools.luckyBoxEffectList.Count > 0))
        {
            _candidates.Clear();
            if (pools.luckyBoxSkinList.Count > 0) _candidates.Add(ItemType.Skin);
            if (pools.luckyBoxShoesList.Count > 0) _candidates.Add(ItemType.Shoes);
            if (pools.luckyBoxEffectList.Count > 0) _candidates.Add(ItemType.Effect);
            // Picks among categories, not items: one remaining skin is as likely to bring up Skin
            // as fifty would be.
            var category = _candidates[random.Range(0, _candidates.Count)];
            var no = 0;
            if (category == ItemType.Skin) no = pools.DrawSkin(pools.luckyBoxSkinList);
            save.LuckyBoxItemCategory = (int)category;
            save.LuckyBoxItemNo = no;
            save.AllSave();
            return;
        }
        save.LuckyBoxItemCategory = (int)ItemType.Coin;
        // The draw spans the whole coin table, however many amounts it holds.
        save.LuckyBoxItemNo = random.Range(0, luckyBoxStatus.getCoin.Length);
    }

    private readonly List<ItemType> _candidates = [];

    public void SetImage()
    {
        var save = SaveManager.instance!;
        switch ((ItemType)save.LuckyBoxItemCategory)
        {
            case ItemType.Coin:
                itemImage.SceneObject.SetActive(false);
                coinImage.SceneObject.SetActive(true);
                coinNum.Text = PrizeCoins().ToString(CultureInfo.InvariantCulture);
                break;
            case ItemType.Skin:
                itemImage.SceneObject.SetActive(true);
                itemImage.Sprite = SkinManager.instance?.Icon(save.LuckyBoxItemNo);
                coinImage.SceneObject.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Valid only while the stored category is Coin; index 1 gives 3000 with the default table.
    /// </summary>
    private int PrizeCoins() => luckyBoxStatus.getCoin[SaveManager.instance!.LuckyBoxItemNo];

    public void SetGauge(int percent)
    {
        UpGaugeSet(percent);
        ActionGaugeSet(percent);
    }

    public void UpGaugeSet(int percent) => upGauge.FillAmount = percent / 100f;

    /// <summary>
    /// Also writes the text, so the number climbs with this gauge and not with the faster one.
    /// </summary>
    public void ActionGaugeSet(int percent)
    {
        actionGauge.FillAmount = percent / 100f;
        txtPercent.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// The setter changes the picture and leaves beforePercent alone, which lets
    /// ActionGaugeAnimation start later from the same value.
    /// </summary>
    public void UpGaugeAnimation(int end) => World.Tweens.To(() => beforePercent, UpGaugeSet, end, 0.5f).SetRealTime();

    public void ActionGaugeAnimation(int end) => World.Tweens.To(() => beforePercent, ActionGaugeSet, end, 1f).SetRealTime();

    public void NextButtonEnable()
    {
        nextButton.SceneObject.SetActive(true);
        claimButton.SceneObject.SetActive(false);
        noThanksButton.SceneObject.SetActive(false);
        BringIn(nextButton, ButtonFadeAt, ButtonUsableAt);
    }

    public void ClaimButtonEnable()
    {
        claimButton.SceneObject.SetActive(true);
        nextButton.SceneObject.SetActive(false);
        noThanksButton.SceneObject.SetActive(true);
        BringIn(claimButton, ButtonFadeAt, ButtonUsableAt);
        BringIn(noThanksButton, NoThanksFadeAt, NoThanksUsableAt);
    }

    /// <summary>A button fades in after a while and only then takes presses, so an early tap cannot skip the gauge.</summary>
    private void BringIn(CanvasGroup button, float fadeAt, float usableAt)
    {
        // Reset first, since the same button may have been left visible and usable by an earlier
        // round.
        button.Alpha = 0f;
        button.Interactable = false;
        World.Tweens.To(() => 0f, v => button.Alpha = v, 1f, ButtonFadeTime).SetDelay(fadeAt).SetRealTime();
        World.Tweens.DelayedCall(usableAt, () => button.Interactable = true);
    }

    public void ClaimButton()
    {
        var save = SaveManager.instance!;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        claimButton.Interactable = false;
        txtNewItem.SceneObject.SetActive(true);
        // Copied now because SelectItem below overwrites the stored prize.
        var category = (ItemType)save.LuckyBoxItemCategory;
        var no = save.LuckyBoxItemNo;
        if (category == ItemType.Coin)
        {
            txtNewItem.Text = gotCoin;
            var amount = PrizeCoins();
            save.PossessedCoin += amount;
            if (coinUI is { } counter)
            {
                // Adds to the number on screen rather than showing the balance, which may already
                // hold match coins that ResultUI counts in later.
                counter.UpdateCoin(counter.GetTextNum() + amount);
                uICoinFx?.Spawn(PrizeCoinsFlying, UICoinFx.CanvasPos(coinImage.SceneObject.GetComponent<RectTransform>()!), counter.CoinImagePos(), true);
            }
        }
        else
        {
            if (category == ItemType.Skin)
            {
                txtNewItem.Text = newSkin;
                SkinManager.instance?.UnlockSkin(no);
            }
            // Has to come before SelectItem, so that the skin just won is out of the pool for the
            // next draw.
            RemoveLuckyBoxItem(category, no);
        }
        appearGauge.SetActive(false);
        save.LuckyBoxCurrentPercent = 0;
        NextButtonEnable();
        SelectItem();
        save.AllSave();
    }

    /// <summary>
    /// A skin turned down stays in its pool and can be drawn again, but the gauge starts over from
    /// 0.
    /// </summary>
    public void NoThanksButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        noThanksButton.Interactable = false;
        claimButton.Interactable = false;
        SaveManager.instance!.LuckyBoxCurrentPercent = 0;
        SelectItem();
        Close();
    }

    public void NextButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        nextButton.Interactable = false;
        Close();
    }

    /// <summary>
    /// The result screen comes in at once, alongside the Out animation; resultUI must have been
    /// found in OnStart, or this throws.
    /// </summary>
    private void Close()
    {
        WindowChange(WindowState.Out);
        resultUI!.ChangeResultUI(ResultUI.State.In);
    }

    public void RemoveLuckyBoxItem(ItemType type, int no)
    {
        if (type == ItemType.Skin) SkinManager.instance?.luckyBoxSkinList.Remove(no);
    }
}
