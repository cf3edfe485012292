/*
 * Builds a single screen that shows the interface widgets at work and keeps it moving. Build loads
 * the atlas, makes a canvas and fills six cards, three across and two down, with one builder
 * method for each card. The private Driver component is created before the cards, because the
 * builders store in its fields the elements that must change with time or input; its OnUpdate then
 * polls the clock, the world's actions and the current selection. Buttons, toggles, pages and the
 * name field react through event handlers instead, which keep their counters in captured local
 * variables.
 */
using System.Globalization;
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// Every interface widget on one screen, in the game's look, for trying them with mouse, keys and gamepad:
/// texts at several sizes and auto-sized, atlas sprites, animated fills, buttons with a counter, a toggle
/// group, switches, a name field, a page scroller, the on-screen stick and the attack button.
/// </summary>
public static class UiSandbox
{
    public const string Name = "ui";
    public const string AtlasPath = "Textures/UiSandbox";

    private const float CardWidth = 580f;
    /// <summary>
    /// Left edges of the three card columns. With cards 580 wide the gaps are 40 (50 + 580 = 630,
    /// the next starts at 670) and the last card ends at 1870, so a change to CardWidth needs these
    /// changed too.
    /// </summary>
    private static readonly float[] Columns = [50f, 670f, 1290f];

    public static void Build(World world)
    {
        // The scene objects below are created without being given a world, so this one is made
        // current before the first of them.
        world.MakeCurrent();
        var atlas = SpriteAtlas.Load(world, AtlasPath);

        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        // Must exist before the card builders run, since they write into its lists and fields.
        var driver = root.AddComponent<Driver>();

        var backdrop = Fill(root, "Backdrop");
        var sky = backdrop.AddComponent<UIImage>();
        sky.Color = Palette.SkyTop;
        sky.BottomColor = Palette.SkyDeep;
        sky.RaycastTarget = false;
        BuildDrops(backdrop);

        var title = At(root, "Title", Top, new Vector2(0, -18), new Vector2(1200, 116));
        Label(title, "UI SANDBOX", 92, Palette.White, 10, Palette.Sky, 8, Palette.SkyDeep);

        BuildTexts(Card(root, "Texts", 0, 150, 440, Palette.Sky), driver);
        BuildImages(Card(root, "Images", 1, 150, 440, Palette.Berry), atlas, driver);
        BuildPages(Card(root, "Pages", 2, 150, 440, Palette.Lilac), atlas);
        BuildButtons(Card(root, "Buttons", 0, 610, 390, Palette.Mint));
        BuildToggles(Card(root, "Toggles & input", 1, 610, 390, Palette.Tangerine), atlas, driver);
        BuildStick(Card(root, "Stick & attack", 2, 610, 390, Palette.Cherry), atlas, driver);

        var hint = At(root, "Hint", Bottom, new Vector2(0, 22), new Vector2(1820, 48));
        Label(hint, "Mouse   \u2022   Arrows / WASD select, Enter confirms, Esc backs out, PgUp / PgDn turn pages   \u2022   Pad: d-pad, A, B, shoulders",
            28, Palette.White, 4, Palette.Ink.WithAlpha(0.6f));

        // The vignette and the focus ring are made after the cards, which makes them later
        // siblings than the things they lie over. Neither takes the pointer, so the widgets
        // beneath still receive it.
        BuildVignette(root, driver);
        driver.focusRing = BuildFocusRing(root);
        // The tree joins the scene only when it is complete and the Driver has its references.
        world.Scene.Add(root);
    }

    // ---- layout helpers ----

    /// <summary>A white card with a coloured tab holding its title; content is placed from its top-left corner.</summary>
    private static SceneObject Card(SceneObject root, string title, int column, float top, float height, EngineColor accent)
    {
        // The column must be 0 to 2, as it indexes Columns. The top is given as a distance down
        // and negated because layout offsets are y up: the first row covers 150 to 590 and the
        // second starts at 610, leaving a gap of 20.
        var card = At(root, title, TopLeft, new Vector2(Columns[column], -top), new Vector2(CardWidth, height));
        Panel(card, Palette.Cream, 40, 6, Palette.Ink, 12);
        // The width is estimated at 23 units a letter plus 40 of padding: "Texts" gives 155 and
        // "Toggles & input" gives 385. The offset of +26 lifts the tab above the card's top edge,
        // and its height of 58 leaves 32 units inside the card, so card content has to start lower
        // than that.
        var tab = At(card, "Tab", TopLeft, new Vector2(28, 26), new Vector2(40 + (title.Length * 23), 58));
        Panel(tab, accent, 29, 5, Palette.Ink, 5);
        var text = Centered(tab, "Text", Center, new Vector2(0, 2), new Vector2((title.Length * 23) + 20, 52));
        var label = Label(text, title.ToUpperInvariant(), 34, Palette.White, 5, Palette.Ink);
        // The width above is only an estimate, so a title with wide capitals may shrink from 34 to
        // as little as 24 to stay within its tab.
        label.AutoSize = true;
        label.MinFontSize = 24;
        return card;
    }

