using Common;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>
/// One tab of the skin screen: its catalogue, built once from the skin list before the first frame, as
/// swipeable pages of icons (row order, page by page, so the icons' order is the skins' numbers) and a
/// coming-soon page at the end; one icon across all pages is the worn one.
/// </summary>
public sealed class TabGroup : Component
{
    /// <summary>The icons of a page stand in rows of this many, filled from the top left.</summary>
    public const int Columns = 3;
    public const int Rows = RandomGetRate.Count / Columns;

    public Category itemCategory = Category.Skin;
    /// <summary>Makes an empty page (its buy button, caption and icon spot), not yet placed.</summary>
    public Func<PageStatus> pagePrefab = null!;
    /// <summary>Makes the coming-soon page that closes the row.</summary>
    public Func<SceneObject> lastPagePrefab = null!;
    /// <summary>Makes one icon under the given spot.</summary>
    public Func<Transform, ItemStatus> itemPrefab = null!;
    /// <summary>Makes one page dot.</summary>
    public Func<SceneObject> pageIndicatorPrefab = null!;
    public ItemList itemList = null!;
    public Color buttonBaseColor = Color.White;
    public Color buttonHighLightColor = new(0.85f, 0.85f, 0.85f);
    public List<PageStatus> pageStatus = [];
    public List<ItemStatus> itemStatus = [];
    public PageScroller scrollSnap = null!;
    public UIToggleGroup toggleGroup = null!;
    /// <summary>The tab's mark for skins won since it was last looked at.</summary>
    public SceneObject? newBadge;
    public int pageCount;
    public SkinUI skinUI = null!;
    public SpriteAtlas? setAtlas;
    public PageRandomGetRateSet pageRandomGetRateSet = null!;
    public string luckyBoxPageText = "Find in lucky box";
    public string chestRoomPageText = "Find in chest room";
    public string randomGetText = "RandomGet";
    public string luckyBoxText = "LuckyBox";
    public string chestRoomText = "ChestRoom";

    private readonly RandomGetRate _defaultRate = new();
    private bool _missingRateSaid;

    protected override void OnStart() => Build();

    /// <summary>Lays out every page of the skin list, shows what is owned, and wears and selects the saved skin.</summary>
    public void Build()
    {
        var save = SaveManager.instance!;
        if (itemCategory == Category.Skin)
        {
            itemList = save.SkinList;
            setAtlas = SkinManager.instance?.SkinAtlas;
        }
        var rows = itemList.sheets[0].list;
        pageCount = 0;
        for (var i = 0; i < rows.Count; i++) pageCount = Math.Max(pageCount, rows[i].page);
        var coinUI = Utility.GetComponent<CoinUI>(TagName.UICoin);

        for (var p = 1; p <= pageCount; p++)
        {
            scrollSnap.AddIndicator(pageIndicatorPrefab());
            var page = pagePrefab();
            scrollSnap.AddPage(page.SceneObject);
            pageStatus.Add(page);
            page.pageNo = p;
            page.tabGroup = this;
            page.skinUI = skinUI;
            page.coinUI = coinUI;
            var button = page.randomGetButton;
            button.NormalColor = buttonBaseColor;
            button.HighlightedColor = buttonBaseColor;
            button.SelectedColor = buttonBaseColor;
            button.PressedColor = buttonHighLightColor;

            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                if (row.page != p) continue;
                if (page.pagePattern == PagePattern.None) page.pagePattern = PatternOf(row.unlockPattern);
                AddItem(page, row, save);
            }
            page.SetUnderText();
            page.RandomGetPrice();
            page.CheckPrice();
        }

        scrollSnap.AddIndicator(pageIndicatorPrefab());
        scrollSnap.AddPage(lastPagePrefab());

        SkinManager.instance?.SetAllItem();
        if (itemCategory != Category.Skin) return;
        if (save.SetSkinNo < itemStatus.Count) itemStatus[save.SetSkinNo].toggleBt.SetIsOnWithoutNotify(true);
        ShowWorn();
    }

    private void AddItem(PageStatus page, ItemList.Param row, SaveManager save)
    {
        var item = itemPrefab(page.spawnPoint);
        itemStatus.Add(item);
        page.pageItem.Add(item);
        item.tabGroup = this;
        item.toggleBt.Group = toggleGroup;
        item.itemImage.Sprite = setAtlas?.GetSprite(row.iconName);
        if (item.nameText is not null) item.nameText.Text = row.skinName;
        item.itemNo = row.no;
        item.unlockPattern = page.pagePattern;
        item.category = itemCategory;
        item.NewFlash(false);
        var owned = itemCategory != Category.Skin || save.EnableSkins[row.no];
        item.SetLock(!owned);
        if (!owned) page.pageNotHaveItem.Add(item);
        item.toggleBt.ValueChanged += item.OnToggleValueChanged;
    }

    private PagePattern PatternOf(string unlockPattern)
    {
        if (unlockPattern == randomGetText) return PagePattern.RandomGet;
        if (unlockPattern == luckyBoxText) return PagePattern.LuckyBox;
        return unlockPattern == chestRoomText ? PagePattern.ChestRoom : PagePattern.None;
    }

    /// <summary>The price on page <paramref name="page"/> (from 0) with <paramref name="count"/> of its skins owned.</summary>
    public int GetRandomPrice(int page, int count)
    {
        var rates = pageRandomGetRateSet.randomGetRates;
        // A page of more than nine skins starts at the first price.
        count = Math.Clamp(count, 0, RandomGetRate.Count - 1);
        if (page < rates.Length) return rates[page].rate[count];
        // A skin list that grew past the price list still sells, at the standard prices.
        if (!_missingRateSaid) World.Log.Warning($"The catalogue prices stop at page {rates.Length}; page {page + 1} sells at the standard prices.");
        _missingRateSaid = true;
        return _defaultRate.rate[count];
    }

    public void NewBadgeChange(bool set) => newBadge?.SetActive(set);

    /// <summary>Marks the selected icon as the one worn, on the pages and on the title's button.</summary>
    public void ShowWorn()
    {
        foreach (var item in itemStatus) item.wornMark.SetActive(item.toggleBt.IsOn);
        skinUI.ShowWornSkin();
    }
}
