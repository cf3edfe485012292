using System.Collections;
using System.Globalization;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>
/// One page of the catalogue. A shop page sells a random one of its missing skins, dearer the fewer are left,
/// with a roulette over the missing icons before the won one pops; the other pages only say where theirs come from.
/// </summary>
public sealed class PageStatus : Component
{
    /// <summary>Real seconds each icon of the roulette stays framed.</summary>
    public const float RouletteStep = 0.3f;

    /// <summary>Where its icons go.</summary>
    public Transform spawnPoint = null!;
    public int pageNo;
    public PagePattern pagePattern = PagePattern.None;
    public List<ItemStatus> pageItem = [];
    public List<ItemStatus> pageNotHaveItem = [];
    /// <summary>The caption of a page whose skins are won elsewhere.</summary>
    public UIText underText = null!;
    /// <summary>The heading: what kind of page it is.</summary>
    public UIText? titleText;
    public UIButton randomGetButton = null!;
    /// <summary>The price on the buy button.</summary>
    public UIText randomGetRateText = null!;
    public TabGroup tabGroup = null!;
    public SkinUI skinUI = null!;
    public CoinUI? coinUI;
    public int randomGetPrice = 1000;

    /// <summary>Whether the roulette of a purchase is running.</summary>
    public bool RouletteFlg { get; private set; }

    /// <summary>Shows the buy button on a shop page, the caption saying where the skins come from on the others.</summary>
    public void SetUnderText()
    {
        var shop = pagePattern == PagePattern.RandomGet;
        randomGetButton.SceneObject.SetActive(shop);
        underText.SceneObject.SetActive(!shop);
        underText.Text = pagePattern switch
        {
            PagePattern.LuckyBox => tabGroup.luckyBoxPageText,
            PagePattern.ChestRoom => tabGroup.chestRoomPageText,
            _ => "",
        };
        if (titleText is not null)
            titleText.Text = pagePattern switch
            {
                PagePattern.RandomGet => "SHOP",
                PagePattern.LuckyBox => "LUCKY BOX",
                PagePattern.ChestRoom => "CHEST ROOM",
                _ => "",
            };
    }

    /// <summary>The price of the next purchase, by how many skins the page still misses; a page with none missing sells nothing more.</summary>
    public void RandomGetPrice()
    {
        if (!randomGetButton.SceneObject.ActiveSelf) return;
        if (pageNotHaveItem.Count == 0)
        {
            randomGetButton.SceneObject.SetActive(false);
            return;
        }
        randomGetPrice = tabGroup.GetRandomPrice(pageNo - 1, RandomGetRate.Count - pageNotHaveItem.Count);
        randomGetRateText.Text = randomGetPrice.ToString(CultureInfo.InvariantCulture);
        World.Log.Info("SetPrice " + randomGetPrice.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the balance covers the next purchase.</summary>
    public bool CanBuy => randomGetButton.SceneObject.ActiveSelf && pageNotHaveItem.Count > 0 && SaveManager.instance!.PossessedCoin >= randomGetPrice;

    /// <summary>The buy button takes presses only while the balance covers the price.</summary>
    public void CheckPrice()
    {
        if (!randomGetButton.SceneObject.ActiveSelf) return;
        randomGetButton.Interactable = CanBuy;
    }

    /// <summary>
    /// Buys one missing skin of the page, chosen at once and saved with the payment; the roulette afterwards
    /// is for show. Does nothing on a page that sells nothing, without the coins, or while a roulette runs.
    /// </summary>
    public void RandomGetButton()
    {
        if (pagePattern != PagePattern.RandomGet || RouletteFlg || !CanBuy) return;
        skinUI.NotTapAll(true);
        RouletteFlg = true;
        var item = pageNotHaveItem[Random.Range(0, pageNotHaveItem.Count)];
        var save = SaveManager.instance!;
        if (tabGroup.itemCategory == Category.Skin) save.EnableSkins[item.itemNo] = true;
        save.PossessedCoin -= randomGetPrice;
        save.AllSave();
        coinUI?.UpdateCoin(save.PossessedCoin);
        Services.AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        StartRoutine(Roulette(item));
    }

    /// <summary>Frames a random missing icon, then as many more as the page misses, each for a moment; then the won one pops.</summary>
    private IEnumerator Roulette(ItemStatus item)
    {
        var framed = Frame(null);
        yield return new WaitRealSeconds(RouletteStep);
        for (var i = 0; i < pageNotHaveItem.Count; i++)
        {
            framed = Frame(framed);
            yield return new WaitRealSeconds(RouletteStep);
        }
        framed.HighLight(false);

        item.UnlockItem();
        pageNotHaveItem.Remove(item);
        RandomGetPrice();
        CheckPrice();
        item.Pop();
        Services.AudioManager.instance?.PlaySE_2D(SE.ScaleUp, false, 0.5f);
        RouletteFlg = false;
        skinUI.NotTapAll(false);
    }

    private ItemStatus Frame(ItemStatus? previous)
    {
        previous?.HighLight(false);
        var next = pageNotHaveItem[Random.Range(0, pageNotHaveItem.Count)];
        next.HighLight(true);
        return next;
    }
}