    /// <summary>An element placed by its top-left corner, x right and y down from the parent's top-left.</summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height) =>
        At(parent, name, TopLeft, new Vector2(x, -y), new Vector2(width, height));

    /// <summary>
    /// Takes the same top-left, y-down coordinates as Box. Without a colour it uses Ink, and the
    /// text is bold because Label makes it so.
    /// </summary>
    private static UIText Small(SceneObject parent, string name, string text, float x, float y, float width, float height, float size,
        EngineColor? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var obj = Box(parent, name, x, y, width, height);
        return Label(obj, text, size, color ?? Palette.Ink, align: align);
    }

    /// <summary>
    /// Leaves the aspect setting alone, unlike UiKit's Picture, so a caller that wants the aspect
    /// kept sets it on the result. The pointer passes through, which lets an icon lie on a button
    /// or swatch without taking its clicks.
    /// </summary>
    private static UIImage SpriteImage(SceneObject obj, Sprite? sprite, EngineColor? color = null)
    {
        var image = obj.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color ?? Palette.White;
        image.RaycastTarget = false;
        return image;
    }

    private static void BuildDrops(SceneObject backdrop)
    {
        // Big soft rain drops behind the cards, so the sky is not a flat sheet.
        ReadOnlySpan<(float x, float y, float r, float a)> drops =
        [
            (0.04f, 0.86f, 180f, 0.08f), (0.22f, 0.1f, 120f, 0.06f), (0.5f, 0.93f, 90f, 0.07f), (0.63f, 0.05f, 160f, 0.06f),
            (0.97f, 0.72f, 210f, 0.07f), (0.36f, 0.5f, 70f, 0.05f), (0.82f, 0.42f, 100f, 0.05f),
        ];
        foreach (var (x, y, r, a) in drops)
        {
            // x and y are fractions of the backdrop with y up, so the drops keep their relative
            // places when its size changes. r is a radius, hence the doubling: the first drop is
            // 360 across, centred 4% from the left and 86% up.
            var drop = Centered(backdrop, "Drop", new Vector2(x, y), Vector2.Zero, new Vector2(r * 2f, r * 2f));
            Circle(drop, Palette.White.WithAlpha(a));
        }
    }

    // ---- cards ----

    private static void BuildTexts(SceneObject card, Driver driver)
    {
        var big = Box(card, "Size72", 32, 96, 516, 80);
        Label(big, "Size 72", 72, Palette.White, 8, Palette.Sky, 6, Palette.SkyDeep, TextAlign.MiddleLeft);
        Label(Box(card, "Size48", 32, 180, 516, 56), "Size 48 outlined", 48, Palette.Sun, 6, Palette.Ink, align: TextAlign.MiddleLeft);
        Label(Box(card, "Size32", 32, 238, 516, 40), "Size 32, right", 32, Palette.MintDeep, align: TextAlign.MiddleRight);
        var plain = Label(Box(card, "Size22", 32, 280, 516, 30), "Size 22 plain, not bold", 22, Palette.Ink, align: TextAlign.MiddleLeft);
        // Label makes its text bold, so a plain sample has to turn that off afterwards.
        plain.Bold = false;

        // One line in three widths: auto-size picks the largest size (up to 44) that fits each.
        ReadOnlySpan<(float x, float width)> boxes = [(32f, 240f), (288f, 150f), (454f, 94f)];
        // The boxes are 16 apart and end at 548, which leaves the same margin of 32 on the right
        // as on the left.
        foreach (var (x, width) in boxes)
        {
            var box = Box(card, "AutoBox", x, 318, width, 72);
            Panel(box, Palette.Sky.WithAlpha(0.16f), 18, 3, Palette.Sky);
            var text = Label(Fill(box, "Text"), "Big splash!", 44, Palette.SkyDeep);
            Rect(text.SceneObject).Fill(8);
            text.AutoSize = true;
            text.MinFontSize = 12;
            text.MaxFontSize = 44;
            var caption = Small(card, "AutoCaption", "auto", x, 394, width, 28, 22, Palette.Ink.WithAlpha(0.65f));
            // The -1 can match no resolved size, so the Driver's first update is sure to replace
            // the bare "auto" with the real number.
            driver.autoTexts.Add((text, caption, -1));
        }
    }

