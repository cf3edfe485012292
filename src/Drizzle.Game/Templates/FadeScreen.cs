using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The full-screen overlay of scene transitions, on top of everything.</summary>
internal static class FadeScreen
{
    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "FadeUI");
        holder.Tag = TagNames.Of(TagName.UIFade);

        var overlay = Fill(holder, "Overlay");
        var group = overlay.AddComponent<CanvasGroup>();
        var sheet = overlay.AddComponent<UIImage>();
        sheet.Color = Palette.Sky;
        sheet.BottomColor = Palette.SkyDeep;

        // A big soft drop in the middle so a covered screen still looks like the game.
        var drop = Centered(overlay, "Drop", Center, Vector2.Zero, new Vector2(180, 180));
        Circle(drop, Palette.White.WithAlpha(0.22f));
        var dropShine = Centered(drop, "Shine", Center, new Vector2(-34, 34), new Vector2(48, 48));
        Circle(dropShine, Palette.White.WithAlpha(0.35f));

        var alpha = AlphaOf(group);
        var animator = overlay.AddComponent<Animator>();
        animator.AddState((int)FadeUI.State.In, new AnimationClip(0.45f)
            .Event(0f, () => group.BlocksRaycasts = true)
            .Float(alpha, K(0f, 0f), K(0.45f, 1f, Ease.OutQuad)));
        animator.AddState((int)FadeUI.State.Out, new AnimationClip(0.6f)
            .Float(alpha, K(0f, 1f), K(0.6f, 0f, Ease.InQuad))
            .Event(0.6f, () => group.BlocksRaycasts = false));
        animator.AddState((int)FadeUI.State.Hide, new AnimationClip(0f)
            .Event(0f, () => group.BlocksRaycasts = false)
            .Float(alpha, K(0f, 0f)));
        animator.AddState((int)FadeUI.State.On, new AnimationClip(0f)
            .Event(0f, () => group.BlocksRaycasts = true)
            .Float(alpha, K(0f, 1f)));
        // Switching the overlay on again carries on from where it was; the state change picks the clip.
        animator.KeepStateOnDisable = true;
        animator.Play((int)FadeUI.State.On);

        var fade = holder.AddComponent<FadeUI>();
        fade.fadeAnimator = animator;
        // The game opens by clearing the cover away.
        fade.setState = FadeUI.State.Out;
    }
}
