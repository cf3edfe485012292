using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The skin screen: the catalogue on a card at the right, a page of nine icons at a time with its buy button
/// or caption, dots and arrows to turn pages; the left of the screen stays clear for the character the skin
/// camera frames. Also the button on the title that opens it, bottom left.
/// </summary>
internal static class SkinScreen
{
    private const float Tile = 150f;
    private const float Gap = 26f;
    private static readonly Vector2 CardSize = new(860, 900);
    private static readonly Vector2 PageSize = new(780, 700);
    private static readonly EngineColor Locked = EngineColor.FromHex("#D5DAE4");
    private static readonly EngineColor LockedDeep = EngineColor.FromHex("#B5BDCB");

    public static void Build(SceneObject canvas)
    {
        var atlas = SpriteAtlas.Load(World.Current, UiSandbox.AtlasPath);
        var holder = Fill(canvas, "SkinUI");
        holder.Tag = TagNames.Of(TagName.UISkin);
        // Both live on the holder, which is always on: the catalogue is built, and the saved skin worn, before the first frame.
        var tab = holder.AddComponent<TabGroup>();
        var skin = holder.AddComponent<SkinUI>();
        skin.skinTab = tab;
        tab.skinUI = skin;
        tab.pageRandomGetRateSet = World.Current.Resources.Load<PageRandomGetRateSet>("ScriptableObject/PageRandomGetRateSet");
        tab.buttonBaseColor = EngineColor.White;
        tab.buttonHighLightColor = new EngineColor(0.85f, 0.85f, 0.85f);

        var root = Fill(holder, "Root");
        var group = root.AddComponent<CanvasGroup>();
        // Clear, but it keeps the pointer off the arena and the title under the screen.
        skin.skinUnderNotTapImage = Fill(root, "UnderBlock");
        skin.skinUnderNotTapImage.AddComponent<UIImage>().Color = EngineColor.Clear;

        var card = At(root, "Card", Right, new Vector2(-50, -10), CardSize);
        skin.controls = card.AddComponent<CanvasGroup>();
        Panel(card, Palette.Cream, 64, 9, Palette.Ink, 18).BottomColor = EngineColor.FromHex("#F3E6CF");
        var ribbon = Centered(card, "Ribbon", Top, new Vector2(0, 6), new Vector2(480, 124));
        Panel(ribbon, Palette.Lilac, 58, 9, Palette.White, 12).BottomColor = MenuKit.Deep(Palette.Lilac);
        Label(Centered(ribbon, "Text", Center, new Vector2(0, 6), new Vector2(440, 112)), "SKINS", 88, Palette.White, 10, Palette.Ink, 8);

        BuildPages(card, tab, atlas);
        BuildBackButton(root, skin);
        MenuKit.Hint(root, "Esc / B  Back     \u2022     Arrows / LB RB / Wheel / Drag  Pages     \u2022     Enter / A  Wear or buy");

        skin.notTapImage = Fill(root, "NotTap");
        skin.notTapImage.AddComponent<UIImage>().Color = EngineColor.Clear;

        var slide = OffsetX(card);
        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        animator.DefaultState = (int)UISkinState.Enable;
        animator.AddState((int)UISkinState.Enable, new AnimationClip(0.45f)
            .Float(alpha, K(0f, 0f), K(0.2f, 1f, Ease.OutQuad))
            .Float(slide, K(0f, 420f), K(0.45f, 0f, Ease.OutBack)));
        animator.AddState((int)UISkinState.Disable, new AnimationClip(0.3f)
            .Float(alpha, K(0f, 1f), K(0.25f, 0f, Ease.InQuad))
            .Float(slide, K(0f, 0f), K(0.3f, 420f, Ease.InQuad))
            .Active(root, (0f, true), (0.3f, false)));
        skin.skinUIAnimator = animator;
        root.SetActive(false);

        BuildOpenButton(canvas, skin, tab);
    }