    private static void BuildImages(SceneObject card, SpriteAtlas atlas, Driver driver)
    {
        ReadOnlySpan<string> names = ["star", "heart", "coin", "drop", "crown", "umbrella"];
        for (var i = 0; i < names.Length; i++)
            SpriteImage(Box(card, names[i], 32 + (i * 88), 100, 72, 72), atlas.GetSprite(names[i]));

        // Radial: a sprite and a shape sweeping clockwise from twelve o'clock.
        var coinTrack = Box(card, "CoinTrack", 32, 190, 120, 120);
        // A faint copy of the coin stays whole underneath, so the part the sweep has not reached
        // can still be seen. The other fills get a track for the same reason.
        SpriteImage(coinTrack, atlas.GetSprite("coin"), Palette.Ink.WithAlpha(0.18f));
        var coin = SpriteImage(Fill(coinTrack, "Coin"), atlas.GetSprite("coin"));
        coin.FillMethod = FillMethod.Radial;
        // The place in the list matters: the Driver turns the index into a phase offset, so the
        // coin and the pie never show the same amount.
        driver.radialFills.Add(coin);

        var pieTrack = Box(card, "PieTrack", 172, 196, 108, 108);
        Circle(pieTrack, Palette.Ink.WithAlpha(0.15f), 5, Palette.Ink);
        var pie = Circle(Fill(pieTrack, "Pie"), Palette.Sun);
        pie.FillMethod = FillMethod.Radial;
        driver.radialFills.Add(pie);

        // Horizontal: the striped bar sprite is cut, not squeezed; the shape bar fills the same way.
        var barTrack = Box(card, "BarTrack", 304, 200, 244, 40);
        Panel(barTrack, Palette.Ink.WithAlpha(0.15f), 20, 5, Palette.Ink);
        var bar = SpriteImage(Fill(barTrack, "Bar"), atlas.GetSprite("bar"));
        bar.FillMethod = FillMethod.Horizontal;
        driver.horizontalFills.Add(bar);

        var shapeTrack = Box(card, "ShapeTrack", 304, 258, 244, 40);
        Panel(shapeTrack, Palette.Ink.WithAlpha(0.15f), 20, 5, Palette.Ink);
        var shape = Panel(Fill(shapeTrack, "Fill"), Palette.Lilac, 20);
        shape.BottomColor = Palette.Berry;
        shape.FillMethod = FillMethod.Horizontal;
        driver.horizontalFills.Add(shape);

        // The same sprite stretched, kept at its aspect, and tinted.
        ReadOnlySpan<(string label, float x, float width, bool aspect, bool tint)> shown =
            [("stretched", 32f, 190f, false, false), ("aspect kept", 238f, 190f, true, false), ("tinted", 444f, 104f, true, true)];
        foreach (var (label, x, width, aspect, tint) in shown)
        {
            var frame = Box(card, label, x, 326, width, 76);
            Panel(frame, Palette.Ink.WithAlpha(0.07f), 16, 3, Palette.Ink.WithAlpha(0.25f));
            // The tint flag picks both the sprite and the colour; a null colour falls back to
            // white inside SpriteImage.
            var image = SpriteImage(Fill(frame, "Sprite"), atlas.GetSprite(tint ? "lock" : "bolt"), tint ? Palette.Aqua : null);
            Rect(image.SceneObject).Fill(4);
            image.PreserveAspect = aspect;
            Small(card, "Caption", label, x, 404, width, 26, 22, Palette.Ink.WithAlpha(0.65f));
        }
    }

