using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Full-screen vertical sky gradient, drawn after ClearBackground and before the 3D pass.
/// The blend is eased so the pale band near the horizon is wide, which hides where fogged ground meets sky.
/// </summary>
public sealed class SkyPainter
{
    private const int Bands = 16;
    private const float Far = 100f;

    /// <summary>
    /// Gradient from the top edge down to <paramref name="horizonY"/> (pixels), flat horizon colour below.
    /// Use <see cref="HorizonScreenY"/> to keep the horizon where the camera sees it.
    /// </summary>
    public void Draw(Color top, Color horizon, float horizonY, float width, float height, bool clearedToHorizon = false)
    {
        float gradientEnd = MathF.Max(horizonY, 1f);
        Rlgl.CheckRenderBatchLimit((Bands + 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        float previousY = 0f;
        Color previous = top;
        for (int i = 1; i <= Bands; i++)
        {
            float t = (float)i / Bands;
            float y = gradientEnd * t;
            // Ease-in: stays near the top colour, then brightens quickly towards the horizon.
            Color colour = Lerp(top, horizon, t * t * (1.6f - (0.6f * t)));
            Band(previousY, y, width, previous, colour);
            previousY = y;
            previous = colour;
        }

        // Below the horizon the sky is one colour; a screen already cleared to it needs no second full-screen fill,
        // which software GL pays for pixel by pixel.
        if (gradientEnd < height && !(clearedToHorizon && horizon.A == 255))
        {
            Band(gradientEnd, height, width, horizon, horizon);
        }

        Rlgl.End();
    }

    /// <summary>
    /// Screen row of the horizon for a camera whose up is world +Y and that does not roll.
    /// Off-screen values are normal when looking steeply up or down (clamped to 100 screen heights).
    /// </summary>
    public static float HorizonScreenY(Vector3 cameraPosition, Vector3 cameraTarget, float fovYDegrees, float screenHeight)
    {
        Vector3 forward = cameraTarget - cameraPosition;
        float length = forward.Length();
        if (length < 1e-6f)
        {
            return screenHeight * 0.5f;
        }

        float pitch = MathF.Asin(Math.Clamp(forward.Y / length, -1f, 1f));
        float halfFov = fovYDegrees * MathF.PI / 360f;
        if (MathF.Abs(pitch) > MathF.PI * 0.5f - 1e-3f)
        {
            return pitch < 0f ? -Far * screenHeight : Far * screenHeight;
        }

        float y = screenHeight * 0.5f * (1f + (MathF.Tan(pitch) / MathF.Tan(halfFov)));
        return Math.Clamp(y, -Far * screenHeight, Far * screenHeight);
    }

    private static void Band(float y0, float y1, float width, Color c0, Color c1)
    {
        // Counter-clockwise on screen for raylib's 2D culling.
        Vertex(0f, y0, c0);
        Vertex(0f, y1, c1);
        Vertex(width, y1, c1);
        Vertex(0f, y0, c0);
        Vertex(width, y1, c1);
        Vertex(width, y0, c0);
    }

    private static void Vertex(float x, float y, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
        (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
        (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
        (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
}
