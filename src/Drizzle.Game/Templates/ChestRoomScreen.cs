/*
 * Builds the object trees and animators of the chest room once, and wires them into the components
 * that run them. BuildTopKeys comes first, because Build needs the toggles and the root it
 * returns. Build then puts a ChestRoomWindow on a holder, and each private builder adds its part
 * beneath that holder, storing references in the window or returning its own component for Build
 * to store. The room, the invitation, the best-reward window and the flying key end up inactive,
 * so something has to activate them before they show. Animator states are the window enums cast to
 * int; a state given a third argument moves on to that state when its clip ends.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The chest room's screens: the key row at the top (beside the coins and the kill counter), the flying key,
/// the invitation, the room with its picture of the nine chests and a button over each, the button bar of keys,
/// more keys and next, and the best-reward window.
/// </summary>
internal static class ChestRoomScreen
{
    private static readonly EngineColor Card = EngineColor.FromHex("#7A4A2A");
    private static readonly EngineColor CardDeep = EngineColor.FromHex("#4E2D18");
    private static readonly EngineColor Gold = EngineColor.FromHex("#FFC93C");
    private static readonly EngineColor GoldDeep = EngineColor.FromHex("#C98A12");
    private static readonly EngineColor Empty = EngineColor.FromHex("#1E2A4A").WithAlpha(0.28f);
    /// <summary>
    /// Shared by the chests' picture and the button grid over it, so the two stay aligned. Split
    /// three by three it gives cells of 400 by 200.
    /// </summary>
    private static readonly Vector2 ViewSize = new(1200, 600);

    /// <summary>The key row: built early, so the HUD and the title both show it under their own screens.</summary>
    public static UIToggle[] BuildTopKeys(SceneObject canvas, out SceneObject root)
    {
        // The root goes out separately from the toggles, so the whole row can be switched on or
        // off without touching which keys are lit.
        root = At(canvas, "TopKeys", TopLeft, new Vector2(370, -28), new Vector2(280, 104));
        Panel(root, Palette.White, 52, 6, Palette.Ink, 8);
        var slots = new UIToggle[3];
        // Slot centres fall at x 58, 140 and 222. With a width of 76 this leaves 6 between slots
        // and 20 at either end of the 280-wide row.
        for (var i = 0; i < 3; i++)
            slots[i] = Slot(Centered(root, "Key" + (i + 1), Left, new Vector2(58 + (i * 82), 0), new Vector2(76, 76)));
        return slots;
    }

    /// <summary>
    /// The toggles are the array from BuildTopKeys, kept by reference and in slot order, left to
    /// right. The window component is created before the builders run because they fill its fields
    /// and hook its methods to buttons.
    /// </summary>
    public static void Build(SceneObject canvas, UIToggle[] topKeys, SceneObject topKeyRoot)
    {
        var holder = Fill(canvas, "ChestRoomWindow");
        holder.Tag = TagNames.Of(TagName.UIChestRoomWindow);
        var window = holder.AddComponent<ChestRoomWindow>();
        window.topUIKeyToggle = topKeys;
        window.topKeyRoot = topKeyRoot;

        BuildRoom(holder, window);
        window.goChestRoomWindow = BuildInvitation(holder, window);
        window.bestItemGetWindow = BuildBestItem(holder, window);
        // The flying key hangs from the holder itself, not from the room or the invitation, so it
        // can play while both of those are inactive.
        BuildFlyingKey(holder, window);
    }

    /// <summary>A slot: a faint key always, the golden one over it while a key is held.</summary>
    private static UIToggle Slot(SceneObject slot)
    {
        // The drawn key is 76 tall whatever the slot's size: it fills the 76 slots of the top row
        // and leaves a margin in the 110 slots of the button bar.
        Key(Fill(slot, "Empty"), 76, Empty);
        var lit = Fill(slot, "Lit");
        Key(lit, 76, Gold, GoldDeep);
        var toggle = slot.AddComponent<UIToggle>();
        // The toggle only carries the held or not held state. With both flags off, neither
        // navigation nor a press can change it; code has to.
        toggle.Navigable = false;
        toggle.Interactable = false;
        var keySlot = slot.AddComponent<KeySlot>();
        keySlot.toggle = toggle;
        keySlot.lit = lit;
        // A slot starts out empty. KeySlot holds both the toggle and the golden key, which makes
        // it the link between the state and what is seen.
        lit.SetActive(false);
        return toggle;
    }

    /// <summary>A key drawn from round shapes, <paramref name="size"/> tall, leaning: a ring bow, a shaft and two teeth.</summary>
    public static void Key(SceneObject parent, float size, EngineColor color, EngineColor? outline = null)
    {
        // All parts hang from this one square, so the tilt below turns the key as a whole and the
        // part offsets can be written as if it stood upright.
        var key = Centered(parent, "KeyShape", Center, Vector2.Zero, new Vector2(size, size));
        key.Transform.LocalEulerAngles = new Vector3(0f, 0f, -35f);
        // The outline is a twentieth of the size but at least 2, a floor that matters below size
        // 40. A 76 key gets 3.8 and a 150 key gets 7.5. Without an outline colour the width is 0
        // and the ink is clear.
        var line = outline is null ? 0f : MathF.Max(2f, size * 0.05f);
        var ink = outline ?? EngineColor.Clear;
        Panel(Centered(key, "Shaft", Center, new Vector2(0, -size * 0.12f), new Vector2(size * 0.16f, size * 0.62f)), color, size * 0.05f, line, ink);
        Panel(Centered(key, "ToothA", Center, new Vector2(size * 0.12f, -size * 0.36f), new Vector2(size * 0.18f, size * 0.1f)), color, size * 0.03f, line, ink);
        Panel(Centered(key, "ToothB", Center, new Vector2(size * 0.1f, -size * 0.2f), new Vector2(size * 0.13f, size * 0.09f)), color, size * 0.03f, line, ink);
        // The bow spans 0.04 to 0.48 of the size above the centre, while the shaft reaches up to
        // 0.19, so the two overlap and no gap shows between them.
        var bow = Centered(key, "Bow", Center, new Vector2(0, size * 0.26f), new Vector2(size * 0.44f, size * 0.44f));
        Circle(bow, color, line, ink);
        // The hole is a painted white disc, not a cut-out, so it does not show what lies behind
        // the key. A key without an outline gets a fainter one to suit its flat look.
        Circle(Centered(bow, "Hole", Center, Vector2.Zero, new Vector2(size * 0.18f, size * 0.18f)), outline is null ? Palette.White.WithAlpha(0.6f) : Palette.White);
    }

    /// <summary>
    /// Fills the window's references for the header, the picture, the nine chests and the button
    /// bar, then adds the open and close animation. The button bar has an animator of its own, so
    /// its state changes independently of the room's.
    /// </summary>
    private static void BuildRoom(SceneObject holder, ChestRoomWindow window)
    {
        var root = Fill(holder, "Room");
        var group = root.AddComponent<CanvasGroup>();
        // The dim layer covers the full screen and takes the pointer, so presses beside the card
        // do not reach the screens below.
        Panel(Fill(root, "Dim"), Palette.Ink.WithAlpha(0.6f), 0f).RaycastTarget = true;
        var card = Centered(root, "Card", Center, new Vector2(0, -50), new Vector2(1420, 940));
        Panel(card, Card, 60, 9, Gold, 18).BottomColor = CardDeep;
        var ribbon = Centered(card, "Title", Top, new Vector2(0, 10), new Vector2(700, 130));
        Panel(ribbon, Palette.Berry, 56, 9, Palette.White, 12).BottomColor = EngineColor.FromHex("#D12F68");
        Label(ribbon, "CHEST ROOM", 88, Palette.White, 10, EngineColor.FromHex("#A81F50"), 8);

        // The best reward in the header.
        var best = Centered(card, "BestReward", Top, new Vector2(0, -132), new Vector2(640, 124));
        Panel(best, CardDeep.WithAlpha(0.6f), 40);
        Label(Centered(best, "Caption", Left, new Vector2(190, 0), new Vector2(340, 120)), "BEST\nREWARD", 50, Gold, 6, Palette.Ink, 4);
        var frame = Centered(best, "Frame", Right, new Vector2(-130, 0), new Vector2(150, 150));
        Panel(frame, Palette.White, 40, 7, Gold, 8).BottomColor = Palette.Cream;
        var item = Centered(frame, "Item", Center, Vector2.Zero, new Vector2(134, 134));
        // The header frame holds two alternatives in the same place, an item picture and a coin
        // group. Both are handed to the window, and nothing here picks between them.
        window.itemImage = item.AddComponent<UIImage>();
        window.itemImage.PreserveAspect = true;
        var coins = Fill(frame, "Coins");
        // This panel is clear and only gives the window a handle on the group. The visible coins
        // are its children, so recolouring this image does not change them.
        window.coinImage = Panel(coins, EngineColor.Clear, 0f);
        CoinScreen.Coin(coins, "Back", Center, new Vector2(-22, 18), 80);
        CoinScreen.Coin(coins, "Front", Center, new Vector2(18, -8), 100);
        // The amount is fixed text: its label is not handed to the window.
        Label(Centered(coins, "Amount", Bottom, new Vector2(0, 4), new Vector2(170, 50)), "3000", 44, Palette.Sun, 6, Palette.Ink, 3);

        // The chests' picture, drawn by the room's own camera, with a button over each chest.
        var view = Centered(card, "Chests", Center, new Vector2(0, 10), ViewSize);
        var picture = Centered(view, "Picture", Center, Vector2.Zero, ViewSize).AddComponent<UIImage>();
        // The picture must not take the pointer; presses belong to the chest buttons laid over it.
        picture.RaycastTarget = false;
        window.chestPicture = picture;
        // The window's array has to exist already with room for nine, since only its elements are
        // set here. The index is also the chest's number.
        for (var i = 0; i < 9; i++) window.chestRoomItem[i] = BuildChestItem(view, window, i);

        BuildButtonBar(card, window);

        // The scale acts on the card alone while the alpha acts on the whole root. The dim layer
        // therefore fades but keeps covering the full screen during the pop.
        var scale = ScaleOf(card);
        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        animator.DefaultState = (int)ChestRoomWindow.WindowState.In;
        animator.AddState((int)ChestRoomWindow.WindowState.In, new AnimationClip(0.5f)
            .Float(alpha, K(0f, 0f), K(0.2f, 1f, Ease.OutQuad))
            .Float(scale, K(0f, 0.6f), K(0.35f, 1.04f, Ease.OutQuad), K(0.5f, 1f, Ease.InOutSine)), (int)ChestRoomWindow.WindowState.Hold);
        // Hold has no tracks, so it relies on In having ended at alpha 1 and scale 1.
        animator.AddState((int)ChestRoomWindow.WindowState.Hold, new AnimationClip(0f));
        // The clip switches off the root that carries this animator at 0.35 s, when the fade is
        // done. Opening again needs the root activated from outside; In then rewrites alpha and
        // scale from its first keys, so the 0 and 0.8 left by Out do no harm.
        animator.AddState((int)ChestRoomWindow.WindowState.Out, new AnimationClip(0.35f)
            .Float(alpha, K(0f, 1f), K(0.35f, 0f, Ease.InQuad))
            .Float(scale, K(0f, 1f), K(0.35f, 0.8f, Ease.InBack))
            .Active(root, (0f, true), (0.35f, false)));
        window.windowAnimator = animator;
        root.SetActive(false);
    }

    /// <summary>The overlay of one chest: a clear button over its cell, and the prize that shows once it is open.</summary>
    private static ChestRoomItem BuildChestItem(SceneObject view, ChestRoomWindow window, int no)
    {
        var cell = new Vector2(ViewSize.X / 3f, ViewSize.Y / 3f);
        // Chests are numbered from 0, row by row from the top left. Number 0 sits at (-400, 200),
        // number 5 at (400, 0), and number 7 at (0, -200). The buttons are 30 narrower and 14
        // lower than the cell, which keeps neighbours from touching.
        var at = new Vector2(((no % 3) - 1) * cell.X, (1 - (no / 3)) * cell.Y);
        var obj = Centered(view, "Chest" + (no + 1), Center, at, cell - new Vector2(30, 14));
        var item = obj.AddComponent<ChestRoomItem>();
        item.chestRoomWindow = window;
        // The number counts from 0, while the object's name counts from 1.
        item.no = no;
        var hit = obj.AddComponent<UIImage>();
        // The image is invisible and exists to give the button an area that takes the pointer.
        hit.Color = EngineColor.Clear;
        hit.RaycastTarget = true;
        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = hit;
        button.AddListener(item.Press);
        MenuKit.Ring(obj, button, 40);
        item.openButton = button;

        var prize = Centered(obj, "Prize", Center, new Vector2(0, 40), new Vector2(300, 150));
        item.itemImage = Centered(prize, "Item", Center, new Vector2(0, 10), new Vector2(150, 150)).AddComponent<UIImage>();
        item.itemImage.PreserveAspect = true;
        // The three piles share one spot and all start hidden, so a coin prize shows by activating
        // the pile that fits it.
        item.coinSmallImage = CoinPile(prize, "Small", 1);
        item.coinMediumImage = CoinPile(prize, "Medium", 2);
        item.coinLargeImage = CoinPile(prize, "Large", 3);
        item.coinNumTxt = Label(Centered(prize, "Amount", Bottom, new Vector2(0, -18), new Vector2(280, 64)), "0", 56, Palette.Sun, 8, Palette.Ink, 5);
        var pop = ScaleOf(prize);
        item.itemAnimator = prize.AddComponent<Animator>();
        item.itemAnimator.DefaultState = (int)ChestRoomItem.ItemState.Disable;
        // The resting state shrinks the prize to a thousandth instead of deactivating it, so the
        // object that carries the animator stays active.
        item.itemAnimator.AddState((int)ChestRoomItem.ItemState.Disable, new AnimationClip(0f).Float(pop, K(0f, 0.001f)));
        item.itemAnimator.AddState((int)ChestRoomItem.ItemState.In, new AnimationClip(0.45f)
            .Float(pop, K(0f, 0.2f), K(0.3f, 1.2f, Ease.OutQuad), K(0.45f, 1f, Ease.InOutSine)), (int)ChestRoomItem.ItemState.Hold);
        // Hold sets the full scale itself, so jumping straight to it from Disable, without playing
        // In, still shows the prize at its proper size.
        item.itemAnimator.AddState((int)ChestRoomItem.ItemState.Hold, new AnimationClip(0f).Float(pop, K(0f, 1f)));
        return item;
    }

    /// <summary>One, two or three coins, bigger for bigger prizes.</summary>
    private static UIImage CoinPile(SceneObject prize, string name, int coins)
    {
        // The returned image is clear and stands for the whole pile; the coins are children, so
        // the pile is shown through its object and not its colour.
        var pile = Fill(prize, name);
        var image = Panel(pile, EngineColor.Clear, 0f);
        // Coin sizes come to 74, 88 and 102 for one, two and three coins. Centres lie 0.55 of a
        // size apart, so coins overlap, and the row is centred: three coins sit at x -56.1, 0 and
        // 56.1, the middle one raised by 12.
        var size = 60f + (coins * 14f);
        for (var i = 0; i < coins; i++)
            CoinScreen.Coin(pile, "Coin" + (i + 1), Center, new Vector2((i - ((coins - 1) * 0.5f)) * size * 0.55f, 20 + (i % 2 * 12)), size);
        pile.SetActive(false);
        return image;
    }

    /// <summary>Under the chests: the room's three keys, the offer of three more with its no-thanks, or the next button.</summary>
    private static void BuildButtonBar(SceneObject card, ChestRoomWindow window)
    {
        // The bar reaches from 9 to 159 above the card's lower edge, and the chests' view starts
        // at 180, so a taller bar soon runs into the lowest chests.
        var bar = Centered(card, "ButtonBar", Bottom, new Vector2(0, 84), new Vector2(1000, 150));
        // Keys, offer and end fill the same bar and would overlap if shown together. The bar's
        // animator keeps at most one of them active.
        var keys = Fill(bar, "Keys");
        var tray = Centered(keys, "Tray", Center, Vector2.Zero, new Vector2(420, 130));
        Panel(tray, CardDeep.WithAlpha(0.7f), 60, 5, Gold);
        for (var i = 0; i < 3; i++)
            window.keyImage[i] = Slot(Centered(tray, "Key" + (i + 1), Center, new Vector2((i - 1) * 120, 0), new Vector2(110, 110)));

        var offer = Fill(bar, "MoreKeys");
        window.movieButton = MenuKit.Button(offer, "MoreKeysButton", new Vector2(-170, 0), new Vector2(520, 120), "3 MORE KEYS", Palette.Mint, window.MovieButton, 64f);
        window.noThanksButton = MenuKit.Button(offer, "NoThanksButton", new Vector2(260, 0), new Vector2(280, 90), "No thanks", MenuKit.Off, window.NoThanksButton, 44f);

        var end = Fill(bar, "End");
        window.nextButton = MenuKit.Button(end, "NextButton", Vector2.Zero, new Vector2(440, 130), "NEXT", Palette.Mint, window.NextButton, 84f);

        var animator = bar.AddComponent<Animator>();
        animator.DefaultState = (int)ChestRoomWindow.UnderBtState.Disable;
        // States with a following state are the popping changes, which run on by themselves. The
        // others stay until code picks a new state. Disable, MovieHold, EndHold and MovieDisable
        // all leave the bar blank and differ only in what they tell the window.
        AddBarState(animator, ChestRoomWindow.UnderBtState.Disable, keys, offer, end, null);
        AddBarState(animator, ChestRoomWindow.UnderBtState.DisableToKeys, keys, offer, end, keys, ChestRoomWindow.UnderBtState.Keys);
        AddBarState(animator, ChestRoomWindow.UnderBtState.Keys, keys, offer, end, null, shown: keys);
        AddBarState(animator, ChestRoomWindow.UnderBtState.KeysToMovie, keys, offer, end, offer, ChestRoomWindow.UnderBtState.Movie);
        AddBarState(animator, ChestRoomWindow.UnderBtState.Movie, keys, offer, end, null, shown: offer);
        AddBarState(animator, ChestRoomWindow.UnderBtState.MovieHold, keys, offer, end, null);
        AddBarState(animator, ChestRoomWindow.UnderBtState.MovieToKeys, keys, offer, end, keys, ChestRoomWindow.UnderBtState.Keys);
        AddBarState(animator, ChestRoomWindow.UnderBtState.KeysToEnd, keys, offer, end, end, ChestRoomWindow.UnderBtState.End);
        AddBarState(animator, ChestRoomWindow.UnderBtState.End, keys, offer, end, null, shown: end);
        AddBarState(animator, ChestRoomWindow.UnderBtState.EndHold, keys, offer, end, null);
        AddBarState(animator, ChestRoomWindow.UnderBtState.MovieDisable, keys, offer, end, null);
        window.underBtAnimator = animator;
    }

    /// <summary>A bar state shows one of the three sets (popping it in when it is a change) and hides the others.</summary>
    private static void AddBarState(Animator animator, ChestRoomWindow.UnderBtState state, SceneObject keys, SceneObject offer, SceneObject end,
        SceneObject? popIn, ChestRoomWindow.UnderBtState? next = null, SceneObject? shown = null)
    {
        // With KeysToMovie, popIn is the offer, so the offer is activated and the keys and end are
        // hidden at time 0. With Movie, shown names the offer and nothing moves. With neither
        // given, this is null, no set matches it, and all three are hidden.
        var on = popIn ?? shown;
        var clip = new AnimationClip(popIn is null ? 0f : 0.4f)
            .Active(keys, (0f, keys == on))
            .Active(offer, (0f, offer == on))
            .Active(end, (0f, end == on));
        // Only popping states write the scale. The still state that follows relies on the pop
        // having ended at 1, so cutting a pop short can leave its set at a size in between.
        if (popIn is not null) clip.Float(ScaleOf(popIn), K(0f, 0.3f), K(0.25f, 1.08f, Ease.OutQuad), K(0.4f, 1f, Ease.InOutSine));
        if (next is { } then) animator.AddState((int)state, clip, (int)then);
        else animator.AddState((int)state, clip);
    }

    /// <summary>
    /// Returns an inactive window whose rests and flying keys are paired by index: key i belongs to
    /// rest i.
    /// </summary>
    private static GoChestRoomWindow BuildInvitation(SceneObject holder, ChestRoomWindow window)
    {
        var root = Fill(holder, "Invitation");
        var group = root.AddComponent<CanvasGroup>();
        Panel(Fill(root, "Dim"), Palette.Ink.WithAlpha(0.55f), 0f).RaycastTarget = true;
        var card = Centered(root, "Card", Center, new Vector2(0, -10), new Vector2(900, 720));
        Panel(card, Card, 60, 9, Gold, 18).BottomColor = CardDeep;
        var ribbon = Centered(card, "Title", Top, new Vector2(0, 10), new Vector2(700, 130));
        Panel(ribbon, Palette.Berry, 56, 9, Palette.White, 12).BottomColor = EngineColor.FromHex("#D12F68");
        Label(ribbon, "CHEST ROOM", 88, Palette.White, 10, EngineColor.FromHex("#A81F50"), 8);
        Label(Centered(card, "Text", Top, new Vector2(0, -190), new Vector2(800, 120)), "You have 3 keys!\nOpen 3 chests and keep what is inside.", 46, Palette.White, 6, Palette.Ink, 4);
        var rests = Centered(card, "Rests", Center, new Vector2(0, -30), new Vector2(600, 200));
        Panel(rests, CardDeep.WithAlpha(0.7f), 60, 5, Gold);

        var invite = root.AddComponent<GoChestRoomWindow>();
        invite.chestRoomWindow = window;
        // The flying keys are placed by canvas point, so they can start on the key row's slots.
        var fliers = Fill(root, "Keys");
        for (var i = 0; i < 3; i++)
        {
            // The rests are children of the card and move with its opening pop. At scale 0.6 the
            // outer rests lie 102 from the middle instead of 170, so a position read before In
            // ends is not the final one.
            invite.defaultPosition[i] = Rect(Centered(rests, "Rest" + (i + 1), Center, new Vector2((i - 1) * 170, 0), new Vector2(150, 150)));
            // Anchored to the lower-left corner, so the anchored position is a point on the
            // canvas. The keys sit outside the card and do not scale with it.
            var key = Centered(fliers, "Key" + (i + 1), Vector2.Zero, Vector2.Zero, new Vector2(150, 150));
            Key(key, 150, Gold, GoldDeep);
            invite.keyTransform[i] = Rect(key);
        }
        invite.chestRoomButton = MenuKit.Button(card, "OpenButton", new Vector2(0, -250), new Vector2(520, 130), "OPEN", Palette.Mint, invite.ChestRoomButton, 84f);

        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        animator.DefaultState = (int)GoChestRoomWindow.State.In;
        animator.AddState((int)GoChestRoomWindow.State.In, new AnimationClip(0.5f)
            .Float(alpha, K(0f, 0f), K(0.25f, 1f, Ease.OutQuad))
            .Float(ScaleOf(card), K(0f, 0.6f), K(0.35f, 1.05f, Ease.OutQuad), K(0.5f, 1f, Ease.InOutSine)), (int)GoChestRoomWindow.State.Hold);
        animator.AddState((int)GoChestRoomWindow.State.Hold, new AnimationClip(0f));
        animator.AddState((int)GoChestRoomWindow.State.Out, new AnimationClip(0.35f)
            .Float(alpha, K(0f, 1f), K(0.35f, 0f, Ease.InQuad))
            .Active(root, (0f, true), (0.35f, false)));
        invite.windowAnimator = animator;
        root.SetActive(false);
        return invite;
    }

    /// <summary>
    /// Built like the invitation: a fading root, a card that pops in, and an Out clip that switches
    /// the root off. Only the card's opening is scaled; closing is a plain fade.
    /// </summary>
    private static BestItemGetWindow BuildBestItem(SceneObject holder, ChestRoomWindow window)
    {
        var root = Fill(holder, "BestItem");
        var group = root.AddComponent<CanvasGroup>();
        Panel(Fill(root, "Dim"), Palette.Ink.WithAlpha(0.5f), 0f).RaycastTarget = true;
        var card = Centered(root, "Card", Center, Vector2.Zero, new Vector2(760, 760));
        Panel(card, Palette.Cream, 60, 9, Gold, 18).BottomColor = EngineColor.FromHex("#F3E6CF");
        var glow = Centered(card, "Glow", Center, new Vector2(0, 70), new Vector2(460, 460));
        Circle(glow, Palette.Sun.WithAlpha(0.3f));
        // The glow has its own looping animator, separate from the window's. Its first and last
        // keys are both 0.92, so the loop restarts without a jump. Being inside the card, it also
        // takes on the card's scale.
        glow.AddComponent<Animator>().AddState(0, new AnimationClip(1.6f, loop: true)
            .Float(ScaleOf(glow), K(0f, 0.92f), K(0.8f, 1.08f, Ease.InOutSine), K(1.6f, 0.92f, Ease.InOutSine)));
        var best = root.AddComponent<BestItemGetWindow>();
        best.chestRoomWindow = window;
        best.itemImage = Centered(card, "Item", Center, new Vector2(0, 70), new Vector2(330, 330)).AddComponent<UIImage>();
        best.itemImage.PreserveAspect = true;
        best.itemText = Label(Centered(card, "Text", Top, new Vector2(0, -40), new Vector2(700, 110)), "new skin!", 92, Palette.Berry, 10, Palette.White, 8);
        best.okButton = MenuKit.Button(card, "OKButton", new Vector2(0, -270), new Vector2(360, 120), "OK", Palette.Mint, best.OKButton, 80f);

        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        animator.DefaultState = (int)BestItemGetWindow.WindowState.In;
        animator.AddState((int)BestItemGetWindow.WindowState.In, new AnimationClip(0.5f)
            .Float(alpha, K(0f, 0f), K(0.2f, 1f, Ease.OutQuad))
            .Float(ScaleOf(card), K(0f, 0.4f), K(0.35f, 1.08f, Ease.OutBack), K(0.5f, 1f, Ease.InOutSine)), (int)BestItemGetWindow.WindowState.Hold);
        animator.AddState((int)BestItemGetWindow.WindowState.Hold, new AnimationClip(0f));
        animator.AddState((int)BestItemGetWindow.WindowState.Out, new AnimationClip(0.3f)
            .Float(alpha, K(0f, 1f), K(0.3f, 0f, Ease.InQuad))
            .Active(root, (0f, true), (0.3f, false)));
        best.windowAnimator = animator;
        root.SetActive(false);
        return best;
    }

    /// <summary>The key that flies from the middle of the screen into its slot of the key row when one is picked up.</summary>
    private static void BuildFlyingKey(SceneObject holder, ChestRoomWindow window)
    {
        var layer = Centered(holder, "KeyGet", Center, Vector2.Zero, new Vector2(10, 10));
        var key = Centered(layer, "Key", Center, Vector2.Zero, new Vector2(120, 120));
        Key(key, 120, Gold, GoldDeep);
        var t = key.Transform;
        // The animator writes only the scale, which leaves the key's position free for whoever
        // moves it through keyMove. The key swells to 1.5 at 0.35 s and settles at 1 after a
        // second.
        key.AddComponent<Animator>().AddState(0, new AnimationClip(1f)
            .Float(v => t.LocalScale = new Vector3(v, v, 1f), K(0f, 0.2f), K(0.35f, 1.5f, Ease.OutBack), K(1f, 1f, Ease.InOutSine)));
        window.keyGetAnimation = layer;
        window.keyMove = Rect(key);
        layer.SetActive(false);
    }
}
