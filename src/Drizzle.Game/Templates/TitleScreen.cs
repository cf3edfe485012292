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

namespace Drizzle.Game.Templates;

/// <summary>The title screen: the logo, the level caption, the START button and a hint of the controls.</summary>
internal static class TitleScreen
{
    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "StartUI");
        holder.Tag = TagNames.Of(TagName.UIStart);
        var start = holder.AddComponent<StartUI>();

        var root = Fill(holder, "Root");
        var group = root.AddComponent<CanvasGroup>();

        BuildLogo(root);
        start.levelText = BuildLevelCaption(root);
        BuildStartButton(root, start);
        BuildHint(root);
        BuildSettingsButton(root);

        var scale = ScaleOf(root);
        var alpha = AlphaOf(group);
        var animator = root.AddComponent<Animator>();
        animator.AddState((int)StartUI.State.In, new AnimationClip(0.45f)
            .Event(0f, () => Usable(group, true))
            .Float(alpha, K(0f, 0f), K(0.25f, 1f, Ease.OutQuad))
            .Float(scale, K(0f, 0.9f), K(0.45f, 1f, Ease.OutBack)));
        animator.AddState((int)StartUI.State.Out, new AnimationClip(0.35f)
            .Event(0f, () => Usable(group, false))
            .Float(alpha, K(0f, 1f), K(0.3f, 0f, Ease.InQuad))
            .Float(scale, K(0f, 1f), K(0.35f, 1.08f, Ease.OutQuad)));
        animator.AddState((int)StartUI.State.Hide, new AnimationClip(0f)
            .Event(0f, () => Usable(group, false))
            .Float(alpha, K(0f, 0f)));
        // The state survives the screen being switched off and on around the skin screen.
        animator.KeepStateOnDisable = true;
        animator.Play((int)StartUI.State.Hide);
        start.animator = animator;
    }

    private static void Usable(CanvasGroup group, bool usable)
    {
        group.Interactable = usable;
        group.BlocksRaycasts = usable;
    }

    private static void BuildLogo(SceneObject root)
    {
        var logo = Centered(root, "Logo", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(1100, 340));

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
        var clip = new AnimationClip(2.4f, loop: true)
            .Float(bob, K(0f, 0f), K(0.6f, 16f, Ease.OutQuad), K(1.2f, 0f, Ease.InQuad), K(1.8f, 8f, Ease.OutQuad), K(2.4f, 0f, Ease.InQuad))
            .Float(v => squash.LocalScale = new Vector3(1f + v, 1f - v, 1f),
                K(0f, 0.03f), K(0.15f, 0f, Ease.OutQuad), K(1.1f, 0f), K(1.2f, 0.02f, Ease.InQuad), K(1.35f, 0f, Ease.OutQuad), K(2.3f, 0f), K(2.4f, 0.03f, Ease.InQuad));
        logo.AddComponent<Animator>().AddState(0, clip);
    }

    private static void Drop(SceneObject parent, Vector2 position, float size, Drizzle.Engine.Rendering.Color color)
    {
        var drop = Centered(parent, "Drop", Center, position, new Vector2(size, size));
        Circle(drop, color, 6, Palette.White, 6);
        var shine = Centered(drop, "Shine", Center, new Vector2(-size * 0.18f, size * 0.18f), new Vector2(size * 0.28f, size * 0.28f));
        Circle(shine, Palette.White.WithAlpha(0.8f));
    }

    private static UIText BuildLevelCaption(SceneObject root)
    {
        var pill = Centered(root, "LevelPill", new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(320, 86));
        pill.Tag = TagNames.Of(TagName.UILevel);
        Panel(pill, Palette.InkPanel, 43, 5, Palette.White, 6);
        var textObj = Centered(pill, "Text", Center, new Vector2(0, 2), new Vector2(300, 80));
        var text = Label(textObj, "LEVEL 1", 52, Palette.White);
        pill.AddComponent<LevelUI>().LevelTx = text;
        return text;
    }

    private static void BuildStartButton(SceneObject root, StartUI start)
    {
        var buttonObj = Centered(root, "StartButton", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(560, 170));
        var face = Panel(buttonObj, Palette.Mint, 74, 9, Palette.White, 14);
        face.BottomColor = Palette.MintDeep;
        face.RaycastTarget = true;
        var textObj = Centered(buttonObj, "Text", Center, new Vector2(0, 6), new Vector2(520, 150));
        Label(textObj, "START", 110, Palette.White, 10, Palette.MintDeep, 8);

        var button = buttonObj.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.HighlightedColor = new Drizzle.Engine.Rendering.Color(1.08f, 1.08f, 1.08f);
        button.SelectedColor = new Drizzle.Engine.Rendering.Color(1.08f, 1.08f, 1.08f);
        button.PressedColor = new Drizzle.Engine.Rendering.Color(0.85f, 0.85f, 0.85f);
        button.AddListener(start.StartButton);

        var pulse = new AnimationClip(1.4f, loop: true)
            .Float(ScaleOf(buttonObj), K(0f, 1f), K(0.7f, 1.06f, Ease.InOutSine), K(1.4f, 1f, Ease.InOutSine));
        buttonObj.AddComponent<Animator>().AddState(0, pulse);
    }

    /// <summary>The gear in the top-right corner that opens the settings.</summary>
    private static void BuildSettingsButton(SceneObject root)
    {
        var obj = At(root, "SettingsButton", Vector2.One, new Vector2(-36, -30), new Vector2(124, 124));
        var face = Circle(obj, Palette.White, 7, Palette.Ink, 8);
        face.BottomColor = Palette.Cream;
        face.RaycastTarget = true;
        var button = obj.AddComponent<UIButton>();
        button.AddListener(() => SettingsUI.instance?.Open(null, button));
        MenuKit.Gear(obj, 76, Palette.Ink, Palette.White);
        MenuKit.Ring(obj, button, 74);
    }

    private static void BuildHint(SceneObject root)
    {
        var hint = At(root, "Hint", Bottom, new Vector2(0, 36), new Vector2(1700, 64));
        Label(hint, "Move  WASD / Arrows / Stick     \u2022     Spray  Space / J / A     \u2022     Start  Enter",
            36, Palette.White, 5, Palette.Ink.WithAlpha(0.7f), 4);
    }
}
