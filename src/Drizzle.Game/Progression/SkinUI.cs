using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>
/// The skin screen, opened from the title and closed back to it: the catalogue of skins beside the player's
/// character, framed by the skin camera. Pages turn by dragging, the wheel, the shoulder buttons or Page Up /
/// Page Down, and by stepping past the edge of a page with the arrow keys or the d-pad.
/// </summary>
public sealed class SkinUI : Component
{
    public Animator skinUIAnimator = null!;
    /// <summary>The title's button that opens the screen.</summary>
    public UIButton? skinUIButton;
    /// <summary>The worn skin's picture on that button.</summary>
    public UIImage? skinUIButtonIcon;
    public TabGroup skinTab = null!;
    /// <summary>The tab last chosen; 0 until one is.</summary>
    public Category setTabCategory;
    /// <summary>Over the whole screen while a purchase runs.</summary>
    public SceneObject notTapImage = null!;
    /// <summary>Over what lies under the screen while it is open.</summary>
    public SceneObject skinUnderNotTapImage = null!;
    /// <summary>The screen's controls; unusable while a purchase runs, so no key presses anything either.</summary>
    public CanvasGroup? controls;
    public StartUI? startUI;
    public PlayerController? playerController;

    private bool _open;
    private bool _byKeys;
    private long _openedFrame = -1;
    private Selectable? _lastSelected;
    private Selectable? _pendingSelect;
    private Selectable? _heldSelect;

    /// <summary>Whether the screen is open (from the press that opens it to the press that closes it).</summary>
    public bool IsOpen => _open;

    protected override void OnStart()
    {
        startUI = Utility.GetComponent<StartUI>(TagName.UIStart);
        playerController = Utility.GetComponent<PlayerController>(TagName.Player);
        NotTapAll(false);
        SkinUnderNotTapAll(false);
        setTabCategory = 0;
        skinTab.scrollSnap.PageChanged += FollowPage;
    }

    protected override void OnUpdate()
    {
        if (!_open || notTapImage.ActiveSelf) return;
        var actions = World.Actions;
        if (_openedFrame != Time.FrameCount && actions.BackPressed)
        {
            SkinUICloseButton();
            return;
        }
        // A step sideways that found nothing to go to on this page goes on to the next page.
        var (x, _) = actions.NavigatePressed;
        var scroller = skinTab.scrollSnap;
        if (x != 0 && World.Ui.Selected == _lastSelected) scroller.GoToPage(scroller.CurrentPage + x);
    }

    protected override void OnLateUpdate()
    {
        // A control on a page easing into view is selected once it shows.
        if (_pendingSelect is { } pending && (pending.IsVisibleThroughMasks || !pending.IsActiveAndEnabled))
        {
            if (pending.IsActiveAndEnabled && pending.Interactable) World.Ui.Selected = pending;
            _pendingSelect = null;
        }
        _lastSelected = World.Ui.Selected;
    }

    public void SkinUIOpenButton()
    {
        if (_open) return;
        _open = true;
        _openedFrame = Time.FrameCount;
        // Opened with the keys or the gamepad, the keys start on the worn skin.
        _byKeys = !World.Input.PointerReleased;
        SkinUnderNotTapAll(true);
        CameraManager.instance?.ChangeCamera(CameraManager.CameraName.Skin);
        SkinUIChange(true);
        playerController?.EnableUmbrella(false);
        startUI?.DisplayUI(false);
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        // The one tab is the one the screen opens on.
        ChangeTab((int)Category.Skin);
        if (setTabCategory == Category.Skin) skinTab.NewBadgeChange(false);
        // The balance may have changed since (a match's reward, a level-up).
        CheckAllBuyButton();
        World.Ui.Modal = skinUIAnimator.SceneObject;

        var worn = SaveManager.instance!.SetSkinNo;
        var items = skinTab.itemStatus;
        var wornItem = worn < items.Count ? items[worn] : null;
        skinTab.scrollSnap.GoToPage(wornItem is null ? 0 : PageOf(wornItem.toggleBt).page, animate: false);
        _pendingSelect = _byKeys ? wornItem?.toggleBt : null;
    }

    public void SkinUICloseButton()
    {
        if (!_open || notTapImage.ActiveSelf) return;
        _open = false;
        SkinUnderNotTapAll(false);
        playerController?.EnableUmbrella(true);
        CameraManager.instance?.ChangeCamera(CameraManager.CameraName.Main);
        SkinUIChange(false);
        startUI?.DisplayUI(true);
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        World.Ui.Modal = null;
        // Back on the title, confirm starts the match again.
        _pendingSelect = _byKeys ? startUI?.startButton : null;
    }

