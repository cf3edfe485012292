using System.Collections;
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>
/// The chest room: nine chests, three keys. Each key opens a chest, which holds one of the visit's nine
/// prizes: the best reward (an unowned chest-room skin, or a pile of coins once none is left) or one of eight
/// coin amounts. With the keys spent and prizes left, three more keys may be taken or the room left; leaving
/// always opens the lucky box. Keys are picked up on the stages, held in the key row at the top of the
/// screen and saved; a match that ends with three of them held invites the player in.
/// </summary>
public sealed class ChestRoomWindow : Component
{
    public enum ItemType
    {
        Skin = 0,
        Shoes = 1,
        Effect = 2,
        Coin = 3,
    }

    public enum CoinLevel
    {
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    public enum BoxItemList
    {
        BestReward = 0,
        Coin1 = 1,
        Coin2 = 2,
        Coin3 = 3,
        Coin4 = 4,
        Coin5 = 5,
        Coin6 = 6,
        Coin7 = 7,
        Coin8 = 8,
    }

    public enum WindowState
    {
        Disable = 0,
        In = 1,
        Hold = 2,
        HoldDisable = 3,
        Out = 4,
    }

    public enum UnderBtState
    {
        Disable = 0,
        DisableToKeys = 1,
        Keys = 2,
        KeysToMovie = 3,
        Movie = 4,
        MovieHold = 5,
        MovieToKeys = 6,
        KeysToEnd = 7,
        End = 8,
        EndHold = 9,
        MovieDisable = 10,
    }

    /// <summary>Real seconds from winning the best-reward item until its window opens.</summary>
    public const float BestItemDelay = 1.2f;
    private const float KeyFlyDelay = 1f;
    private const float BarInTime = 0.45f;
    private const float KeyFlyTime = 0.4f;
    private const float KeyFlyShown = 2f;

    public Animator windowAnimator = null!;
    public ChestRoomModel chestRoomModel = null!;
    public Animator underBtAnimator = null!;
    public ItemType bestRewardItemType = ItemType.Skin;
    public int bestRewardItemId;
    public int bestRewardCoinNum;
    public int[] boxCoin = new int[8];
    public List<BoxItemList> boxItems = [];
    public Sprite? bestRewardImage;
    public UIImage itemImage = null!;
    public UIImage coinImage = null!;
    /// <summary>Shows the picture the scenery's camera draws of the chests.</summary>
    public UIImage chestPicture = null!;
    public ChestRoomItem[] chestRoomItem = new ChestRoomItem[9];
    public UIToggle[] keyImage = new UIToggle[3];
    public int keyCount;
    public int[] keySpawnLimit = new int[3];
    public UIToggle[] topUIKeyToggle = new UIToggle[3];
    public SceneObject keyGetAnimation = null!;
    public RectTransform keyMove = null!;
    public SceneObject topKeyRoot = null!;
    public GoChestRoomWindow goChestRoomWindow = null!;
    public BestItemGetWindow bestItemGetWindow = null!;
    public ChestRoomCoinRate chestRoomCoinRate = new();
    public LuckyBoxWindow? luckyBoxWindow;
    public CoinUI? coinUI;

    // The buttons of the bar under the chests, for the keys and the gamepad to land on.
    public UIButton movieButton = null!;
    public UIButton noThanksButton = null!;
    public UIButton nextButton = null!;

    /// <summary>Visits so far and the coins the chests paid, for the reports.</summary>
    public int visitCount;
    public long coinsPaid;

    public ItemType BestRewardItemType { get => bestRewardItemType; set => bestRewardItemType = value; }
    public int BestRewardItemId { get => bestRewardItemId; set => bestRewardItemId = value; }
    public Sprite? BestRewardImage { get => bestRewardImage; set => bestRewardImage = value; }

    private bool _bestItemPending;