    private static void BuildPages(SceneObject card, SpriteAtlas atlas)
    {
        var viewport = Box(card, "Scroller", 32, 100, 516, 232);
        // Clear, but it takes the pointer, so a drag anywhere on the window turns the page.
        viewport.AddComponent<UIImage>().Color = EngineColor.Clear;
        var scroller = viewport.AddComponent<PageScroller>();
        // The states share one colour, so moving between selected, hovered and pressed does not
        // change the look of the page window.
        scroller.SelectedColor = EngineColor.White;
        scroller.HighlightedColor = EngineColor.White;
        scroller.PressedColor = EngineColor.White;

        var dots = Box(card, "Dots", 32, 340, 516, 30);
        scroller.IndicatorArea = dots;
        scroller.IndicatorOnColor = Palette.Lilac;
        scroller.IndicatorOffColor = Palette.Ink.WithAlpha(0.2f);
        scroller.IndicatorSpacing = 40;

        ReadOnlySpan<(string sprite, string title, string line, EngineColor color, EngineColor deep)> pages =
        [
            ("umbrella", "Umbrella", "Keeps you dry", Palette.Lilac, Palette.Berry),
            ("crown", "Crown", "Top of the board", Palette.Sun, Palette.Tangerine),
            ("splat", "Splat", "Paint it all", Palette.Aqua, Palette.Sky),
        ];
        // Page 1 is written here because the handler below runs only when the page changes.
        var label = Small(card, "PageLabel", "Page 1 / 3", 32, 370, 516, 36, 32, Palette.Ink);
        foreach (var (sprite, title, line, color, deep) in pages)
        {
            // Made by hand and without a parent, because the scroller is given the page through
            // AddPage. The RectTransform that UiKit's builders would add has to be added here
            // before anything can fill the page.
            var page = new SceneObject(title);
            page.AddComponent<RectTransform>();
            var face = Fill(page, "Face");
            // The face is inset by 8 within its page, so two neighbouring pages show a gap between
            // them while one slides out and the other in.
            Rect(face).Fill(8);
            var panel = Panel(face, color, 30, 5, Palette.Ink, 6);
            panel.BottomColor = deep;
            SpriteImage(Centered(face, "Icon", Left, new Vector2(110, 6), new Vector2(150, 150)), atlas.GetSprite(sprite));
            Label(Centered(face, "Title", Left, new Vector2(330, 40), new Vector2(280, 64)), title, 54, Palette.White, 6, Palette.Ink);
            Label(Centered(face, "Line", Left, new Vector2(330, -14), new Vector2(280, 40)), line, 28, Palette.White, 4, Palette.Ink);
            // A button on the page: a drag that starts on it still turns the page, and then it does not click.
            var like = Centered(face, "Like", Left, new Vector2(330, -68), new Vector2(170, 56));
            var likeFace = Panel(like, Palette.White, 28, 4, Palette.Ink, 4);
            likeFace.RaycastTarget = true;
            var likeText = Label(Fill(like, "Text"), "Like", 30, Palette.Ink);
            // Declared inside the loop, so each page's handler captures a counter of its own. It
            // is raised before it is formatted, so the first click shows "Liked x1".
            var likes = 0;
            like.AddComponent<UIButton>().AddListener(() => likeText.Text = "Liked x" + (++likes).ToString(CultureInfo.InvariantCulture));

            scroller.AddPage(page);
            // One dot is added for each page, in the same pass, which keeps their number and order
            // equal.
            var dot = new SceneObject("Dot");
            dot.AddComponent<RectTransform>().SizeDelta = new Vector2(22, 22);
            Circle(dot, Palette.White, 3, Palette.Ink);
            scroller.AddIndicator(dot);
        }
        // p counts from zero, so 0 reads "Page 1". The 3 is typed in here and in the starting
        // text; both must change if an entry is added to or taken from pages.
        scroller.PageChanged += p => label.Text = "Page " + (p + 1).ToString(CultureInfo.InvariantCulture) + " / 3";
        Small(card, "PageHint", "drag  \u2022  wheel  \u2022  arrows  \u2022  PgUp / PgDn", 32, 404, 516, 22, 20, Palette.Ink.WithAlpha(0.55f));
    }

    private static void BuildButtons(SceneObject card)
    {
        // The counter and the three buttons go under this group rather than straight onto the
        // card, so setting the group once dims and blocks them together.
        var group = Fill(card, "Group").AddComponent<CanvasGroup>();
        var holder = group.SceneObject;
        // Both handlers below capture this same variable, so a reset also changes what the next
        // tap counts from.
        var taps = 0;
        var counter = Small(holder, "Counter", "Taps: 0", 300, 206, 248, 100, 52, Palette.Ink);

        var tap = Button(holder, "TAP ME", 32, 96, Palette.Mint, Palette.MintDeep);
        tap.AddListener(() => counter.Text = "Taps: " + (++taps).ToString(CultureInfo.InvariantCulture));
        var reset = Button(holder, "RESET", 300, 96, Palette.Tangerine, Palette.TangerineDeep);
        reset.AddListener(() =>
        {
            // The count and its text are separate, so both are set; with the text alone, a tap
            // after "Taps: 0" would carry on from the old number.
            taps = 0;
            counter.Text = "Taps: 0";
        });
        var off = Button(holder, "DISABLED", 32, 206, Palette.Sky, Palette.SkyDeep);
        off.Interactable = false;
        off.DisabledColor = new EngineColor(0.6f, 0.62f, 0.68f, 0.75f);

        // The lock sits outside the group it locks, or it could never unlock it.
        Switch(card, "Lock with a canvas group", 32, 320, false, on =>
        {
            // On means locked, so the value is inverted here. The switch starts off without
            // calling this handler, which matches a group left at its initial state.
            group.Interactable = !on;
            group.Alpha = on ? 0.4f : 1f;
        });
    }

