/*
 * Builds the title screen's object tree in code and wires it to StartUI, which receives the
 * buttons, labels and animator it works with. Build creates StartUI first, since the helpers
 * attach its methods as listeners, then lets each helper add one part under a common root. That
 * root carries the CanvasGroup and the Animator whose In, Out and Hide states fade, scale and
 * enable the whole screen together. Building ends in the Hide state, so nothing is visible until
 * In is played. The focus ring is separate and hangs on the canvas itself.
 */
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The title screen: the logo up top, the level caption over START at the bottom, the name and the colour
/// picker on the left, the two level-up purchases on the right. The top corners stay free for the coin
/// counter (left) and the settings button (right), the bottom corners for more buttons.
/// </summary>
internal static class TitleScreen
{
    /// <summary>
    /// Shared by the buttons made in Pressable and the colour swatches, so a change here shows on
    /// both. The name field sets its own tints.
    /// </summary>
    private static readonly EngineColor Lit = new(1.1f, 1.1f, 1.1f);
    private static readonly EngineColor Pressed = new(0.85f, 0.85f, 0.85f);
    /// <summary>
    /// Grey and GreyDeep replace the warm colours on the purchase faces that cannot be pressed.
    /// </summary>
    private static readonly EngineColor Grey = EngineColor.FromHex("#9AA3B5");
    private static readonly EngineColor GreyDeep = EngineColor.FromHex("#6E778A");

