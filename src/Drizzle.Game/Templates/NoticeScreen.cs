/*
 * Builds a toast with a badge, two lines of text and a timer bar, and hands the texts, the dismiss
 * button and the animator to a NoticeUI. What shows is decided by four animator states that lead
 * one into the next: In brings the toast on, Stay holds it while the bar empties, Out fades it,
 * and Hide keeps it away. The clips also switch the toast's use of the pointer on and off, through
 * Usable.
 */
using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>The toast that tells the player, once, that their save was damaged and set aside.</summary>
internal static class NoticeScreen
{
    /// <summary>Seconds the toast stays before it fades on its own.</summary>
    public const float StaySeconds = 6f;

    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "NoticeUI");
        var notice = holder.AddComponent<NoticeUI>();

        // Up top, clear of the logo's drops and the START button.
        var toast = At(holder, "Toast", Top, new Vector2(0, -28), new Vector2(1240, 168));
        var group = toast.AddComponent<CanvasGroup>();
        var face = Panel(toast, Palette.InkPanel, 40, 6, Palette.White, 10);
        face.RaycastTarget = true;

        var badge = Centered(toast, "Badge", Left, new Vector2(86, 0), new Vector2(100, 100));
        Circle(badge, Palette.Sun, 6, Palette.White, 5);
        var mark = Centered(badge, "Mark", Center, new Vector2(0, 4), new Vector2(90, 90));
        Label(mark, "!", 72, Palette.Ink);

        var headline = At(toast, "Headline", Left, new Vector2(160, 24), new Vector2(1040, 60));
        // The same 42 is the font size and the ceiling given to Fit, so auto-sizing can only
        // shrink the line. The text starts empty.
        notice.headlineText = Fit(Label(headline, "", 42, Palette.White, 4, Palette.Ink, 3, align: TextAlign.MiddleLeft), 42);
        var detail = At(toast, "Detail", Left, new Vector2(160, -30), new Vector2(1040, 48));
        notice.detailText = Fit(Label(detail, "", 32, Palette.Cream, 3, Palette.Ink, align: TextAlign.MiddleLeft), 32);

        // A thin bar under the words runs down while the toast stays.
        var track = At(toast, "Timer", Bottom, new Vector2(0, 14), new Vector2(1120, 10));
        Panel(track, EngineColor.White.WithAlpha(0.18f), 5);
        var barObj = Fill(track, "Bar");
        var bar = Panel(barObj, Palette.Sun, 5);
        bar.FillMethod = FillMethod.Horizontal;

        var button = toast.AddComponent<UIButton>();
        // The panel itself is the button's face, so a press anywhere on it dismisses the toast and
        // the tints colour the whole panel.
        button.TargetGraphic = face;
        // Keeps the toast out of key navigation, so moving between the menu's buttons does not
        // land on it.
        button.Navigable = false;
        button.HighlightedColor = new EngineColor(1.08f, 1.08f, 1.08f);
        button.PressedColor = new EngineColor(0.85f, 0.85f, 0.85f);
        notice.dismissButton = button;

        var alpha = AlphaOf(group);
        var slide = OffsetY(toast);
        var fill = (Action<float>)(v => bar.FillAmount = v);
        var animator = toast.AddComponent<Animator>();
        // Usable from its first moment, so it can be dismissed while still sliding in. The bar is
        // set to full here because an earlier Stay would have left it empty.
        animator.AddState((int)NoticeUI.State.In, new AnimationClip(0.45f)
            .Event(0f, () => Usable(group, true))
            .Float(alpha, K(0f, 0f), K(0.25f, 1f, Ease.OutQuad))
            .Float(slide, K(0f, 90f), K(0.45f, 0f, Ease.OutBack))
            .Float(fill, K(0f, 1f)), (int)NoticeUI.State.Stay);
        // The bar's last key and the clip's length are both StaySeconds, so the bar runs out just
        // as Out takes over.
        animator.AddState((int)NoticeUI.State.Stay, new AnimationClip(StaySeconds)
            .Float(alpha, K(0f, 1f))
            .Float(fill, K(0f, 1f), K(StaySeconds, 0f)), (int)NoticeUI.State.Out);
        // The pointer is let go at the start of the fade, so a toast on its way out cannot be
        // pressed again.
        animator.AddState((int)NoticeUI.State.Out, new AnimationClip(0.5f)
            .Event(0f, () => Usable(group, false))
            .Float(alpha, K(0f, 1f), K(0.5f, 0f, Ease.InQuad))
            .Float(slide, K(0f, 0f), K(0.5f, 40f, Ease.InQuad)), (int)NoticeUI.State.Hide);
        // A clip of no length that applies its values at once and names no following state, so the
        // toast stays hidden until another state is played.
        animator.AddState((int)NoticeUI.State.Hide, new AnimationClip(0f)
            .Event(0f, () => Usable(group, false))
            .Float(alpha, K(0f, 0f)));
        // Starts hidden, so building the screen shows nothing.
        animator.DefaultState = (int)NoticeUI.State.Hide;
        notice.animator = animator;
    }

    /// <summary>
    /// Changes the text it is given and returns that same one, so it can wrap a call to Label.
    /// Shrinking stops at size 20.
    /// </summary>
    private static UIText Fit(UIText text, float size)
    {
        // Long file names shrink the line rather than spill out of the toast.
        text.AutoSize = true;
        text.MaxFontSize = size;
        text.MinFontSize = 20f;
        return text;
    }

    /// <summary>
    /// Both flags go together: being transparent does not by itself stop a group from catching the
    /// pointer over what lies beneath.
    /// </summary>
    private static void Usable(CanvasGroup group, bool usable)
    {
        group.Interactable = usable;
        group.BlocksRaycasts = usable;
    }
}