    /// <summary>
    /// Hides UiKit's Button inside this class. It creates its own object at a fixed 248 by 96 and
    /// takes no click action, so callers add a listener to the result.
    /// </summary>
    private static UIButton Button(SceneObject parent, string text, float x, float y, EngineColor color, EngineColor deep)
    {
        var obj = Box(parent, text, x, y, 248, 96);
        // A radius of 48 is half the height of 96, which makes the ends full half circles.
        var face = Panel(obj, color, 48, 6, Palette.Ink, 8);
        face.BottomColor = deep;
        // Panel turns this off, and without it the face would not take the pointer.
        face.RaycastTarget = true;
        Label(Centered(obj, "Text", Center, new Vector2(0, 3), new Vector2(230, 80)), text, 44, Palette.White, 6, Palette.Ink);
        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.HighlightedColor = new EngineColor(1.1f, 1.1f, 1.1f);
        button.SelectedColor = new EngineColor(1.1f, 1.1f, 1.1f);
        button.PressedColor = new EngineColor(0.82f, 0.82f, 0.82f);
        return button;
    }

    /// <summary>A sliding on/off switch with a caption.</summary>
    private static UIToggle Switch(SceneObject parent, string caption, float x, float y, bool on, Action<bool> changed)
    {
        var obj = Box(parent, caption, x, y, 112, 56);
        var track = Panel(obj, Palette.Ink.WithAlpha(0.25f), 28, 5, Palette.Ink);
        track.RaycastTarget = true;
        var lit = Panel(Fill(obj, "On"), Palette.Mint, 28);
        lit.BottomColor = Palette.MintDeep;
        // The knob's centre is measured from the left edge of a track 112 wide. It sits at 28 when
        // off and 84 when on, which is 28 from either end and half the track's height.
        var knob = Centered(obj, "Knob", Left, new Vector2(28, 0), new Vector2(44, 44));
        Circle(knob, Palette.White, 4, Palette.Ink);
        Small(parent, "Caption", caption, x + 132, y, 400, 56, 30, Palette.Ink, TextAlign.MiddleLeft);

        var toggle = obj.AddComponent<UIToggle>();
        toggle.TargetGraphic = track;
        toggle.Checkmark = lit;
        toggle.HighlightedColor = new EngineColor(1.1f, 1.1f, 1.1f);
        toggle.SelectedColor = new EngineColor(1.1f, 1.1f, 1.1f);
        var knobRect = Rect(knob);
        // The knob moves before the caller's handler runs, so that handler already sees the switch
        // in its new position.
        toggle.ValueChanged += v =>
        {
            knobRect.AnchoredPosition = new Vector2(v ? 84 : 28, 0);
            changed(v);
        };
        // Setting the start state this way does not raise ValueChanged. The knob therefore has to
        // be placed by hand on the next line, and the caller's handler is not run, so whatever the
        // switch controls must already match the starting value.
        toggle.SetIsOnWithoutNotify(on);
        knobRect.AnchoredPosition = new Vector2(on ? 84 : 28, 0);
        return toggle;
    }

