/*
 * Draws a SkinModel into RGBA bytes on the processor, using a depth buffer. Render gathers the
 * body and four placed limbs into one triangle list through Collect, fits it to the square, and
 * lets Raster fill the shared depth, colour and coverage buffers, with Shade colouring the samples
 * that pass the depth test. The outline is found from the finished coverage, so it must come after
 * the last triangle, and the box filter comes last because it needs both. The buffers belong to
 * one call and the static fields are only read, so calls don't affect one another.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Characters;

namespace SkinForge;

/// <summary>
/// Draws a skin model in software, front three-quarter view, orthographic, in the characters' banded toon
/// light, with a dark outline, on a transparent background. Rendered larger and box-filtered down, so the
/// edges are smooth; no clock and no randomness, so the same model gives the same pixels.
/// </summary>
internal static class IconRenderer
{
    /// <summary>
    /// Samples per side of an output pixel: a 128 icon is drawn at 384 by 384, and nine samples
    /// make one pixel.
    /// </summary>
    private const int Supersample = 3;

    // Where the wearer's template puts the hands and feet (the right hand raised to hold the umbrella).
    private static readonly (Vector3 at, Vector3 scale)[] s_limbs =
    [
        (new Vector3(-0.6f, 0.7f, 0.12f), new Vector3(0.26f, 0.24f, 0.26f)),
        (new Vector3(0.52f, 0.93f, 0.14f), new Vector3(0.26f, 0.24f, 0.26f)),
        (new Vector3(-0.27f, 0.09f, 0.1f), new Vector3(0.3f, 0.18f, 0.38f)),
        (new Vector3(0.27f, 0.09f, 0.1f), new Vector3(0.3f, 0.18f, 0.38f)),
    ];

    /// <summary>
    /// Points from the model to the viewer: mostly +Z, the side of the face, with some +X and some
    /// height. The screen axes and the depth both follow from it.
    /// </summary>
    private static readonly Vector3 s_toEye = Vector3.Normalize(new Vector3(0.55f, 0.32f, 1f));
    private static readonly Vector3 s_toLight = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.6f));
    private static readonly Vector3 s_outline = new(0.16f, 0.13f, 0.24f);

    /// <summary>RGBA rows top to bottom, straight alpha, <paramref name="size"/> square.</summary>
    public static byte[] Render(SkinModel model, float bodyWidth, int size)
    {
        // For a viewer on +Z this puts +X on the right. The second cross product needs no
        // normalising, as its inputs are perpendicular unit vectors.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s_toEye));
        var up = Vector3.Cross(s_toEye, right);
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, int paint)>();
        Collect(tris, model.Body, Matrix4x4.Identity);
        // Hands stand off the side of a wide body as they would in the template scaled to it.
        var spread = MathF.Max(1f, bodyWidth / 0.64f);
        // The test on at.Y picks the hands (0.7 and 0.93) and leaves the feet (0.09) alone. A
        // bodyWidth of 0.8 gives a spread of 1.25, which moves the first hand from -0.6 to -0.75.
        // Scaling comes before the move, or the offset would be scaled too.
        foreach (var (at, scale) in s_limbs)
            Collect(tris, model.Limb, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at with { X = at.X * (at.Y > 0.5f ? spread : 1f) }));

        // Fit the model into the square with a margin, the same way for every skin.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in tris)
            foreach (var p in (ReadOnlySpan<Vector3>)[t.a, t.b, t.c])
            {
                var s = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
        var n = size * Supersample;
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The longer side of the bounds fills 86% of the square, leaving 7% at either end; one
        // factor for both axes keeps the proportions.
        var scaleToPx = n * 0.86f / extent;
        var centre = (min + max) * 0.5f;

        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        var color = new Vector3[n * n];
        var covered = new bool[n * n];
        foreach (var t in tris)
        {
            // An index past the table falls back to the last paint.
            var paint = model.Paints[Math.Min(t.paint, model.Paints.Length - 1)];
            Raster(t.a, t.b, t.c, t.na, t.nb, t.nc, paint);
        }

        // Outline: uncovered pixels near covered ones take the outline colour.
        var radius = Supersample + 1;
        // Kept apart from covered, so the line can't grow from its own pixels. A radius of 4
        // samples makes it about 1.3 output pixels wide.
        var outline = new bool[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (covered[(y * n) + x]) continue;
                // The break below leaves just the inner loop; the test on outline here ends the
                // outer one.
                for (var dy = -radius; dy <= radius && !outline[(y * n) + x]; dy++)
                    for (var dx = -radius; dx <= radius; dx++)
                    {
                        var sx = x + dx;
                        var sy = y + dy;
                        // The range tests must stand before the read of covered, which would go
                        // out of bounds at the border. The first test keeps the brush round.
                        if ((dx * dx) + (dy * dy) > radius * radius || sx < 0 || sy < 0 || sx >= n || sy >= n || !covered[(sy * n) + sx]) continue;
                        outline[(y * n) + x] = true;
                        break;
                    }
            }

        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                var alpha = 0f;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var i = (((y * Supersample) + sy) * n) + (x * Supersample) + sx;
                        if (covered[i]) { sum += color[i]; alpha++; }
                        else if (outline[i]) { sum += s_outline; alpha++; }
                    }
                var o = ((y * size) + x) * 4;
                // Leaves the four bytes at zero and avoids a division by zero below.
                if (alpha == 0f) continue;
                // Divided by the samples hit, not by nine, so edges keep their colour and fade
                // through alpha alone: 3 hits of 9 give the full colour at alpha 85.
                var c = sum / alpha;
                rgba[o] = Byte(c.X);
                rgba[o + 1] = Byte(c.Y);
                rgba[o + 2] = Byte(c.Z);
                rgba[o + 3] = Byte(alpha / (Supersample * Supersample));
            }
        return rgba;

        void Raster(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, SkinPaint paint)
        {
            var pa = Screen(a);
            var pb = Screen(b);
            var pc = Screen(c);
            // Twice the signed area. The weights below are divided by it with its sign, so
            // triangles of either winding are filled; slivers of almost no area are dropped before
            // the division.
            var area = Edge(pa, pb, pc);
            if (MathF.Abs(area) < 1e-6f) return;
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            var x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            var y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                    var w0 = Edge(pb, pc, p) / area;
                    var w1 = Edge(pc, pa, p) / area;
                    var w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    // Smaller is nearer, as Screen negates the distance towards the eye. On equal
                    // depth the earlier triangle stays.
                    var z = (w0 * pa.Z) + (w1 * pb.Z) + (w2 * pc.Z);
                    var i = (y * n) + x;
                    if (z >= depth[i]) continue;
                    depth[i] = z;
                    covered[i] = true;
                    color[i] = Shade(Vector3.Normalize((na * w0) + (nb * w1) + (nc * w2)), paint);
                }
        }

        Vector3 Screen(Vector3 p) => new(
            (n * 0.5f) + ((Vector3.Dot(p, right) - centre.X) * scaleToPx),
            (n * 0.5f) - ((Vector3.Dot(p, up) - centre.Y) * scaleToPx),
            -Vector3.Dot(p, s_toEye));
    }

    private static Vector3 Shade(Vector3 normal, SkinPaint paint)
    {
        var baseColor = new Vector3(paint.Color.r, paint.Color.g, paint.Color.b);
        var ndl = Vector3.Dot(normal, s_toLight);
        // A narrow ramp makes the toon band: ndl 0.035 lies halfway, so lit is 0.5 and the colour
        // 0.81 of the base, while full shade keeps 0.62.
        var lit = SmoothStep(-0.05f, 0.12f, ndl);
        var col = baseColor * (0.62f + (0.38f * lit));
        var h = Vector3.Normalize(s_toLight + s_toEye);
        var spec = MathF.Pow(MathF.Max(Vector3.Dot(normal, h), 0f), 6f + (paint.Gloss * 50f));
        // Gloss both tightens the highlight (exponent 6 up to 56) and scales it, so gloss 0 has
        // none.
        col += new Vector3(SmoothStep(0.45f, 0.55f, spec) * paint.Gloss * 0.55f);
        var fres = 1f - MathF.Max(Vector3.Dot(normal, s_toEye), 0f);
        col += baseColor * (SmoothStep(0.55f, 0.9f, fres) * 0.25f * lit);
        // Glow fades the shading out: at 1 the result is a flat 1.1 times the base. Values above 1
        // may leave here; Byte clamps them after the samples are averaged.
        return Vector3.Lerp(col, baseColor * 1.1f, paint.Glow);
    }

    private static void Collect(List<(Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, int)> tris, Mesh mesh, Matrix4x4 m)
    {
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uvs = mesh.Uvs;
        var idx = mesh.GetTriangles(0);
        for (var i = 0; i < idx.Length; i += 3)
        {
            var (a, b, c) = (idx[i], idx[i + 1], idx[i + 2]);
            // The paint is read from the first corner's UV alone, so a triangle has one paint.
            // Normals are made unit length again because the limb matrices scale them.
            tris.Add((Vector3.Transform(pos[a], m), Vector3.Transform(pos[b], m), Vector3.Transform(pos[c], m),
                Vector3.Normalize(Vector3.TransformNormal(nor[a], m)), Vector3.Normalize(Vector3.TransformNormal(nor[b], m)),
                Vector3.Normalize(Vector3.TransformNormal(nor[c], m)), SkinModel.PaintOf(uvs[a])));
        }
    }

    /// <summary>
    /// The sign tells on which side of the line a-b the point p lies; Z plays no part.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
