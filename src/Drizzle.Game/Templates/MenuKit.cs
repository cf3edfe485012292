using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>Builders for the menus over the game (pause, settings): a dimmed screen, a card with a ribbon, big buttons and on/off switches.</summary>
internal static class MenuKit
{
    public static readonly EngineColor Off = EngineColor.FromHex("#9AA5B4");

    /// <summary>The darker shade of a face colour, for its bottom and its label's outline.</summary>
    public static EngineColor Deep(EngineColor color) => color * 0.72f;

    /// <summary>
    /// A dialog, switched off until opened: the dimmed screen (which takes the pointer off the game), a card
    /// and a ribbon with the title; it pops in whenever it is switched on. Returns the dialog's root and its card.
    /// </summary>
    public static (SceneObject root, SceneObject card) Dialog(SceneObject holder, string name, Vector2 cardSize, string title, EngineColor ribbon)
    {
        var root = Fill(holder, name);
        var group = root.AddComponent<CanvasGroup>();
        var dim = Fill(root, "Dim").AddComponent<UIImage>();
        dim.Color = Palette.Ink.WithAlpha(0.55f);

        var card = Centered(root, "Card", Center, new Vector2(0, -10), cardSize);
        var face = Panel(card, Palette.Cream, 64, 9, Palette.Ink, 18);
        face.BottomColor = EngineColor.FromHex("#F3E6CF");

        var banner = Centered(card, "Ribbon", Top, new Vector2(0, 6), new Vector2(560, 132));
        var band = Panel(banner, ribbon, 60, 9, Palette.White, 12);
        band.BottomColor = Deep(ribbon);
        Label(Centered(banner, "Text", Center, new Vector2(0, 6), new Vector2(520, 120)), title, 92, Palette.White, 10, Palette.Ink, 8);

        var clip = new AnimationClip(0.3f)
            .Float(AlphaOf(group), K(0f, 0f), K(0.15f, 1f, Ease.OutQuad))
            .Float(ScaleOf(card), K(0f, 0.85f), K(0.3f, 1f, Ease.OutBack));
        root.AddComponent<Animator>().AddState(0, clip);
        root.SetActive(false);
        return (root, card);
    }

    /// <summary>The keys of a dialog, on a dark pill at the bottom of the screen so what lies behind does not show through.</summary>
    public static void Hint(SceneObject root, string text)
    {
        var pill = At(root, "Hint", Bottom, new Vector2(0, 14), new Vector2(1400, 60));
        Panel(pill, Palette.InkPanel, 30);
        Label(Centered(pill, "Text", Center, new Vector2(0, 2), new Vector2(1360, 56)), text, 34, Palette.White);
    }

    /// <summary>A chunky button of one colour with its label; the focus ring and growth show where the keys are.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, string text, EngineColor color, Action onClick, float fontSize = 0f)
    {
        var obj = Centered(parent, name, Center, position, size);
        var face = Panel(obj, color, size.Y / 2f, 8, Palette.White, 10);
        face.BottomColor = Deep(color);
        face.RaycastTarget = true;
        var button = obj.AddComponent<UIButton>();
        button.HighlightedColor = new EngineColor(1.06f, 1.06f, 1.06f);
        button.SelectedColor = new EngineColor(1.06f, 1.06f, 1.06f);
        button.PressedColor = new EngineColor(0.85f, 0.85f, 0.85f);
        button.AddListener(onClick);
        Ring(obj, button, size.Y / 2f + 12f);
        Label(Centered(obj, "Text", Center, new Vector2(0, 4), size - new Vector2(40, 16)), text, fontSize > 0f ? fontSize : size.Y * 0.56f, Palette.White, 8, Deep(color), 6);
        return button;
    }

    /// <summary>An on/off switch: one press flips it; the caller shows the face of the state (the on face or the off face).</summary>
    public static (UIButton button, SceneObject on, SceneObject off) Switch(SceneObject parent, string name, Vector2 position, Action onClick)
    {
        var size = new Vector2(230, 72);
        var obj = Centered(parent, name, Center, position, size);
        // A clear sheet under the faces takes the pointer whichever face shows.
        var hit = obj.AddComponent<UIImage>();
        hit.Color = EngineColor.Clear;
        var button = obj.AddComponent<UIButton>();
        button.AddListener(onClick);
        Ring(obj, button, 48);
        var on = Face(obj, "On", "ON", Palette.Mint);
        var off = Face(obj, "Off", "OFF", Off);
        return (button, on, off);
    }

    /// <summary>A settings row: a soft stripe with its label on the left; the controls go on the right.</summary>
    public static SceneObject Row(SceneObject card, string name, float y, string label)
    {
        var row = Centered(card, name, Center, new Vector2(0, y), new Vector2(1000, 80));
        Panel(row, Palette.Ink.WithAlpha(0.06f), 40);
        Label(Centered(row, "Label", Left, new Vector2(250, 2), new Vector2(440, 80)), label, 50, Palette.Ink, align: TextAlign.MiddleLeft);
        return row;
    }

    private static SceneObject Face(SceneObject obj, string name, string text, EngineColor color)
    {
        var face = Fill(obj, name);
        var image = Panel(face, color, 36, 7, Palette.White, 6);
        image.BottomColor = Deep(color);
        Label(Centered(face, "Text", Center, new Vector2(0, 3), new Vector2(200, 70)), text, 46, Palette.White, 7, Deep(color));
        return face;
    }

    /// <summary>A gear drawn from round shapes: a toothed wheel with a hole, <paramref name="size"/> across.</summary>
    public static void Gear(SceneObject parent, float size, EngineColor color, EngineColor hole)
    {
        var gear = Centered(parent, "Gear", Center, Vector2.Zero, new Vector2(size, size));
        var tooth = size * 0.24f;
        var reach = (size - tooth) * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            Panel(Centered(gear, "Tooth", Center, at, new Vector2(tooth, tooth)), color, tooth * 0.25f);
        }
        Circle(Centered(gear, "Wheel", Center, Vector2.Zero, new Vector2(size * 0.74f, size * 0.74f)), color);
        Circle(Centered(gear, "Hole", Center, Vector2.Zero, new Vector2(size * 0.3f, size * 0.3f)), hole);
    }

    /// <summary>The ring round a focused control: a bright outline a little outside it, off until the control has the focus.</summary>
    public static void Ring(SceneObject obj, Selectable target, float radius)
    {
        var ring = Fill(obj, "FocusRing");
        Rect(ring).Fill(-12f);
        Panel(ring, EngineColor.Clear, radius, 8, Palette.Sun);
        ring.SetActive(false);
        var focus = obj.AddComponent<MenuFocus>();
        focus.target = target;
        focus.ring = ring;
    }
}
