/*
 * Builds the lucky-box window and wires it to its LuckyBoxWindow component. The component sits on
 * a holder that stays on, while everything visible hangs from "Root", which is switched off at the
 * end of Build. The prize, gauge and button builders each fill in fields of the same component, so
 * it must be added before they run. The root's animator then takes the window through In, Hold and
 * Out.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>The lucky-box window: the prize in a glowing frame, the gauge under it and the button sets.</summary>
internal static class LuckyBoxScreen
{
    private static readonly EngineColor Card = EngineColor.FromHex("#5B3FC4");
    private static readonly EngineColor CardDeep = EngineColor.FromHex("#3E2A8F");

    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "LuckyBoxWindow");
        holder.Tag = TagNames.Of(TagName.UILuckyBoxWindow);
        var window = holder.AddComponent<LuckyBoxWindow>();

        var root = Fill(holder, "Root");
        var group = root.AddComponent<CanvasGroup>();
        var dim = Fill(root, "Dim");
        // Takes the pointer over the whole screen, so clicks beside the card don't reach what lies
        // behind.
        Panel(dim, Palette.Ink.WithAlpha(0.55f), 0f).RaycastTarget = true;

        var card = Centered(root, "Card", Center, new Vector2(0, -10), new Vector2(940, 820));
        Panel(card, Card, 60, 9, Palette.White, 18).BottomColor = CardDeep;

        // Centred on the card's top edge, so half of its 130 units stands out above the card.
        var ribbon = Centered(card, "Title", Top, new Vector2(0, 0), new Vector2(640, 130));
        Panel(ribbon, Palette.Berry, 56, 9, Palette.White, 12).BottomColor = EngineColor.FromHex("#D12F68");
        Label(ribbon, "LUCKY BOX", 92, Palette.White, 10, EngineColor.FromHex("#A81F50"), 8);

        BuildPrize(card, window);
        BuildGauge(card, window);
        BuildButtons(card, window);

        // Scale works on the card alone while alpha works on the whole root, so the dimming fades
        // with the window but never shrinks away from the screen's edges.
        var scale = ScaleOf(card);
        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        // In is the default, so the entrance plays when the root is switched on; its last argument
        // below then leads on to Hold.
        animator.DefaultState = (int)LuckyBoxWindow.WindowState.In;
        animator.AddState((int)LuckyBoxWindow.WindowState.In, new AnimationClip(0.5f)
            .Float(alpha, K(0f, 0f), K(0.2f, 1f, Ease.OutQuad))
            .Float(scale, K(0f, 0.6f), K(0.35f, 1.05f, Ease.OutQuad), K(0.5f, 1f, Ease.InOutSine)), (int)LuckyBoxWindow.WindowState.Hold);
        // An empty clip: alpha and scale stay at the 1 where In left them, which is also where the
        // keys of Out begin, so closing starts without a jump.
        animator.AddState((int)LuckyBoxWindow.WindowState.Hold, new AnimationClip(0f));
        // The root goes off at 0.35 s, just as alpha reaches 0, and no next state follows.
        animator.AddState((int)LuckyBoxWindow.WindowState.Out, new AnimationClip(0.35f)
            .Float(alpha, K(0f, 1f), K(0.35f, 0f, Ease.InQuad))
            .Float(scale, K(0f, 1f), K(0.35f, 0.8f, Ease.InBack))
            .Active(root, (0f, true), (0.35f, false)));
        window.WindowAnimator = animator;
        root.SetActive(false);
    }

    private static void BuildPrize(SceneObject card, LuckyBoxWindow window)
    {
        var frame = Centered(card, "Prize", Top, new Vector2(0, -330), new Vector2(330, 330));
        var glow = Centered(frame, "Glow", Center, Vector2.Zero, new Vector2(420, 420));
        // Even at its smallest, 420 * 0.92 = 386 units, the glow is wider than the 330-unit frame,
        // so a rim of light stays visible.
        Circle(glow, Palette.Sun.WithAlpha(0.28f));
        glow.AddComponent<Animator>().AddState(0, new AnimationClip(1.6f, loop: true)
            .Float(ScaleOf(glow), K(0f, 0.92f), K(0.8f, 1.06f, Ease.InOutSine), K(1.6f, 0.92f, Ease.InOutSine)));
        Panel(Fill(frame, "Frame"), Palette.White, 60, 8, Palette.Sun, 10).BottomColor = Palette.Cream;

        var coinPrize = Fill(frame, "CoinPrize");
        // A clear panel with the coins and the amount as its children, so coinImage stands for the
        // whole coin prize and draws nothing itself.
        window.coinImage = Panel(coinPrize, EngineColor.Clear, 0f);
        CoinScreen.Coin(coinPrize, "BackCoin", Center, new Vector2(-60, 40), 130);
        CoinScreen.Coin(coinPrize, "FrontCoin", Center, new Vector2(40, 20), 170);
        var amount = Centered(coinPrize, "Amount", Bottom, new Vector2(0, 24), new Vector2(300, 96));
        window.coinNum = Label(amount, "0", 84, Palette.Sun, 10, Palette.Ink, 6);

        var item = Centered(frame, "ItemImage", Center, Vector2.Zero, new Vector2(260, 260));
        window.itemImage = item.AddComponent<UIImage>();
        window.itemImage.PreserveAspect = true;
        window.itemImage.RaycastTarget = false;
        item.SetActive(false);

        // Spans 485 to 595 units below the card's top, across the gauge's 542 to 618, so the two
        // would overlap if shown together.
        var message = Centered(card, "NewItem", Top, new Vector2(0, -540), new Vector2(620, 110));
        window.txtNewItem = Label(message, "Got Coin", 92, Palette.Sun, 11, Palette.Ink, 8);
        message.AddComponent<Animator>().AddState(0, new AnimationClip(0.5f)
            .Float(ScaleOf(message), K(0f, 0.2f), K(0.3f, 1.2f, Ease.OutQuad), K(0.5f, 1f, Ease.InOutSine)));
        message.SetActive(false);
    }

    private static void BuildGauge(SceneObject card, LuckyBoxWindow window)
    {
        var gauge = Centered(card, "Gauge", Top, new Vector2(0, -580), new Vector2(720, 76));
        Panel(gauge, Palette.Ink, 38, 6, Palette.White, 6);
        var up = Fill(gauge, "UpGauge");
        // An inset of 8 leaves 76 - 16 = 60 units of height, whose half is the corner radius of 30
        // used for both bars.
        Rect(up).Fill(8);
        // Lies under the solid bar in the same place, so its paler colour shows only where it is
        // filled further.
        window.upGauge = Panel(up, Palette.Sun.WithAlpha(0.45f), 30);
        var action = Fill(gauge, "ActionGauge");
        Rect(action).Fill(8);
        window.actionGauge = Panel(action, Palette.Sun, 30);
        window.actionGauge.BottomColor = Palette.Tangerine;
        window.upGauge.FillMethod = FillMethod.Horizontal;
        window.actionGauge.FillMethod = FillMethod.Horizontal;
        var text = Centered(gauge, "Percent", Center, new Vector2(0, 2), new Vector2(300, 70));
        window.txtPercent = Label(text, "0%", 54, Palette.White, 8, Palette.Ink, 4);
        window.appearGauge = gauge;
    }

    private static void BuildButtons(SceneObject card, LuckyBoxWindow window)
    {
        // Claim comes first, so the confirm key takes the prize rather than turning it down.
        var claim = Centered(card, "ClaimButton", Bottom, new Vector2(0, 96), new Vector2(460, 130));
        Button(claim, "CLAIM", 84, Palette.Sun, Palette.TangerineDeep, window.ClaimButton);
        window.claimButton = claim.AddComponent<CanvasGroup>();

        var noThanks = Centered(card, "NoThanksButton", Bottom, new Vector2(0, 14), new Vector2(300, 64));
        Label(noThanks, "No thanks", 40, Palette.White.WithAlpha(0.85f), 5, CardDeep);
        // The label has no panel, so a clear image gives the button its full 300 by 64 area to
        // click, gaps between letters included.
        var hit = noThanks.AddComponent<UIImage>();
        hit.Color = EngineColor.Clear;
        var button = noThanks.AddComponent<UIButton>();
        button.TargetGraphic = hit;
        button.AddListener(window.NoThanksButton);
        window.noThanksButton = noThanks.AddComponent<CanvasGroup>();

        // Takes the same spot as the claim button, so only one of them should be on at a time; all
        // three buttons start switched off.
        var next = Centered(card, "NextButton", Bottom, new Vector2(0, 96), new Vector2(440, 130));
        Button(next, "NEXT", 84, Palette.Mint, Palette.MintDeep, window.NextButton);
        window.nextButton = next.AddComponent<CanvasGroup>();

        claim.SetActive(false);
        noThanks.SetActive(false);
        next.SetActive(false);
    }
}