    /// <summary>Whether the best-reward window is up or about to come.</summary>
    public bool BestItemShowing => _bestItemPending || bestItemGetWindow.IsOpen;

    /// <summary>Whether a visit is under way (from the room's opening until it is left).</summary>
    public bool IsOpen { get; private set; }

    public const string ChestRoomCoinRatePath = "ScriptableObject/ChestRoomCoinRate";

    protected override void OnStart()
    {
        chestRoomCoinRate = World.Resources.Load<ChestRoomCoinRate>(ChestRoomCoinRatePath);
        luckyBoxWindow = Utility.GetComponent<LuckyBoxWindow>(TagName.UILuckyBoxWindow);
        coinUI = Utility.GetComponent<CoinUI>(TagName.UICoin);
        if (OutRenderManager.instance is { } scenery)
        {
            chestRoomModel ??= scenery.ChestRoom.GetComponent<ChestRoomModel>()!;
            chestPicture.Texture = scenery.renderTexture;
        }
        SetKeyImage();
    }

    /// <summary>Whether the player holds the keys for a visit.</summary>
    public static bool KeysReady => SaveManager.instance is { } save && save.ChestRoomKeyCount >= SaveManager.MaxChestRoomKeys;

    public void OpenGoChestRoomWindow() => goChestRoomWindow.WindowChange(GoChestRoomWindow.State.In);

    public void WindowChange(WindowState state)
    {
        if (state == WindowState.In) OpenChestRoom();
        if (state == WindowState.Out)
        {
            IsOpen = false;
            if (World.Ui.Modal == SceneObject) World.Ui.Modal = null;
            ChangeActiveTopKeyRoot(true);
            OutRenderManager.instance?.DisableAllObject();
        }
        windowAnimator.SetInteger(AnimString.no, (int)state);
        windowAnimator.SetTrigger(AnimString.change);
    }

    /// <summary>Sets a visit up: three keys, nine closed chests, the prizes and the best reward; the held keys are spent.</summary>
    public void OpenChestRoom()
    {
        IsOpen = true;
        visitCount++;
        windowAnimator.SceneObject.SetActive(true);
        // Keys and the gamepad stay in the room (and its best-reward window) while it is open.
        World.Ui.Modal = SceneObject;
        coinUI?.Enable(true);
        SaveManager.instance!.ChestRoomKeyCount = 0;
        SetKey();
        BoxButtonReset();
        var scenery = OutRenderManager.instance;
        scenery?.SetRenderObject();
        ResetKey();
        InitializationBoxItemList();
        SetCoin();
        SetRewardItem();
        scenery?.SetRenderObject();
        chestRoomModel?.InChest();
        UnderBtChange(UnderBtState.DisableToKeys);
        World.Tweens.DelayedCall(BarInTime, SelectNext);
    }

    /// <summary>A development entry: a visit set up and shown without the invitation.</summary>
    public void ContextOpenChestRoom()
    {
        OpenChestRoom();
        windowAnimator.SetInteger(AnimString.no, (int)WindowState.In);
        windowAnimator.SetTrigger(AnimString.change);
    }

    public void SetKey()
    {
        keyCount = keyImage.Length;
        for (var i = 0; i < keyCount; i++) keyImage[i].Interactable = true;
    }

    public void BoxButtonReset()
    {
        for (var i = 0; i < chestRoomItem.Length; i++)
        {
            chestRoomItem[i].ButtonReset();
            chestRoomItem[i].DisableItems();
            chestRoomItem[i].ItemAnimChange(ChestRoomItem.ItemState.Disable);
        }
    }

    public void InitializationBoxItemList()
    {
        boxItems.Clear();
        foreach (var item in Enum.GetValues<BoxItemList>()) boxItems.Add(item);
    }

    public void SetCoin()
    {
        bestRewardCoinNum = chestRoomCoinRate.bestRewardRate;
        for (var i = 0; i < boxCoin.Length; i++) boxCoin[i] = chestRoomCoinRate.rate[i];
    }