    public void SkinUIChange(bool isOn)
    {
        if (isOn) skinUIAnimator.SceneObject.SetActive(true);
        skinUIAnimator.SetInteger(AnimString.no, (int)(isOn ? UISkinState.Enable : UISkinState.Disable));
        skinUIAnimator.SetTrigger(AnimString.change);
    }

    public void ChangeTab(int num) => setTabCategory = (Category)num;

    /// <summary>Each shop page's buy button takes presses only while the balance covers its price.</summary>
    public void CheckAllBuyButton()
    {
        foreach (var page in skinTab.pageStatus)
            if (page.pagePattern == PagePattern.RandomGet) page.CheckPrice();
    }

    /// <summary>
    /// A skin won elsewhere (the lucky box, the chest room), already saved as owned by the caller: its icon is
    /// unlocked and marked new, and the tab's badge shows. A shop page no longer offers it.
    /// </summary>
    public void UnlockItem(Category category, int no)
    {
        if (category != Category.Skin || no < 0 || no >= skinTab.itemStatus.Count) return;
        skinTab.NewBadgeChange(true);
        var item = skinTab.itemStatus[no];
        item.UnlockItem();
        foreach (var page in skinTab.pageStatus)
        {
            if (!page.pageNotHaveItem.Remove(item)) continue;
            page.RandomGetPrice();
            page.CheckPrice();
        }
    }

    /// <summary>Blocks every tap and key on the screen (while a purchase runs), and gives the keys back after.</summary>
    public void NotTapAll(bool set)
    {
        notTapImage.SetActive(set);
        if (controls is not null) controls.Interactable = !set;
        if (set) _heldSelect = World.Ui.Selected;
        else if (_heldSelect is not null)
        {
            _pendingSelect = _heldSelect;
            _heldSelect = null;
        }
    }

    public void SkinUnderNotTapAll(bool set) => skinUnderNotTapImage.SetActive(set);

    /// <summary>The open button shows the skin being worn.</summary>
    public void ShowWornSkin()
    {
        if (skinUIButtonIcon is null) return;
        var rows = SaveManager.instance!.SkinList.sheets[0].list;
        var worn = SaveManager.instance.SetSkinNo;
        skinUIButtonIcon.Sprite = worn < rows.Count ? skinTab.setAtlas?.GetSprite(rows[worn].iconName) : null;
        skinUIButtonIcon.SceneObject.SetActive(skinUIButtonIcon.Sprite is not null);
    }

    /// <summary>The page and the place on it of an icon or a buy button; page -1 when it is neither.</summary>
    private (int page, int slot) PageOf(Selectable control)
    {
        var pages = skinTab.pageStatus;
        for (var p = 0; p < pages.Count; p++)
        {
            if (pages[p].randomGetButton == control) return (p, -1);
            var items = pages[p].pageItem;
            for (var i = 0; i < items.Count; i++)
                if (items[i].toggleBt == control) return (p, i);
        }
        return (-1, -1);
    }

    /// <summary>
    /// A page turned while the keys were on a control of another page: they go on from the matching place of
    /// the new one, the icon in the same row at the edge it was entered from, or its buy button.
    /// </summary>
    private void FollowPage(int page)
    {
        _pendingSelect = null;
        if (World.Ui.Selected is not { } selected) return;
        var (from, slot) = PageOf(selected);
        if (from < 0 || from == page || page >= skinTab.pageStatus.Count) return;
        var target = skinTab.pageStatus[page];
        var button = target.randomGetButton;
        var buttonUsable = button.SceneObject.ActiveSelf && button.Interactable;
        if (slot < 0 && buttonUsable)
        {
            _pendingSelect = button;
            return;
        }
        var columns = TabGroup.Columns;
        // From a buy button: the bottom middle icon; from an icon: its row, at the edge the page was entered from.
        var (row, column) = slot < 0 ? (TabGroup.Rows - 1, columns / 2) : (slot / columns, page > from ? 0 : columns - 1);
        ItemStatus? best = null;
        var bestScore = int.MaxValue;
        var items = target.pageItem;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].lockSkin) continue;
            var score = (Math.Abs((i / columns) - row) * 4) + Math.Abs((i % columns) - column);
            if (score >= bestScore) continue;
            bestScore = score;
            best = items[i];
        }
        _pendingSelect = best is not null ? best.toggleBt : buttonUsable ? button : null;
    }
}