    /// <summary>The window of pages with its dots under it and an arrow at either side.</summary>
    private static void BuildPages(SceneObject card, TabGroup tab, SpriteAtlas atlas)
    {
        var viewport = Centered(card, "Pages", Top, new Vector2(0, -95 - (PageSize.Y / 2f)), PageSize);
        // Clear, but it takes the pointer, so a drag or the wheel anywhere on the page turns it.
        viewport.AddComponent<UIImage>().Color = EngineColor.Clear;
        var scroller = viewport.AddComponent<PageScroller>();
        // The keys walk the icons, and step past a page's edge onto the next.
        scroller.Navigable = false;
        scroller.NormalColor = scroller.HighlightedColor = scroller.SelectedColor = scroller.PressedColor = EngineColor.White;
        var dots = Centered(card, "Dots", Bottom, new Vector2(0, 62), new Vector2(600, 40));
        scroller.IndicatorArea = dots;
        scroller.IndicatorOnColor = Palette.Lilac;
        scroller.IndicatorOffColor = Palette.Ink.WithAlpha(0.2f);
        scroller.IndicatorSpacing = 44;
        tab.scrollSnap = scroller;
        tab.toggleGroup = viewport.AddComponent<UIToggleGroup>();

        var previous = Arrow(card, "Previous", -1, scroller.PreviousPage);
        var next = Arrow(card, "Next", 1, scroller.NextPage);
        previous.SetActive(false);
        scroller.PageChanged += p =>
        {
            previous.SetActive(p > 0);
            next.SetActive(p < scroller.PageCount - 1);
        };

        var coin = atlas.GetSprite("coin");
        var lockSprite = atlas.GetSprite("lock");
        var check = atlas.GetSprite("check");
        tab.pagePrefab = () => Page(coin);
        tab.lastPagePrefab = ComingSoon;
        tab.itemPrefab = spot => Item(spot, lockSprite, check);
        tab.pageIndicatorPrefab = () =>
        {
            var dot = new SceneObject("Dot");
            dot.AddComponent<RectTransform>().SizeDelta = new Vector2(22, 22);
            Circle(dot, Palette.White, 3, Palette.Ink);
            return dot;
        };
    }

    /// <summary>A round arrow button at one side of the pages, for the mouse (the keys have their own ways).</summary>
    private static SceneObject Arrow(SceneObject card, string name, int side, Action onClick)
    {
        var obj = Centered(card, name, new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(side * -60f, 28f), new Vector2(88, 88));
        var face = Circle(obj, Palette.Sky, 7, Palette.White, 8);
        face.BottomColor = Palette.SkyDeep;
        face.RaycastTarget = true;
        var button = obj.AddComponent<UIButton>();
        button.Navigable = false;
        button.AddListener(onClick);
        MenuKit.Ring(obj, button, 60);
        Label(Centered(obj, "Text", Center, new Vector2(side * 3f, 6), new Vector2(80, 80)), side < 0 ? "<" : ">", 70, Palette.White, 7, Palette.SkyDeep);
        return obj;
    }

    /// <summary>An empty page: the heading, the spot for nine icons, and under them the buy button or the caption.</summary>
    private static PageStatus Page(Sprite? coin)
    {
        var page = new SceneObject("Page");
        page.AddComponent<RectTransform>();
        var status = page.AddComponent<PageStatus>();
        status.titleText = Label(Centered(page, "Title", Top, new Vector2(0, -34), new Vector2(700, 60)), "", 56, Palette.Ink);

        var grid = (3 * Tile) + (2 * Gap);
        status.spawnPoint = Centered(page, "Items", Top, new Vector2(0, -76 - (grid / 2f)), new Vector2(grid, grid)).Transform;

        // Clear of the page's edge with its shadow and focus ring, which the window of pages clips.
        var buy = Centered(page, "BuyButton", Bottom, new Vector2(0, 62), new Vector2(460, 92));
        var face = Panel(buy, Palette.Mint, 52, 8, Palette.White, 10);
        face.BottomColor = Palette.MintDeep;
        face.RaycastTarget = true;
        var button = buy.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.DisabledColor = new EngineColor(0.62f, 0.65f, 0.7f, 1f);
        button.AddListener(status.RandomGetButton);
        MenuKit.Ring(buy, button, 64);
        Label(Centered(buy, "Text", Left, new Vector2(130, 4), new Vector2(210, 90)), "GET ONE", 50, Palette.White, 7, Palette.MintDeep, 5);
        var price = Centered(buy, "Price", Right, new Vector2(-100, 2), new Vector2(170, 76));
        Panel(price, Palette.Ink.WithAlpha(0.35f), 38);
        Picture(Centered(price, "Coin", Left, new Vector2(34, 0), new Vector2(52, 52)), coin);
        status.randomGetRateText = Label(Centered(price, "Amount", Center, new Vector2(24, 1), new Vector2(110, 66)), "0", 46, Palette.White, 5, Palette.Ink);
        status.randomGetRateText.AutoSize = true;
        status.randomGetRateText.MaxFontSize = 46;
        status.randomGetButton = button;

        // The pill and its words are one object, so the caption comes and goes as one.
        var caption = Centered(page, "Caption", Bottom, new Vector2(0, 62), new Vector2(620, 88));
        Panel(caption, Palette.InkPanel, 46, 5, Palette.White, 6);
        status.underText = Label(caption, "", 50, Palette.White);
        return status;
    }

