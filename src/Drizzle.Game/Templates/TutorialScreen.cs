/*
 * Builds a separate canvas holding two full-size hints and hands them to a TutorialUI component.
 * Build makes the canvas and a tagged holder, then calls Hint once for moving and once for
 * spraying; each call adds a dimmed backdrop, a text card and a pulsing prompt. Both hints come
 * back inactive, so neither is seen until something activates it through the references stored on
 * TutorialUI.
 */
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

/// <summary>The first match's two hints, on a layer of their own over the match.</summary>
internal static class TutorialScreen
{
    public static SceneObject Build(bool firstMatchHints)
    {
        var root = new SceneObject("TutorialCanvas");
        root.AddComponent<Canvas>().SortOrder = 1;
        var holder = Fill(root, "TutorialUI");
        holder.Tag = TagNames.Of(TagName.UITutorial);
        var tutorial = holder.AddComponent<TutorialUI>();
        tutorial.firstMatchHints = firstMatchHints;
        tutorial.tapImage = Hint(holder, TagName.tapTutorial, "MOVE", "WASD, arrow keys or the left stick", "Rain your colour over the ground: covered ground is your score.");
        tutorial.releaseImage = Hint(holder, TagName.releaseTutorial, "SPRAY", "Space / J / A", "Spin your umbrella at rivals of other colours to knock them out.");
        return root;
    }

    private static SceneObject Hint(SceneObject holder, TagName tag, string title, string keys, string detail)
    {
        var hint = Fill(holder, title);
        hint.Tag = TagNames.Of(tag);
        var dim = Panel(hint, Palette.Ink.WithAlpha(0.45f), 0);
        // It takes the click that sends it away, so nothing under it is pressed by the same click.
        dim.RaycastTarget = true;

        var card = Centered(hint, "Card", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1100, 330));
        Panel(card, Palette.Cream, 48, 8, Palette.White, 14);
        Label(At(card, "Title", Top, new Vector2(0, -24), new Vector2(1000, 100)), title, 88, Palette.Sky, 10, Palette.White, 6, Palette.SkyDeep);
        Label(At(card, "Keys", Top, new Vector2(0, -128), new Vector2(1000, 60)), keys, 48, Palette.Ink);
        Label(At(card, "Detail", Top, new Vector2(0, -190), new Vector2(1000, 44)), detail, 32, Palette.Ink.WithAlpha(0.75f));
        var go = At(card, "Go", Bottom, new Vector2(0, 22), new Vector2(1000, 50));
        Label(go, "Press any key to play", 36, Palette.Sky, 5, Palette.White);
        // The prompt grows from 1 to 1.06 by 0.6 s and is back at 1 by 1.2 s. The first and last
        // keys hold the same scale, so the loop restarts without a jump.
        var blink = new AnimationClip(1.2f, loop: true)
            .Float(ScaleOf(go), K(0f, 1f), K(0.6f, 1.06f, Ease.InOutSine), K(1.2f, 1f, Ease.InOutSine));
        go.AddComponent<Animator>().AddState(0, blink);
        // Switched off only after it is fully built; whoever shows the hint just has to activate
        // this one object, and the backdrop and card come with it.
        hint.SetActive(false);
        return hint;
    }
}
