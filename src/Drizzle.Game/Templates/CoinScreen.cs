/*
 * Builds the coin counter and the flying-coin layer as two separate tagged holders under the
 * canvas, and hands their parts to CoinUI and UICoinFx. Coin draws the coin for both of them and
 * for the chest room, so a change to it shows in all these places.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The coin counter in the top-left corner and the layer the flying coins cross, over every screen but the fade.</summary>
internal static class CoinScreen
{
    public static void Build(SceneObject canvas)
    {
        BuildCounter(canvas);
        BuildFlyingCoins(canvas);
    }

    /// <summary>A gold coin with a rim, an inner ring and a shine, the one picture of money everywhere.</summary>
    public static SceneObject Coin(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var coin = Centered(parent, name, anchor, position, new Vector2(size, size));
        // Rim, ring and shine scale with the size, with floors that keep lines visible on small
        // coins: the rim is 5.04 at size 72, and never under 3.
        var face = Circle(coin, Palette.Sun, MathF.Max(3f, size * 0.07f), Palette.TangerineDeep, size * 0.06f);
        face.BottomColor = Palette.Tangerine;
        var ring = Centered(coin, "Ring", Center, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        // The ring's fill is fully transparent, so only its outline shows over the face.
        Circle(ring, Palette.Tangerine.WithAlpha(0f), MathF.Max(2f, size * 0.05f), Palette.TangerineDeep.WithAlpha(0.55f));
        var shine = Centered(coin, "Shine", Center, new Vector2(-size * 0.17f, size * 0.17f), new Vector2(size * 0.22f, size * 0.22f));
        Circle(shine, Palette.White.WithAlpha(0.85f));
        return coin;
    }

    private static void BuildCounter(SceneObject canvas)
    {
        var holder = Fill(canvas, "CoinUI");
        holder.Tag = TagNames.Of(TagName.UICoin);
        var pill = At(holder, "CoinPill", TopLeft, new Vector2(36, -28), new Vector2(300, 104));
        Panel(pill, Palette.White, 52, 6, Palette.Ink, 8);
        var icon = Coin(pill, "CoinIcon", Left, new Vector2(56, 0), 72);
        var textObj = Centered(pill, "Count", Center, new Vector2(40, 2), new Vector2(200, 90));
        var text = Label(textObj, "0", 64, Palette.Ink);
        // A long count shrinks to fit its box, and a short one stays at 64.
        text.AutoSize = true;
        text.MaxFontSize = 64;

        var counter = holder.AddComponent<CoinUI>();
        counter.coinText = text;
        // The component sits on the holder and not on the pill, so switching off the pill leaves
        // CoinUI's own object active.
        counter.enableRoot = pill;
        counter.coinImage = Rect(icon);
    }

    private static void BuildFlyingCoins(SceneObject canvas)
    {
        var holder = Fill(canvas, "UICoinFx");
        holder.Tag = TagNames.Of(TagName.UICoinFx);
        var fx = holder.AddComponent<UICoinFx>();
        // This is a factory: no coin is made here, and each call creates a new one under the given
        // parent, anchored at its lower-left corner.
        fx.instanceObject = pool => Coin(pool, "FlyingCoin", Vector2.Zero, Vector2.Zero, 56);
    }
}
