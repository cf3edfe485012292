/*
 * Passes a press on one chest to the room and displays the prize the room draws for it. Press only
 * asks: OpenButton in the room checks the keys, picks the prize and calls back OpenCoin or
 * OpenItem. Both clear the old pictures, set up the new one, and finish the reveal through Reveal.
 * At the next visit the room calls ButtonReset and DisableItems to make the chest ready again.
 */
using System.Globalization;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>The overlay over one chest: its open button, and once opened the prize it held.</summary>
public sealed class ChestRoomItem : Component
{
    public enum ItemState
    {
        Disable = 0,
        In = 1,
        Hold = 2,
    }

    /// <summary>Real seconds from the opening until the prize shows over the chest.</summary>
    public const float PrizeShowDelay = 0.4f;

    public ChestRoomWindow chestRoomWindow = null!;
    /// <summary>
    /// Index of this chest in the room's chestRoomItem and the model's chestAnimator, so it must
    /// match its place in both.
    /// </summary>
    public int no;
    public UIImage itemImage = null!;
    public UIImage coinSmallImage = null!;
    public UIImage coinMediumImage = null!;
    public UIImage coinLargeImage = null!;
    public UIText coinNumTxt = null!;
    public Animator itemAnimator = null!;
    public int itemNo;
    public UIButton openButton = null!;
    public CoinUI? coinUI;

    protected override void OnStart() => coinUI = Utility.GetComponent<CoinUI>(TagName.UICoin);

    public void Press() => chestRoomWindow.OpenButton(no);

    /// <summary>
    /// Interactable also marks the chest as closed: the room's OpenButton and SelectNext both read
    /// it.
    /// </summary>
    public void ButtonReset() => openButton.Interactable = true;

    public void DisableItems()
    {
        itemImage.SceneObject.SetActive(false);
        coinSmallImage.SceneObject.SetActive(false);
        coinMediumImage.SceneObject.SetActive(false);
        coinLargeImage.SceneObject.SetActive(false);
        coinNumTxt.SceneObject.SetActive(false);
    }

    /// <summary>Pays <paramref name="coinNum"/> at once and shows it in the picture of its size.</summary>
    public void OpenCoin(int coinNum, ChestRoomWindow.CoinLevel coinLevel)
    {
        DisableItems();
        coinNumTxt.Text = coinNum.ToString(CultureInfo.InvariantCulture);
        coinNumTxt.SceneObject.SetActive(true);
        // The level follows the prize's slot, not its amount: at the default rates Coin5 and Coin6
        // both pay 200, but Coin5 comes as Small and Coin6 as Medium.
        var image = coinLevel switch
        {
            ChestRoomWindow.CoinLevel.Large => coinLargeImage,
            ChestRoomWindow.CoinLevel.Medium => coinMediumImage,
            _ => coinSmallImage,
        };
        image.SceneObject.SetActive(true);
        SaveManager.instance!.PossessedCoin += coinNum;
        chestRoomWindow.coinsPaid += coinNum;
        if (coinUI is { } counter) counter.UpdateCoin(counter.GetTextNum() + coinNum);
        Reveal();
    }

    /// <summary>The best reward: the skin is owned and saved at once and leaves its pool.</summary>
    public void OpenItem()
    {
        DisableItems();
        var room = chestRoomWindow;
        itemImage.Sprite = room.bestRewardImage;
        itemNo = room.bestRewardItemId;
        itemImage.SceneObject.SetActive(true);
        Reveal();
        if (room.bestRewardItemType == ChestRoomWindow.ItemType.Skin) SkinManager.instance?.UnlockSkin(itemNo);
        SaveManager.instance!.AllSave();
        // Removes by the room's current reward type and id, so both must still describe this prize
        // here.
        room.RemoveBestRewardItem();
    }

    private void Reveal()
    {
        World.Tweens.DelayedCall(PrizeShowDelay, () => ItemAnimChange(ItemState.In));
        // Turned off at once, not after the delay, so a second press cannot spend another key here
        // and the room's SelectNext passes this chest over.
        openButton.Interactable = false;
    }

    public void ItemAnimChange(ItemState state)
    {
        itemAnimator.SetInteger(AnimString.no, (int)state);
        itemAnimator.SetTrigger(AnimString.change);
    }
}