    private static void BuildToggles(SceneObject card, SpriteAtlas atlas, Driver driver)
    {
        var group = card.AddComponent<UIToggleGroup>();
        // Starts with the name and colour of the swatch that is switched on below without a
        // notification.
        var caption = Small(card, "Colour", "Mint", 440, 96, 120, 84, 36, Palette.MintDeep);
        ReadOnlySpan<(string name, EngineColor color, EngineColor deep)> swatches =
        [
            ("Cherry", Palette.Cherry, Palette.Cherry), ("Sun", Palette.Sun, Palette.TangerineDeep),
            ("Mint", Palette.Mint, Palette.MintDeep), ("Sky", Palette.Sky, Palette.SkyDeep),
        ];
        foreach (var (name, color, deep) in swatches)
        {
            // The number of toggles already in the group serves as the column index, giving x =
            // 32, 134, 236 and 338. This depends on each pass setting toggle.Group before the next
            // one begins.
            var obj = Box(card, name, 32 + (group.Toggles.Count * 102), 96, 84, 84);
            var face = Circle(obj, color, 6, Palette.Ink, 6);
            face.RaycastTarget = true;
            var check = SpriteImage(Centered(obj, "Check", Center, new Vector2(0, 2), new Vector2(58, 58)), atlas.GetSprite("check"));
            var toggle = obj.AddComponent<UIToggle>();
            toggle.TargetGraphic = face;
            toggle.Checkmark = check;
            toggle.HighlightedColor = new EngineColor(1.12f, 1.12f, 1.12f);
            toggle.SelectedColor = new EngineColor(1.12f, 1.12f, 1.12f);
            toggle.SetIsOnWithoutNotify(name == "Mint");
            toggle.Group = group;
            toggle.ValueChanged += on =>
            {
                // Picking a colour also switches the previous swatch off. Ignoring that event
                // keeps the old colour from writing its name over the new one, whichever event
                // comes first.
                if (!on) return;
                caption.Text = name;
                caption.Color = deep;
            };
        }

        // The vignette does not exist yet at this point; BuildVignette runs after the cards. The
        // handler reads the field when the switch is used, not now. The switch starts on because
        // the image is left enabled.
        driver.vignetteSwitch = Switch(card, "Edge vignette (shader)", 32, 196, true, on =>
        {
            if (driver.vignette is not null) driver.vignette.Enabled = on;
        });

        var fieldObj = Box(card, "NameField", 32, 266, 516, 80);
        var frame = Panel(fieldObj, Palette.White, 40, 5, Palette.Ink, 5);
        frame.RaycastTarget = true;
        var text = Label(Fill(fieldObj, "Text"), "", 40, Palette.Ink, align: TextAlign.MiddleLeft);
        Rect(text.SceneObject).Fill(0);
        // On a stretched element this is the difference from the parent's size, so the text gets
        // 516 - 64 = 452 by 80 - 10 = 70, or 32 free at each side and 5 above and below. The
        // placeholder uses the same numbers so that both start at the same spot.
        Rect(text.SceneObject).SizeDelta = new Vector2(-64, -10);
        var placeholder = Label(Fill(fieldObj, "Placeholder"), "Type your name\u2026", 40, Palette.Ink.WithAlpha(0.35f), align: TextAlign.MiddleLeft);
        Rect(placeholder.SceneObject).SizeDelta = new Vector2(-64, -10);
        placeholder.Bold = false;
        var field = fieldObj.AddComponent<UIInputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 12;
        field.CaretColor = Palette.Sky;
        field.CaretWidth = 5;
        field.TargetGraphic = frame;
        field.SelectedColor = new EngineColor(0.93f, 0.97f, 1f);
        field.HighlightedColor = new EngineColor(0.96f, 0.98f, 1f);

        var greeting = Small(card, "Greeting", "Up to 12 letters; Enter or a click elsewhere ends it", 32, 352, 516, 26, 20, Palette.Ink.WithAlpha(0.6f));
        // The instruction line is reused for the answer, so its colour and size change along with
        // its text. An empty name gets a greeting of its own.
        field.EndEdit += name =>
        {
            greeting.Text = name.Length == 0 ? "Hello, stranger!" : "Hello, " + name + "!";
            greeting.Color = Palette.Ink;
            greeting.FontSize = 24;
        };
    }