    /// <summary>
    /// One icon, placed by its order on the page: the skin's picture on a tile, the lock over it until it is
    /// owned, a green frame while worn, the roulette's gold frame, and the NEW tag.
    /// </summary>
    private static ItemStatus Item(Transform spot, Sprite? lockSprite, Sprite? check)
    {
        var index = spot.ChildCount;
        var column = index % TabGroup.Columns;
        var row = index / TabGroup.Columns;
        var position = new Vector2((column - 1) * (Tile + Gap), (1 - row) * (Tile + Gap));
        var obj = Centered(spot.SceneObject, "Item", Center, position, new Vector2(Tile, Tile));
        var item = obj.AddComponent<ItemStatus>();
        var toggle = obj.AddComponent<UIToggle>();
        item.toggleBt = toggle;

        var pop = Fill(obj, "Pop");
        item.scalePoint = pop.Transform;
        var tile = Panel(pop, Palette.White, 34, 5, Palette.Ink, 8);
        tile.BottomColor = EngineColor.FromHex("#EAF2FF");
        tile.RaycastTarget = true;
        toggle.TargetGraphic = tile;
        toggle.HighlightedColor = toggle.SelectedColor = new EngineColor(1.04f, 1.04f, 1.04f);
        toggle.DisabledColor = EngineColor.White;

        var icon = Fill(pop, "Icon");
        Rect(icon).Fill(10);
        item.itemImage = Picture(icon, null);
        var name = Fill(pop, "Name");
        Rect(name).Fill(12);
        item.nameText = Label(name, "", 34, Palette.Ink);
        item.nameText.AutoSize = true;
        item.nameText.MaxFontSize = 34;

        item.disableImage = Fill(pop, "Lock");
        Panel(item.disableImage, Locked, 34, 5, Palette.Ink, 8).BottomColor = LockedDeep;
        Picture(Centered(item.disableImage, "Padlock", Center, Vector2.Zero, new Vector2(84, 84)), lockSprite, EngineColor.White.WithAlpha(0.85f));

        item.wornMark = Fill(pop, "Worn");
        Rect(item.wornMark).Fill(-7);
        Panel(item.wornMark, EngineColor.Clear, 40, 9, Palette.Mint);
        var badge = Centered(item.wornMark, "Badge", new Vector2(1f, 0f), new Vector2(-12, 12), new Vector2(58, 58));
        Circle(badge, Palette.Mint, 5, Palette.White, 4);
        Picture(Centered(badge, "Tick", Center, new Vector2(0, -1), new Vector2(38, 38)), check);
        item.wornMark.SetActive(false);

        item.randomGetHighLight = Fill(pop, "HighLight");
        Rect(item.randomGetHighLight).Fill(-12);
        Panel(item.randomGetHighLight, Palette.White.WithAlpha(0.45f), 44, 12, Palette.Sun, 6, Palette.Tangerine.WithAlpha(0.6f));
        item.randomGetHighLight.SetActive(false);

        item.newFlash = Centered(pop, "New", new Vector2(1f, 1f), new Vector2(-18, -6), new Vector2(92, 44));
        Panel(item.newFlash, Palette.Berry, 22, 4, Palette.White, 4);
        Label(Fill(item.newFlash, "Text"), "NEW", 30, Palette.White, 4, MenuKit.Deep(Palette.Berry));
        item.newFlash.AddComponent<Animator>().AddState(0, new AnimationClip(1f, loop: true)
            .Float(ScaleOf(item.newFlash), K(0f, 1f), K(0.5f, 1.12f, Ease.InOutSine), K(1f, 1f, Ease.InOutSine)));

        MenuKit.Ring(obj, toggle, 44);
        return item;
    }

