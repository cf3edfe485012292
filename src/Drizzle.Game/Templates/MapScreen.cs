using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>The live map, under the board at the right: clear of the counters, the clock and the touch controls.</summary>
internal static class MapScreen
{
    private const float DotSize = 18f;
    private const float PlayerDotSize = 28f;

    public static SceneObject Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "MapUI");
        var ui = holder.AddComponent<MapUI>();
        var root = Fill(holder, "Map");
        var frame = At(root, "Frame", new Vector2(1f, 1f), new Vector2(-ScoreBoardScreen.RightMargin, -ScoreBoardScreen.BottomEdge - 18f),
            new Vector2(ui.pictureSize + (2f * ui.framePadding)));
        Panel(frame, Palette.InkPanel, 18f, 5f, Palette.White, 6f);
        var pictureObj = Fill(frame, "Picture");
        Rect(pictureObj).Fill(ui.framePadding);
        var picture = pictureObj.AddComponent<UIImage>();
        picture.RaycastTarget = false;

        // The rivals' dots first, so the player's is drawn over them.
        var dots = new UIImage[NameTagScreen.Slots];
        for (var i = dots.Length - 1; i >= 0; i--) dots[i] = Dot(pictureObj, i);
        ui.root = root;
        ui.frame = Rect(frame);
        ui.picture = picture;
        ui.dots.AddRange(dots);
        return holder;
    }

    private static UIImage Dot(SceneObject picture, int slot)
    {
        var player = slot == 0;
        var size = player ? PlayerDotSize : DotSize;
        var obj = Centered(picture, "Dot" + slot, Vector2.Zero, Vector2.Zero, new Vector2(size));
        // The player's dot is bigger and ringed in white, so it is found at a glance.
        var dot = Circle(obj, Palette.White, player ? 5f : 3f, player ? Palette.White : Palette.Ink);
        if (player)
        {
            var ring = Centered(obj, "Ring", Center, Vector2.Zero, new Vector2(size + 10f));
            Circle(ring, EngineColor.Clear, 3f, Palette.Ink);
        }
        return dot;
    }
}
