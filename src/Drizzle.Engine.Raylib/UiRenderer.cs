using System.Numerics;
using Drizzle.Engine.Raylib.Drawing;
using Drizzle.Engine.UI;
using Raylib_cs;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Engine.Raylib;

/// <summary>Draws the interface's draw list with the game font.</summary>
internal sealed class UiRenderer(string contentRoot) : IDisposable
{
    // A large atlas keeps big titles and countdown numbers crisp.
    private readonly UiPainter _painter = new(contentRoot, fontBaseSize: 144);

    public void Draw(IReadOnlyList<UiDrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.a <= 0.003f && item.Graphic is UIText) continue;
            // Group fades reach outlines and shadows too.
            var fade = item.Graphic.Color.a > 0 ? item.Color.a / item.Graphic.Color.a : 1f;
            var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
            var s = item.Scale;
            switch (item.Graphic)
            {
                case UIImage image:
                    DrawImage(image, rect, s, item.Color, fade);
                    break;
                case UIText text:
                    _painter.DrawText(text.Text, rect, text.FontSize * s, SceneRenderer.ToRl(item.Color), (Drawing.TextAlign)(int)text.Alignment,
                        text.Bold, text.OutlineWidth * s, Faded(text.OutlineColor, fade), FlipY(text.ShadowOffset) * s, Faded(text.ShadowColor, fade));
                    break;
            }
        }
    }

    private void DrawImage(UIImage image, Rectangle rect, float s, EngineColor color, float fade)
    {
        var radius = image.Shape == ImageShape.Ellipse ? MathF.Min(rect.Width, rect.Height) / 2f : image.CornerRadius * s;
        var horizontal = image.FillMethod == FillMethod.Horizontal ? image.FillAmount : 1f;
        var radial = image.FillMethod == FillMethod.Radial ? image.FillAmount : 1f;
        // A shadow needs an offset to read as a drop; without one it would only grey the edges.
        var shadowColor = image.ShadowOffset == Vector2.Zero ? default : Faded(image.ShadowColor, fade);
        Color? bottom = image.BottomColor is { } b ? Faded(b, fade) : null;
        _painter.DrawRoundedRect(rect, radius, SceneRenderer.ToRl(color), image.OutlineWidth * s, Faded(image.OutlineColor, fade),
            FlipY(image.ShadowOffset) * s, shadowColor, horizontal, radial, bottomFill: bottom);
    }

    // Offsets are given with y up, like the rest of the layout; the window's y grows downwards.
    private static Vector2 FlipY(Vector2 v) => new(v.X, -v.Y);

    private static Color Faded(EngineColor c, float fade)
    {
        c.a *= fade;
        return SceneRenderer.ToRl(c);
    }

    public void Dispose() => _painter.Dispose();
}