    private static void BuildStick(SceneObject card, SpriteAtlas atlas, Driver driver)
    {
        var area = Box(card, "StickArea", 28, 96, 300, 272);
        var pad = Panel(area, Palette.Cherry.WithAlpha(0.08f), 30, 3, Palette.Cherry.WithAlpha(0.45f));
        // The whole pad takes the pointer, not just the ring, which is what lets a press start
        // anywhere in the area.
        pad.RaycastTarget = true;
        var hint = Label(Fill(area, "Hint"), "Press and drag\nanywhere here", 28, Palette.Ink.WithAlpha(0.4f));
        hint.Bold = false;
        var stick = area.AddComponent<VirtualJoystick>();
        stick.HighlightedColor = EngineColor.White;
        stick.PressedColor = EngineColor.White;

        var ring = Centered(area, "Base", Center, Vector2.Zero, new Vector2(200, 200));
        Circle(ring, Palette.Cherry.WithAlpha(0.16f), 5, Palette.Ink.WithAlpha(0.75f));
        // The handle is a child of the ring, so its position is relative to the ring's centre. At
        // the range of 70 set below, its edge reaches 70 + 46 = 116, which is 16 past the ring's
        // radius of 100.
        var knob = Centered(ring, "Handle", Center, Vector2.Zero, new Vector2(92, 92));
        var knobFace = Circle(knob, Palette.White, 6, Palette.Ink, 6);
        knobFace.BottomColor = Palette.Cream;
        stick.Background = Rect(ring);
        stick.Handle = Rect(knob);
        stick.HandleRange = 70;
        driver.stickHint = hint;
        driver.stick = stick;

        // What the game reads, whichever device moves it: the stick, WASD / arrows, or a gamepad.
        var dial = Box(card, "Dial", 393, 90, 110, 110);
        Circle(dial, Palette.White, 5, Palette.Ink);
        Panel(Centered(dial, "H", Center, Vector2.Zero, new Vector2(96, 3)), Palette.Ink.WithAlpha(0.2f), 1);
        Panel(Centered(dial, "V", Center, Vector2.Zero, new Vector2(3, 96)), Palette.Ink.WithAlpha(0.2f), 1);
        var marker = Centered(dial, "Marker", Center, Vector2.Zero, new Vector2(30, 30));
        Circle(marker, Palette.Sun, 4, Palette.Ink);
        driver.marker = Rect(marker);
        driver.readout = Small(card, "Readout", "x 0.00  y 0.00", 340, 204, 216, 28, 22, Palette.Ink);

        var attack = Box(card, "Attack", 388, 244, 120, 120);
        var face = Circle(attack, Palette.Cherry, 6, Palette.Ink, 8);
        face.BottomColor = EngineColor.FromHex("#C81E1E");
        face.RaycastTarget = true;
        SpriteImage(Centered(attack, "Icon", Center, Vector2.Zero, new Vector2(84, 84)), atlas.GetSprite("burst"));
        var button = attack.AddComponent<VirtualAttackButton>();
        button.PressedColor = new EngineColor(0.85f, 0.85f, 0.85f);
        // The Driver scales this object, and the icon and the badge are its children, so the whole
        // button shrinks and swells as one.
        driver.attack = attack;
        // A badge counting attacks from every device: the button, Space / J, or the pad's A.
        var badge = Centered(attack, "Badge", new Vector2(0.9f, 0.12f), Vector2.Zero, new Vector2(50, 50));
        Circle(badge, Palette.Sun, 4, Palette.Ink);
        driver.attacks = Label(Fill(badge, "Count"), "0", 28, Palette.Ink);
    }

    private static void BuildVignette(SceneObject root, Driver driver)
    {
        var obj = Fill(root, "Vignette");
        var image = obj.AddComponent<UIImage>();
        image.RaycastTarget = false;
        var material = new Material("UI/EdgeVignette");
        // The same colour the Driver blends from when there is no flash. The Driver sets it again
        // on each update, so a new resting colour has to be changed in both places.
        material.SetColor("_VignetteColor", Palette.Ink.WithAlpha(0.5f));
        material.SetFloat("_Inner", 0.7f);
        material.SetFloat("_Softness", 0.42f);
        image.Material = material;
        driver.vignette = image;
        driver.vignetteMaterial = material;
    }