    /// <summary>
    /// The best reward of this visit, drawn from the chest-room pools as the lucky box draws its prize; coins
    /// once every pool is empty.
    /// </summary>
    public void SetRewardItem()
    {
        var pools = SkinManager.instance;
        if (pools is null || pools.ChestRoomPoolsEmpty)
        {
            bestRewardItemType = ItemType.Coin;
            bestRewardImage = null;
            itemImage.SceneObject.SetActive(false);
            coinImage.SceneObject.SetActive(true);
            return;
        }
        // Only skins have pools that anything fills; shoes and effects would need a catalogue of their own.
        bestRewardItemType = ItemType.Skin;
        bestRewardItemId = pools.DrawSkin(pools.chestRoomSkinList);
        bestRewardImage = pools.Icon(bestRewardItemId);
        itemImage.Sprite = bestRewardImage;
        itemImage.SceneObject.SetActive(true);
        coinImage.SceneObject.SetActive(false);
    }

    /// <summary>Opens chest <paramref name="no"/> with a key, if one is left and the chest is still closed.</summary>
    public void OpenButton(int no)
    {
        var item = chestRoomItem[no];
        if (keyCount < 1 || !item.openButton.Interactable || boxItems.Count == 0) return;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var prize = boxItems[World.Random.Range(0, boxItems.Count)];
        if (prize == BoxItemList.BestReward)
        {
            if (bestRewardItemType == ItemType.Coin)
            {
                item.OpenCoin(bestRewardCoinNum, CoinLevel.Large);
            }
            else
            {
                item.OpenItem();
                var type = bestRewardItemType;
                // Until its window has come and gone the room is not left, so it never shows over the lucky box.
                _bestItemPending = true;
                World.Tweens.DelayedCall(BestItemDelay, () =>
                {
                    _bestItemPending = false;
                    bestItemGetWindow.OpenImage(type);
                });
            }
        }
        else
        {
            var k = (int)prize;
            item.OpenCoin(boxCoin[k - 1], k <= 5 ? CoinLevel.Small : CoinLevel.Medium);
        }
        chestRoomModel?.OpenChest(no);
        boxItems.Remove(prize);
        KeyUse();
        SelectNext();
    }

    public void KeyUse()
    {
        keyCount--;
        if (keyCount >= 0) keyImage[keyCount].Interactable = false;
        if (boxItems.Count == 0) UnderBtChange(UnderBtState.KeysToEnd);
        else if (keyCount <= 0) UnderBtChange(UnderBtState.KeysToMovie);
        else return;
        // The bar's new buttons take the focus once they have come in.
        World.Tweens.DelayedCall(BarInTime, SelectNext);
    }

    /// <summary>Puts the focus where the next press goes: a closed chest while keys are left, else the button bar.</summary>
    public void SelectNext()
    {
        if (!IsOpen || BestItemShowing) return;
        Selectable? next = boxItems.Count == 0 ? nextButton : keyCount <= 0 ? movieButton : null;
        if (next is null)
        {
            // The closed chest nearest the middle.
            var best = int.MaxValue;
            for (var i = 0; i < chestRoomItem.Length; i++)
            {
                var d = Math.Abs(i - (chestRoomItem.Length / 2));
                if (chestRoomItem[i].openButton.Interactable && d < best)
                {
                    best = d;
                    next = chestRoomItem[i].openButton;
                }
            }
        }
        World.Ui.Selected = next;
    }

    /// <summary>Three more keys; the prizes left in the chests stay as they are.</summary>
    public void MovieButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        UnderBtChange(UnderBtState.MovieHold);
        AddKey();
    }

    public void AddKey()
    {
        SetKey();
        UnderBtChange(UnderBtState.MovieToKeys);
        SelectNext();
    }

    public void NoThanksButton() => Leave(UnderBtState.MovieHold);