    /// <summary>
    /// Needs World.Current to be set already, because the sprite atlas and the colour settings are
    /// loaded through it.
    /// </summary>
    public static void Build(SceneObject canvas)
    {
        var world = World.Current;
        var atlas = SpriteAtlas.Load(world, UiSandbox.AtlasPath);
        var holder = Fill(canvas, "StartUI");
        holder.Tag = TagNames.Of(TagName.UIStart);
        var start = holder.AddComponent<StartUI>();

        var root = Fill(holder, "Root");
        // The group sits on Root and not on the tagged holder, so hiding the screen leaves the
        // holder and StartUI active.
        var group = root.AddComponent<CanvasGroup>();

        // START first: with nothing selected yet, Enter goes to the first button of the screen.
        start.startButton = BuildStartButton(root, start);
        // The logo's bob and START's pulse loop only while the screen shows.
        Animator[] loops = [BuildLogo(root), start.startButton.GetComponent<Animator>()!];
        start.levelText = BuildLevelCaption(root);
        BuildLevelUps(root, start, atlas);
        BuildPlayerCard(root, start, world.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings"));
        BuildHint(root);
        BuildSettingsButton(root);

        // These are setters which the clips below call with the current track value. All three
        // states drive the same two, so a state takes over from whatever the previous one left.
        var scale = ScaleOf(root);
        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        // Input is switched on at time 0, so the player can press START while the screen is still
        // fading in. The fade is done at 0.25 s, while the scale goes on to 0.45 s and overshoots
        // 1 slightly before settling.
        animator.AddState((int)StartUI.State.In, new AnimationClip(0.45f)
            .Event(0f, () =>
            {
                Usable(group, true);
                Run(loops, true);
                // Enter on a fresh title starts the match, and the focus ring shows it.
                start.World.Ui.Selected = start.startButton;
            })
            .Float(alpha, K(0f, 0f), K(0.25f, 1f, Ease.OutQuad))
            .Float(scale, K(0f, 0.9f), K(0.45f, 1f, Ease.OutBack)));
        // Input goes off at once, so a second press during the fade does nothing. The loops are
        // held only at 0.35 s, after the alpha has reached 0 at 0.3 s, so nobody sees them freeze.
        // The scale ends at 1.08, and In starts it again from 0.9.
        animator.AddState((int)StartUI.State.Out, new AnimationClip(0.35f)
            .Event(0f, () => Usable(group, false))
            .Event(0.35f, () => Run(loops, false))
            .Float(alpha, K(0f, 1f), K(0.3f, 0f, Ease.InQuad))
            .Float(scale, K(0f, 1f), K(0.35f, 1.08f, Ease.OutQuad)));
        // Has no length, so it takes effect at once: both switches go off and the alpha becomes 0.
        // Scale is left alone, since In sets it from its first key.
        animator.AddState((int)StartUI.State.Hide, new AnimationClip(0f)
            .Event(0f, () =>
            {
                Usable(group, false);
                Run(loops, false);
            })
            .Float(alpha, K(0f, 0f)));
        // The state survives the screen being switched off and on around the skin screen.
        animator.KeepStateOnDisable = true;
        // Played only after all the states are added and the loops exist, because its event
        // switches those loops off.
        animator.Play((int)StartUI.State.Hide);
        start.animator = animator;

        // Placed outside Root, so the screen's fade, scale and input switches do not affect it.
        BuildFocusRing(canvas);
    }

    /// <summary>
    /// The two flags change together because the alpha tracks do not touch them: a faded screen has
    /// to be told separately to stop reacting and to let clicks through.
    /// </summary>
    private static void Usable(CanvasGroup group, bool usable)
    {
        group.Interactable = usable;
        group.BlocksRaycasts = usable;
    }

    /// <summary>Runs or holds looping decorations; held ones go on from where they stood.</summary>
    private static void Run(Animator[] loops, bool run)
    {
        foreach (var loop in loops) loop.Enabled = run;
    }

    private static Animator BuildLogo(SceneObject root)
    {
        // Smaller than the screen's width allows, so the sides keep room for the cards.
        var frame = Centered(root, "LogoFrame", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(1100, 340));
        // The scale is on the frame because the animation below overwrites the logo's own scale
        // each frame. At 0.8 the 1100 by 340 design takes up 880 by 272, and the children keep
        // their unscaled coordinates.
        frame.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var logo = Centered(frame, "Logo", Center, Vector2.Zero, new Vector2(1100, 340));

        // Paint drops around the name, in a few of the rain colours.
        Drop(logo, new Vector2(-470, 110), 58, Palette.Cherry);
        Drop(logo, new Vector2(-520, -40), 40, Palette.Sun);
        Drop(logo, new Vector2(-420, -120), 30, Palette.Mint);
        Drop(logo, new Vector2(480, 120), 46, Palette.Lilac);
        Drop(logo, new Vector2(530, -20), 62, Palette.Aqua);
        Drop(logo, new Vector2(430, -125), 34, Palette.Berry);

        var title = Centered(logo, "Title", Center, new Vector2(0, 10), new Vector2(1000, 300));
        Label(title, "Drizzle", 250, Palette.White, 18, Palette.Sky, 20, Palette.SkyDeep);

        var bob = OffsetY(logo);
        var squash = logo.Transform;
        // Two tracks make one bounce: up 16, down at 1.2 s, up 8, down at 2.4 s. The squash peaks
        // at each landing; a value of 0.03 gives a width of 1.03 and a height of 0.97. Both tracks
        // end on the value they start with, so the loop has no jump.
        var clip = new AnimationClip(2.4f, loop: true)
            .Float(bob, K(0f, 0f), K(0.6f, 16f, Ease.OutQuad), K(1.2f, 0f, Ease.InQuad), K(1.8f, 8f, Ease.OutQuad), K(2.4f, 0f, Ease.InQuad))
            .Float(v => squash.LocalScale = new Vector3(1f + v, 1f - v, 1f),
                K(0f, 0.03f), K(0.15f, 0f, Ease.OutQuad), K(1.1f, 0f), K(1.2f, 0.02f, Ease.InQuad), K(1.35f, 0f, Ease.OutQuad), K(2.3f, 0f), K(2.4f, 0.03f, Ease.InQuad));
        var animator = logo.AddComponent<Animator>();
        animator.KeepStateOnDisable = true;
        return animator.AddState(0, clip);
    }

    private static void Drop(SceneObject parent, Vector2 position, float size, EngineColor color)
    {
        var drop = Centered(parent, "Drop", Center, position, new Vector2(size, size));
        Circle(drop, color, 6, Palette.White, 6);
        // The highlight is proportional to the drop, up and to the left. For size 50 it is 14
        // across and sits 9 units off the centre on both axes.
        var shine = Centered(drop, "Shine", Center, new Vector2(-size * 0.18f, size * 0.18f), new Vector2(size * 0.28f, size * 0.28f));
        Circle(shine, Palette.White.WithAlpha(0.8f));
    }

    private static UIText BuildLevelCaption(SceneObject root)
    {
        var pill = Centered(root, "LevelPill", new Vector2(0.5f, 0.375f), Vector2.Zero, new Vector2(320, 86));
        pill.Tag = TagNames.Of(TagName.UILevel);
        Panel(pill, Palette.InkPanel, 43, 5, Palette.White, 6);
        var textObj = Centered(pill, "Text", Center, new Vector2(0, 2), new Vector2(300, 80));
        var text = Label(textObj, "LEVEL 1", 52, Palette.White);
        // The same label goes to LevelUI here and, through the return value, to StartUI.levelText,
        // so both can write to it.
        pill.AddComponent<LevelUI>().LevelTx = text;
        return text;
    }

    private static UIButton BuildStartButton(SceneObject root, StartUI start)
    {
        var buttonObj = Centered(root, "StartButton", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(560, 170));
        var face = Panel(buttonObj, Palette.Mint, 74, 9, Palette.White, 14);
        face.BottomColor = Palette.MintDeep;
        // Needed for the face to receive pointer clicks; Pressable does not set it, so each caller
        // has to.
        face.RaycastTarget = true;
        var textObj = Centered(buttonObj, "Text", Center, new Vector2(0, 6), new Vector2(520, 150));
        Label(textObj, "START", 110, Palette.White, 10, Palette.MintDeep, 8);

        var button = Pressable(buttonObj, face);
        button.AddListener(start.StartButton);

        // Starts and ends at scale 1, so the repeat is seamless.
        var pulse = new AnimationClip(1.4f, loop: true)
            .Float(ScaleOf(buttonObj), K(0f, 1f), K(0.7f, 1.06f, Ease.InOutSine), K(1.4f, 1f, Ease.InOutSine));
        // Build fetches this Animator from the button to hold and run it with the logo's, so it
        // has to stay on the button object itself.
        buttonObj.AddComponent<Animator>().AddState(0, pulse).KeepStateOnDisable = true;
        return button;
    }

    /// <summary>
    /// Only adds the button and its tints. The listener is left to the caller, since the action
    /// differs from one button to the next.
    /// </summary>
    private static UIButton Pressable(SceneObject obj, UIImage face)
    {
        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.HighlightedColor = Lit;
        button.SelectedColor = Lit;
        button.PressedColor = Pressed;
        return button;
    }

    /// <summary>The size and health purchases, stacked on the right, each an affordable and an unaffordable face.</summary>
    private static void BuildLevelUps(SceneObject root, StartUI start, SpriteAtlas atlas)
    {
        // Both faces fill the same card and lie on top of each other, and both are active after
        // building; StartUI gets references to the two so that one can be shown at a time. The
        // cards are 200 tall with centres 230 apart, which leaves a gap of 30.
        var size = At(root, "SizeUp", Right, new Vector2(-40, 110), new Vector2(360, 200));
        start.sizeUpButton_enable = Face(size, "Enable", "SIZE UP", atlas.GetSprite("umbrella"), atlas, start.BtSizeUp);
        start.sizeUpButton_disable = Face(size, "Disable", "SIZE UP", atlas.GetSprite("umbrella"), atlas, null);

        var health = At(root, "HealthUp", Right, new Vector2(-40, -120), new Vector2(360, 200));
        start.healthButton_enable = Face(health, "Enable", "HEALTH UP", atlas.GetSprite("heart"), atlas, start.BtHealthUp);
        start.healthButton_disable = Face(health, "Disable", "HEALTH UP", atlas.GetSprite("heart"), atlas, null);
    }

    /// <summary>One face of a purchase: bright and pressable when <paramref name="buy"/> is given, greyed out otherwise.</summary>
    private static StatusButton Face(SceneObject card, string name, string caption, Sprite? icon, SpriteAtlas atlas, Action? buy)
    {
        // A missing action is what marks the greyed face. It then gets no UIButton, and its
        // StatusButton.button is not assigned, so code using that field must allow for it.
        var enabled = buy is not null;
        var obj = Fill(card, name);
        var face = Panel(obj, enabled ? Palette.Sun : Grey, 36, 7, Palette.White, 10);
        face.BottomColor = enabled ? Palette.Tangerine : GreyDeep;
        // The greyed face takes the click too, so it does not fall through to the arena behind.
        face.RaycastTarget = true;
        var deep = enabled ? Palette.TangerineDeep : GreyDeep;

        var badge = Centered(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(82, 26), new Vector2(116, 116));
        Circle(badge, Palette.White.WithAlpha(enabled ? 0.9f : 0.5f), 5, deep);
        var picture = Centered(badge, "Picture", Center, Vector2.Zero, new Vector2(90, 90));
        Picture(picture, icon, enabled ? EngineColor.White : new EngineColor(0.75f, 0.75f, 0.78f));

        // Both captions have the same 200 units of width, and "HEALTH UP" is the longer one, so
        // the text is left to fit itself.
        Label(At(obj, "Caption", TopLeft, new Vector2(150, -20), new Vector2(200, 56)), caption, 40, Palette.White, 6, deep, align: TextAlign.MiddleLeft).AutoSize = true;
        var level = Label(At(obj, "Level", TopLeft, new Vector2(150, -74), new Vector2(200, 44)), "level 1", 36, Palette.White, 5, deep, align: TextAlign.MiddleLeft);

        var price = Centered(obj, "Price", Bottom, new Vector2(0, 44), new Vector2(300, 64));
        Panel(price, Palette.Ink.WithAlpha(enabled ? 0.55f : 0.35f), 32);
        Picture(Centered(price, "Coin", Left, new Vector2(40, 0), new Vector2(52, 52)), atlas.GetSprite("coin"), enabled ? EngineColor.White : new EngineColor(0.8f, 0.8f, 0.8f));
        var star = Label(Centered(price, "Amount", Center, new Vector2(20, 1), new Vector2(200, 60)), "15", 44, Palette.White, 5, Palette.Ink);

        // MAX has the same place and size as the price, so only one of them should be active. It
        // starts hidden, and StatusButton holds both for the swap.
        var maxObj = Centered(obj, "Max", Bottom, new Vector2(0, 44), new Vector2(300, 64));
        var max = Label(maxObj, "MAX", 50, Palette.Sun, 6, Palette.Ink, 4);
        maxObj.SetActive(false);

        var status = obj.AddComponent<StatusButton>();
        status.level = level;
        status.star = star;
        status.starGrp = price;
        status.max = max;
        if (buy is not null)
        {
            status.button = Pressable(obj, face);
            status.button.AddListener(buy);
        }
        return status;
    }

    /// <summary>The player's card on the left: the name field and one swatch per paint colour.</summary>
    private static void BuildPlayerCard(SceneObject root, StartUI start, RainColorSettings colors)
    {
        // The card is 470 by 430, and the positions below are measured from its top-left corner,
        // so Y values are negative going down.
        var card = At(root, "PlayerCard", Left, new Vector2(40, -5), new Vector2(470, 430));
        Panel(card, Palette.InkPanel, 36, 6, Palette.White, 10);

        Label(At(card, "NameCaption", TopLeft, new Vector2(34, -16), new Vector2(300, 44)), "NAME", 32, Palette.Cream, align: TextAlign.MiddleLeft);
        var fieldObj = At(card, "NameField", TopLeft, new Vector2(30, -64), new Vector2(410, 88));
        var frame = Panel(fieldObj, Palette.White, 30, 5, Palette.Ink, 5);
        frame.RaycastTarget = true;
        var text = Label(Fill(fieldObj, "Text"), "", 46, Palette.Ink, align: TextAlign.MiddleLeft);
        // The text stretches with the field, and these values inset it. In a field 410 wide the
        // text gets 300, with a margin of 30 on the left and 80 on the right. The round tab
        // reaches 76 in from the right edge, so long names stop just short of it.
        Rect(text.SceneObject).SizeDelta = new Vector2(-110, -10);
        Rect(text.SceneObject).AnchoredPosition = new Vector2(-25, 0);
        var placeholder = Label(Fill(fieldObj, "Placeholder"), "Your name", 46, Palette.Ink.WithAlpha(0.35f), align: TextAlign.MiddleLeft);
        // Must match the inset of the typed text, or the words would jump sideways when typing
        // starts.
        Rect(placeholder.SceneObject).SizeDelta = new Vector2(-110, -10);
        Rect(placeholder.SceneObject).AnchoredPosition = new Vector2(-25, 0);
        // A pencil-blue tab says the box can be typed in.
        var edit = Centered(fieldObj, "Edit", Right, new Vector2(-44, 0), new Vector2(64, 64));
        Circle(edit, Palette.Sky, 4, Palette.SkyDeep);
        Label(Centered(edit, "Mark", Center, new Vector2(0, 2), new Vector2(60, 60)), "Aa", 30, Palette.White);

        var field = fieldObj.AddComponent<UIInputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // The limit comes from StartUI, so the field and the code that handles the name agree on
        // the length.
        field.CharacterLimit = StartUI.MaxNameLength;
        field.CaretColor = Palette.Sky;
        field.CaretWidth = 5;
        field.TargetGraphic = frame;
        field.SelectedColor = new EngineColor(0.93f, 0.97f, 1f);
        field.HighlightedColor = new EngineColor(0.96f, 0.98f, 1f);
        // FilterName runs on every change of the text, SetPlayerName only when editing ends. The
        // latter takes no argument, so the text passed by the event is dropped.
        field.ValueChanged += start.FilterName;
        field.EndEdit += _ => start.SetPlayerName();
        start.nameInputField = field;

        Label(At(card, "ColorCaption", TopLeft, new Vector2(34, -170), new Vector2(300, 44)), "COLOUR", 32, Palette.Cream, align: TextAlign.MiddleLeft);
        var picker = card.AddComponent<ColorChange>();
        // The group ties the swatches together so that choosing one releases the one before.
        var toggleGroup = card.AddComponent<UIToggleGroup>();
        for (var c = 0; c < colors.StageColorList.Count; c++)
        {
            // Six swatches to a row, filled left to right. Colour 7 lands in column 1, row 1, at x
            // = 100 and y = -312. Twelve colours make two rows ending 376 below the card's top,
            // inside its 430; a third row would run past the bottom.
            var column = c % 6;
            var row = c / 6;
            var obj = At(card, "Color" + c.ToString(System.Globalization.CultureInfo.InvariantCulture), TopLeft,
                new Vector2(30 + (column * 70), -222 - (row * 90)), new Vector2(64, 64));
            var swatch = Circle(obj, colors.StageColorList[c].Color, 5, Palette.White, 4);
            swatch.RaycastTarget = true;
            // Has a clear fill and is larger than the swatch, 84 against 64, so it frames the
            // colour without covering it. As the checkmark it marks the chosen swatch.
            var ring = Circle(Centered(obj, "Ring", Center, Vector2.Zero, new Vector2(84, 84)), EngineColor.Clear, 7, Palette.Sun);

            var toggle = obj.AddComponent<UIToggle>();
            toggle.TargetGraphic = swatch;
            toggle.Checkmark = ring;
            toggle.HighlightedColor = Lit;
            toggle.SelectedColor = Lit;
            toggle.Group = toggleGroup;
            // The loop variable is shared by all the handlers, so each needs its own copy. Without
            // it every swatch would report the list's final count, which is no valid colour.
            var value = c;
            toggle.ValueChanged += on =>
            {
                // Changing colour also fires the event on the swatch being released, with false.
                // Only the one switched on may set the colour.
                if (on) picker.ColorChangeButton(value);
            };
            // Added in list order, so a toggle's index here equals its colour number.
            picker.toggles.Add(toggle);
        }
    }

    /// <summary>The gear in the top-right corner that opens the settings.</summary>
    private static void BuildSettingsButton(SceneObject root)
    {
        var obj = At(root, "SettingsButton", Vector2.One, new Vector2(-36, -30), new Vector2(124, 124));
        var face = Circle(obj, Palette.White, 7, Palette.Ink, 8);
        face.BottomColor = Palette.Cream;
        face.RaycastTarget = true;
        var button = obj.AddComponent<UIButton>();
        // The settings screen is looked up at the moment of the click, so it may be created after
        // this button. If there is none, the click does nothing.
        button.AddListener(() => SettingsUI.instance?.Open(null, button));
        MenuKit.Gear(obj, 76, Palette.Ink, Palette.White);
        MenuKit.Ring(obj, button, 74);
    }

    private static void BuildHint(SceneObject root)
    {
        // Plain text with no link to the input code, so a changed key binding has to be changed
        // here by hand as well.
        var hint = At(root, "Hint", Bottom, new Vector2(0, 36), new Vector2(1700, 64));
        Label(hint, "Move  WASD / Arrows / Stick     \u2022     Spray  Space / J / A     \u2022     Start  Enter",
            36, Palette.White, 5, Palette.Ink.WithAlpha(0.7f), 4);
    }

    /// <summary>A frame round what keys or the gamepad have selected, anywhere on the canvas.</summary>
    private static void BuildFocusRing(SceneObject canvas)
    {
        var layer = Fill(canvas, "FocusRing");
        var ring = At(layer, "Ring", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        Panel(ring, EngineColor.Clear, 40, 7, Palette.Sun);
        ring.SetActive(false);
        // The component sits on the layer and not on the ring, because the ring is switched off
        // while nothing is framed and a component on it would stop along with it. The 10 by 10
        // size is only a starting value.
        layer.AddComponent<FocusRing>().ring = Rect(ring);
    }
}