    private static SceneObject ComingSoon()
    {
        var page = new SceneObject("ComingSoon");
        page.AddComponent<RectTransform>();
        var drops = Centered(page, "Drops", Center, new Vector2(0, 90), new Vector2(400, 200));
        ReadOnlySpan<(float x, float y, float size, EngineColor color)> shown =
            [(-130f, 10f, 90f, Palette.Sky), (0f, 40f, 120f, Palette.Berry), (130f, 0f, 80f, Palette.Sun)];
        foreach (var (x, y, size, color) in shown)
            Circle(Centered(drops, "Drop", Center, new Vector2(x, y), new Vector2(size, size)), color, 6, Palette.White, 6);
        Label(Centered(page, "Title", Center, new Vector2(0, -80), new Vector2(700, 120)), "COMING SOON", 100, Palette.White, 10, Palette.Lilac, 8, MenuKit.Deep(Palette.Lilac));
        Label(Centered(page, "Line", Center, new Vector2(0, -170), new Vector2(700, 60)), "More skins are on the way!", 44, Palette.Ink.WithAlpha(0.7f));
        return page;
    }

    private static void BuildBackButton(SceneObject root, SkinUI skin)
    {
        var size = new Vector2(300, 110);
        var holder = At(root, "Back", Vector2.Zero, new Vector2(40, 110), size);
        // Escape and the gamepad's B close the screen too, so the keys need not walk here.
        MenuKit.Button(holder, "BackButton", Vector2.Zero, size, "BACK", Palette.Sky, skin.SkinUICloseButton).Navigable = false;
    }

    /// <summary>The title's way in, bottom left: the worn skin's picture, the word, and a mark when new skins wait.</summary>
    private static void BuildOpenButton(SceneObject canvas, SkinUI skin, TabGroup tab)
    {
        var title = canvas.GetComponentInChildren<StartUI>()!.animator.SceneObject;
        var obj = At(title, "SkinButton", Vector2.Zero, new Vector2(40, 140), new Vector2(360, 130));
        var face = Panel(obj, Palette.Lilac, 56, 8, Palette.White, 12);
        face.BottomColor = MenuKit.Deep(Palette.Lilac);
        face.RaycastTarget = true;
        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.HighlightedColor = button.SelectedColor = new EngineColor(1.08f, 1.08f, 1.08f);
        button.PressedColor = new EngineColor(0.85f, 0.85f, 0.85f);
        button.AddListener(skin.SkinUIOpenButton);
        skin.skinUIButton = button;

        var badge = Centered(obj, "Picture", Left, new Vector2(70, 4), new Vector2(108, 108));
        Circle(badge, Palette.White.WithAlpha(0.92f), 5, MenuKit.Deep(Palette.Lilac));
        skin.skinUIButtonIcon = Picture(Centered(badge, "Skin", Center, Vector2.Zero, new Vector2(96, 96)), null);
        Label(Centered(obj, "Text", Center, new Vector2(62, 6), new Vector2(220, 110)), "SKINS", 76, Palette.White, 9, MenuKit.Deep(Palette.Lilac), 6);

        var mark = Centered(obj, "New", new Vector2(1f, 1f), new Vector2(-12, -10), new Vector2(62, 62));
        Circle(mark, Palette.Berry, 6, Palette.White, 5);
        Label(Fill(mark, "Text"), "!", 50, Palette.White, 5, MenuKit.Deep(Palette.Berry));
        mark.AddComponent<Animator>().AddState(0, new AnimationClip(1f, loop: true)
            .Float(ScaleOf(mark), K(0f, 1f), K(0.5f, 1.15f, Ease.InOutSine), K(1f, 1f, Ease.InOutSine)));
        mark.SetActive(false);
        tab.newBadge = mark;
    }
}