    public void NextButton() => Leave(UnderBtState.EndHold);

    private void Leave(UnderBtState bar)
    {
        if (!IsOpen || BestItemShowing) return;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        UnderBtChange(bar);
        WindowChange(WindowState.Out);
        luckyBoxWindow?.OpenLuckyBoxWindow();
    }

    public void UnderBtChange(UnderBtState state)
    {
        underBtAnimator.SetInteger(AnimString.no, (int)state);
        underBtAnimator.SetTrigger(AnimString.change);
    }

    public void RemoveBestRewardItem()
    {
        var pools = SkinManager.instance;
        if (pools is null) return;
        switch (bestRewardItemType)
        {
            case ItemType.Skin: pools.chestRoomSkinList.Remove(bestRewardItemId); break;
            case ItemType.Shoes: pools.chestRoomShoesList.Remove(bestRewardItemId); break;
            case ItemType.Effect: pools.chestRoomEffectList.Remove(bestRewardItemId); break;
        }
    }

    /// <summary>
    /// A key picked up on the stage: counted and saved at once (up to three), and flown into its slot of the
    /// key row.
    /// </summary>
    public void GetKey()
    {
        var save = SaveManager.instance!;
        if (save.ChestRoomKeyCount >= SaveManager.MaxChestRoomKeys) return;
        save.ChestRoomKeyCount++;
        ActiveKeyGetAnimation(save.ChestRoomKeyCount - 1);
    }

    public void SpawnKey() => ActiveKeyGetAnimation(0);

    public void ActiveKeyGetAnimation(int num)
    {
        keyMove.AnchoredPosition = Vector2.Zero;
        keyGetAnimation.SetActive(true);
        StartRoutine(FlyKey(Math.Min(num, 2)));
        World.Tweens.DelayedCall(KeyFlyShown, () => keyGetAnimation.SetActive(false));
    }

    private IEnumerator FlyKey(int num)
    {
        yield return new WaitRealSeconds(KeyFlyDelay);
        // The flying key's parent is centred on the canvas.
        var from = keyMove.AnchoredPosition;
        var slot = GetTopKeyPosition(num);
        var centre = UICoinFx.CanvasPos(keyGetAnimation.GetComponent<RectTransform>()!);
        var to = new Vector2(slot.X - centre.X, slot.Y - centre.Y);
        var t = 0f;
        World.Tweens.To(() => t, v =>
        {
            t = v;
            keyMove.AnchoredPosition = Vector2.Lerp(from, to, v);
        }, 1f, KeyFlyTime).SetEase(Ease.InQuad).SetRealTime();
        yield return new WaitRealSeconds(KeyFlyTime);
        SetKeyImage();
    }

    /// <summary>Where top slot <paramref name="num"/> sits on the canvas (reference units, y up).</summary>
    public Vector3 GetTopKeyPosition(int num) => UICoinFx.CanvasPos(topUIKeyToggle[Math.Min(num, 2)].SceneObject.GetComponent<RectTransform>()!);

    public void ChangeActiveTopKeyRoot(bool set) => topKeyRoot.SetActive(set);

    /// <summary>The key row shows the keys held: a lit slot for each.</summary>
    public void SetKeyImage()
    {
        var held = SaveManager.instance?.ChestRoomKeyCount ?? 0;
        for (var i = 0; i < topUIKeyToggle.Length; i++) topUIKeyToggle[i].Interactable = i < held;
    }

    /// <summary>Empties the key row, as the keys go into the room.</summary>
    public void ResetKey()
    {
        for (var i = 0; i < topUIKeyToggle.Length; i++) topUIKeyToggle[i].Interactable = false;
    }

    public int GetKeySpawnLimit(int num) => keySpawnLimit[Math.Min(num, 2)];

    public int GetNo() => bestRewardItemId;

    public Sprite? GetBestRewardItem() => bestRewardImage;
}