    private static RectTransform BuildFocusRing(SceneObject root)
    {
        // Anchored and pivoted at the bottom-left corner, so PlaceFocusRing can write a corner
        // position straight into it. The size of 10 by 10 is overwritten before the ring is first
        // shown.
        var ring = At(root, "FocusRing", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var image = Panel(ring, EngineColor.Clear, 30, 6, Palette.Sun);
        image.RaycastTarget = false;
        ring.SetActive(false);
        return Rect(ring);
    }

    /// <summary>Animates the fills, shows the move direction and the attack, and frames what keys have selected.</summary>
    private sealed class Driver : Component
    {
        public readonly List<UIImage> radialFills = [];
        public readonly List<UIImage> horizontalFills = [];
        /// <summary>
        /// The last item is the size the caption shows now; OnUpdate compares against it to see
        /// whether the caption is out of date.
        /// </summary>
        public readonly List<(UIText text, UIText caption, int shown)> autoTexts = [];
        /// <summary>
        /// These stay null until the card builders fill them, which happens after the component is
        /// created, so each use in OnUpdate is guarded.
        /// </summary>
        public RectTransform? marker;
        public UIText? readout;
        public UIText? attacks;
        public UIText? stickHint;
        public VirtualJoystick? stick;
        public SceneObject? attack;
        public UIImage? vignette;
        public Material? vignetteMaterial;
        public UIToggle? vignetteSwitch;
        public RectTransform? focusRing;

        /// <summary>
        /// No rounded stick value comes near this, so the first update writes the readout even when
        /// the stick is at rest.
        /// </summary>
        private int _shownX = int.MinValue;
        private int _shownY = int.MinValue;
        private int _attackCount;
        /// <summary>
        /// 1 when an attack starts, then down to 0; it drives both the button's swell and the
        /// vignette's colour.
        /// </summary>
        private float _flash;

        protected override void OnUpdate()
        {
            var t = (float)Time.RealTime;
            // Each fill grows by 0.3 a second, so it completes in about 3.3 s, and the remainder
            // drops it back to empty. Each later entry runs 0.35 ahead: at t = 3 the coin stands
            // at 0.9 and the pie at 1.25, which wraps to 0.25.
            for (var i = 0; i < radialFills.Count; i++) radialFills[i].FillAmount = (t * 0.3f + (i * 0.35f)) % 1f;
            // The sine is moved from -1..1 to 0..1, so the bars swing back and forth, about 4.8 s
            // a cycle, instead of snapping to empty. The 1.7 keeps the two out of step.
            for (var i = 0; i < horizontalFills.Count; i++) horizontalFills[i].FillAmount = 0.5f + (0.5f * MathF.Sin((t * 1.3f) + (i * 1.7f)));

            for (var i = 0; i < autoTexts.Count; i++)
            {
                var (text, caption, shown) = autoTexts[i];
                // The fitted size is known only after the text has been laid out, so it is read
                // here on each update and not when the card is built.
                var size = (int)MathF.Round(text.ResolvedFontSize);
                if (size == shown) continue;
                caption.Text = "auto " + size.ToString(CultureInfo.InvariantCulture);
                // The tuple is a value, so the new size has to be stored back into the list. That
                // is also why the loop uses an index: assigning to a list inside a foreach over it
                // makes the enumeration throw.
                autoTexts[i] = (text, caption, size);
            }

            var move = World.Actions.Move;
            // At a move length of 1 the marker's edge reaches 36 + 15 = 51, just inside the dial's
            // radius of 55.
            if (marker is not null) marker.AnchoredPosition = move * 36f;
            // Compared as whole hundredths, so the text is rebuilt only when a shown digit
            // changes: 0.707 becomes 71 and reads "0.71".
            var x = (int)MathF.Round(move.X * 100f);
            var y = (int)MathF.Round(move.Y * 100f);
            if (readout is not null && (x != _shownX || y != _shownY))
            {
                _shownX = x;
                _shownY = y;
                readout.Text = string.Create(CultureInfo.InvariantCulture, $"x {x / 100f:0.00}  y {y / 100f:0.00}");
            }
            if (stickHint is not null && stick is not null) stickHint.Enabled = !stick.IsHeld;

            if (World.Actions.AttackPressed)
            {
                _attackCount++;
                _flash = 1f;
                if (attacks is not null) attacks.Text = _attackCount.ToString(CultureInfo.InvariantCulture);
            }
            // The flash fades in a third of a second whatever the time scale. It is lowered in the
            // same update that sets it, so at 60 updates a second the first value used is about
            // 0.95.
            _flash = MathF.Max(0f, _flash - (Time.UnscaledDeltaTime * 3f));
            if (attack is not null)
            {
                // While the attack is held the button stays at 0.9, yet the flash keeps fading.
                // Let go after 0.1 s and it springs to about 1.08 before settling; after a longer
                // hold it returns straight to 1.
                var s = World.Actions.AttackDown ? 0.9f : 1f + (0.12f * _flash);
                attack.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            if (vignetteMaterial is not null)
            {
                // Every attack flashes the edges red for a moment.
                var c = EngineColor.Lerp(Palette.Ink.WithAlpha(0.5f), Palette.Cherry.WithAlpha(0.75f), _flash);
                vignetteMaterial.SetColor("_VignetteColor", c);
            }

            PlaceFocusRing();
        }

        /// <summary>
        /// Runs on every update, so the ring follows a selected element that moves or changes size,
        /// and hides when nothing is selected or the selected element is no longer active and
        /// enabled.
        /// </summary>
        private void PlaceFocusRing()
        {
            if (focusRing is null) return;
            var ui = World.Ui;
            var selected = ui.Selected;
            var show = selected is not null && selected.IsActiveAndEnabled;
            if (focusRing.SceneObject.ActiveSelf != show) focusRing.SceneObject.SetActive(show);
            if (!show) return;
            var r = selected!.ScreenRect;
            var scale = ui.CanvasScale;
            const float grow = 10f;
            // Turns a screen rectangle in pixels, y down from the top, into canvas units, y up
            // from the bottom. With scale 2, a screen height of 2160 and a rectangle at (200, 400)
            // of 300 by 100, the corner is 100 - 10 = 90 and (2160 - 400 - 100) / 2 - 10 = 820.
            // The size on the next line becomes 170 by 70, as the margin counts on both sides.
            focusRing.AnchoredPosition = new Vector2((r.X / scale) - grow, ((ui.ScreenHeight - r.Y - r.Height) / scale) - grow);
            focusRing.SizeDelta = new Vector2((r.Width / scale) + (2 * grow), (r.Height / scale) + (2 * grow));
        }
    }
}
