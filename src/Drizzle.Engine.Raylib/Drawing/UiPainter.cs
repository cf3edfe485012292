using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Interface drawing in screen pixels, after the 3D pass: rounded panels and circles with outline, soft shadow
/// and progress fills, and outlined TTF text. Shapes get a one-pixel feathered edge, so they look smooth
/// with or without MSAA. Nothing here allocates per call once constructed.
/// </summary>
public sealed class UiPainter : IDisposable
{
    public const string SemiBoldFontFile = "Fonts/Fredoka-SemiBold.ttf";
    public const string BoldFontFile = "Fonts/Fredoka-Bold.ttf";

    /// <summary>How far, in pixels, a shape's shadow is blurred unless told otherwise.</summary>
    public const float DefaultShadowSoftness = 6f;

    private const int MaxCornerSegments = 24;
    private const int MaxPoints = (4 * (MaxCornerSegments + 1)) + 1;
    private const float Feather = 1f;
    private const int ClipCapacity = 16;

    private static readonly Vector2[] Circle8 = UnitCircle(8);
    private static readonly Vector2[] Circle12 = UnitCircle(12);
    private static readonly Vector2[] Circle16 = UnitCircle(16);

    // Shape outline as sign of its corner (x, y: -1, 0, +1) and outward normal per point; positions for any
    // offset from the edge follow from these, so outline, shadow and feather rings share one point list.
    private readonly Vector2[] cornerSigns = new Vector2[MaxPoints];
    private readonly Vector2[] pointNormals = new Vector2[MaxPoints];
    private readonly Vector2[] ringA = new Vector2[MaxPoints];
    private readonly Vector2[] ringB = new Vector2[MaxPoints];
    private readonly UiVertex[] clipIn = new UiVertex[ClipCapacity];
    private readonly UiVertex[] clipOut = new UiVertex[ClipCapacity];
    private readonly Vector3[] planes = new Vector3[3];
    private readonly UiVertex[] polygon = new UiVertex[4];

    private readonly FontFace semiBold;
    private readonly FontFace bold;

    private int pointCount;
    private Vector2 shapeCentre;
    private Vector2 innerHalf;
    private float shapeRadius;
    private int planeCount;
    private bool disposed;

    /// <param name="contentRoot">Folder holding Fonts/Fredoka-SemiBold.ttf and Fonts/Fredoka-Bold.ttf.</param>
    /// <param name="fontBaseSize">Atlas size; text is scaled down from it, so keep it at or above the largest size used.</param>
    private bool gradient;
    private float gradientTop;
    private float gradientHeight;
    private Color gradientFrom;
    private Color gradientTo;

    public UiPainter(string contentRoot, int fontBaseSize = 96)
    {
        int[] codepoints = BuildCodepoints();
        semiBold = new FontFace(Path.Combine(contentRoot, SemiBoldFontFile), fontBaseSize, codepoints);
        try
        {
            bold = new FontFace(Path.Combine(contentRoot, BoldFontFile), fontBaseSize, codepoints);
        }
        catch
        {
            semiBold.Dispose();
            throw;
        }
    }

    /// <summary>Extra space between letters, as a fraction of the font size.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>Distance between baselines of consecutive lines, as a multiple of the font size.</summary>
    public float LineHeight { get; set; } = 1.15f;

    public Font SemiBoldFont => semiBold.Font;

    public Font BoldFont => bold.Font;

    /// <summary>
    /// A filled rounded rectangle. The outline is drawn outside <paramref name="rect"/>; the shadow is the whole
    /// outlined shape moved by <paramref name="shadowOffset"/> and blurred over <paramref name="shadowSoftness"/>
    /// pixels. <paramref name="horizontalFill"/> keeps the left part of the fill, <paramref name="radialFill"/> a
    /// clockwise sweep from twelve o'clock; both 0..1, and neither affects outline or shadow, so draw a track first.
    /// </summary>
    public void DrawRoundedRect(
        Rectangle rect,
        float cornerRadius,
        Color fill,
        float outlineWidth = 0f,
        Color outlineColour = default,
        Vector2 shadowOffset = default,
        Color shadowColour = default,
        float horizontalFill = 1f,
        float radialFill = 1f,
        float shadowSoftness = DefaultShadowSoftness,
        Color? bottomFill = null)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        outlineWidth = MathF.Max(outlineWidth, 0f);
        shadowSoftness = MathF.Max(shadowSoftness, Feather);
        bool hasOutline = outlineWidth > 0f && outlineColour.A > 0;
        float outer = hasOutline ? outlineWidth : 0f;
        // Segments for the outermost ring actually drawn: the shadow's blur, else the outline's or fill's feather.
        BuildShape(rect, cornerRadius, outer + ((shadowColour.A > 0 ? shadowSoftness : Feather) * 0.5f));

        Rlgl.CheckRenderBatchLimit(pointCount * 40);
        Rlgl.Begin(DrawMode.Triangles);

        if (shadowColour.A > 0)
        {
            planeCount = 0;
            FillSoft(outer, shadowSoftness, shadowColour, shadowOffset);
        }

        if (hasOutline)
        {
            planeCount = 0;
            Ring(-Feather * 0.5f, outlineWidth, outlineColour, Vector2.Zero, softInner: false);
        }

        if (fill.A > 0 || bottomFill is { A: > 0 })
        {
            if (bottomFill is { } bottom)
            {
                gradientTop = rect.Y;
                gradientHeight = rect.Height;
                gradientFrom = fill;
                gradientTo = bottom;
                gradient = true;
            }

            DrawClippedFill(rect, fill.A > 0 ? fill : bottomFill!.Value, horizontalFill, radialFill);
            gradient = false;
        }

        Rlgl.End();
    }

    /// <summary>A filled circle; the same extras as <see cref="DrawRoundedRect"/>, with the radial fill making a pie.</summary>
    public void DrawCircle(
        Vector2 centre,
        float radius,
        Color fill,
        float outlineWidth = 0f,
        Color outlineColour = default,
        Vector2 shadowOffset = default,
        Color shadowColour = default,
        float radialFill = 1f,
        float shadowSoftness = DefaultShadowSoftness)
    {
        var rect = new Rectangle(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f);
        DrawRoundedRect(rect, radius, fill, outlineWidth, outlineColour, shadowOffset, shadowColour, 1f, radialFill, shadowSoftness);
    }

    /// <summary>An annulus swept clockwise from twelve o'clock by <paramref name="radialFill"/> (cooldown rings, timers).</summary>
    public void DrawRing(Vector2 centre, float innerRadius, float outerRadius, Color colour, float radialFill = 1f)
    {
        if (outerRadius <= innerRadius || colour.A == 0 || radialFill <= 0f)
        {
            return;
        }

        var rect = new Rectangle(centre.X - outerRadius, centre.Y - outerRadius, outerRadius * 2f, outerRadius * 2f);
        BuildShape(rect, outerRadius, Feather);
        planeCount = 0;
        Rlgl.CheckRenderBatchLimit(pointCount * 40);
        Rlgl.Begin(DrawMode.Triangles);
        ForEachRadialPiece(radialFill, innerRadius - outerRadius, 0f, colour, ringMode: true);
        Rlgl.End();
    }

    /// <summary>
    /// Text inside <paramref name="rect"/> with the given anchor; '\n' starts a new line. Middle alignment centres
    /// the capital letters, which is what reads as centred on buttons. Outline and shadow are optional (width 0,
    /// transparent colour).
    /// </summary>
    public void DrawText(
        string text,
        Rectangle rect,
        float fontSize,
        Color colour,
        TextAlign align = TextAlign.MiddleCenter,
        bool bold = false,
        float outlineWidth = 0f,
        Color outlineColour = default,
        Vector2 shadowOffset = default,
        Color shadowColour = default)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return;
        }

        FontFace face = bold ? this.bold : semiBold;
        Vector2 origin = TextOrigin(text, face, rect, fontSize, align);
        bool hasOutline = outlineWidth > 0f && outlineColour.A > 0;

        if (shadowColour.A > 0 && shadowOffset != Vector2.Zero)
        {
            if (hasOutline)
            {
                OutlinePasses(text, face, rect, fontSize, align, origin + shadowOffset, outlineWidth, shadowColour);
            }

            TextPass(text, face, rect, fontSize, align, origin + shadowOffset, shadowColour);
        }

        if (hasOutline)
        {
            OutlinePasses(text, face, rect, fontSize, align, origin, outlineWidth, outlineColour);
        }

        TextPass(text, face, rect, fontSize, align, origin, colour);
    }

    /// <summary>Width of the widest line and height of all line boxes (lines x font size x <see cref="LineHeight"/>).</summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold = false) => MeasureText(text.AsSpan(), fontSize, bold);

    /// <summary>The same for part of a string (a caret's prefix), without copying it.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        if (text.IsEmpty)
        {
            return Vector2.Zero;
        }

        FontFace face = bold ? this.bold : semiBold;
        float widest = 0f;
        int lines = 1;
        int start = 0;
        while (true)
        {
            int end = LineEnd(text, start);
            widest = MathF.Max(widest, LineWidth(text, start, end, face, fontSize));
            if (end >= text.Length)
            {
                break;
            }

            start = end + 1;
            lines++;
        }

        return new Vector2(widest, lines * fontSize * LineHeight);
    }

    /// <summary>Part of a texture stretched into <paramref name="dest"/>, rotated about its centre by degrees.</summary>
    public void DrawSprite(Texture2D texture, Rectangle source, Rectangle dest, Color tint, float rotationDegrees = 0f)
    {
        var origin = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
        var centred = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Rl.DrawTexturePro(texture, source, centred, origin, rotationDegrees, tint);
    }

    /// <summary>A whole texture stretched into <paramref name="dest"/>.</summary>
    public void DrawSprite(Texture2D texture, Rectangle dest, Color tint) =>
        DrawSprite(texture, new Rectangle(0f, 0f, texture.Width, texture.Height), dest, tint);

    /// <summary>
    /// A textured rectangle: <paramref name="uvTop"/> and <paramref name="uvBottom"/> are the texture coordinates
    /// of its top-left and bottom-right corners (so any flip is the caller's to give). The fills work as on
    /// <see cref="DrawRoundedRect"/>: <paramref name="horizontalFill"/> keeps the left part (the picture is cut,
    /// not squeezed), <paramref name="radialFill"/> a clockwise sweep from twelve o'clock.
    /// </summary>
    public void DrawTexturedRect(uint textureId, Vector2 uvTop, Vector2 uvBottom, Rectangle dest, Color tint,
        float horizontalFill = 1f, float radialFill = 1f)
    {
        if (dest.Width <= 0f || dest.Height <= 0f || horizontalFill <= 0f || radialFill <= 0f || tint.A == 0)
        {
            return;
        }

        if (horizontalFill < 1f)
        {
            uvBottom.X = uvTop.X + ((uvBottom.X - uvTop.X) * horizontalFill);
            dest.Width *= horizontalFill;
        }

        if (radialFill >= 1f)
        {
            Rlgl.CheckRenderBatchLimit(4);
            // Begin first: a Begin that changes the draw mode opens a new draw call on the default
            // texture, which would drop a texture set before it (a white square instead of the picture).
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(textureId);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            TexturedVertex(uvTop.X, uvTop.Y, dest.X, dest.Y);
            TexturedVertex(uvTop.X, uvBottom.Y, dest.X, dest.Y + dest.Height);
            TexturedVertex(uvBottom.X, uvBottom.Y, dest.X + dest.Width, dest.Y + dest.Height);
            TexturedVertex(uvBottom.X, uvTop.Y, dest.X + dest.Width, dest.Y);
            Rlgl.End();
        }
        else
        {
            RadialFan(textureId, uvTop, uvBottom, dest, tint, radialFill);
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>The fan of a clockwise sweep from twelve o'clock over a textured rectangle.</summary>
    private void RadialFan(uint textureId, Vector2 uvTop, Vector2 uvBottom, Rectangle dest, Color tint, float radialFill)
    {
        float hw = dest.Width * 0.5f;
        float hh = dest.Height * 0.5f;
        var c = new Vector2(dest.X + hw, dest.Y + hh);
        float sweep = radialFill * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);

        // Perimeter points from twelve o'clock, clockwise on screen: the corners passed, then where the sweep ends.
        int n = 0;
        ringA[n++] = new Vector2(c.X, dest.Y);
        ReadOnlySpan<float> cornerAngles = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        ReadOnlySpan<Vector2> corners =
        [
            new(dest.X + dest.Width, dest.Y), new(dest.X + dest.Width, dest.Y + dest.Height),
            new(dest.X, dest.Y + dest.Height), new(dest.X, dest.Y),
        ];
        for (int i = 0; i < 4; i++)
        {
            if (cornerAngles[i] < sweep)
            {
                ringA[n++] = corners[i];
            }
        }

        var dir = new Vector2(MathF.Sin(sweep), -MathF.Cos(sweep));
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        ringA[n++] = c + (dir * MathF.Min(tx, ty));

        // Quads with the last corner doubled, as raylib draws its own fans: switching the batch to triangles
        // would drop the texture bound for this draw.
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise on a y-down screen is what raylib keeps (see EmitTriangle): centre, then the later point.
            TexturedPoint(c, uvTop, uvBottom, dest);
            TexturedPoint(ringA[i + 1], uvTop, uvBottom, dest);
            TexturedPoint(ringA[i], uvTop, uvBottom, dest);
            TexturedPoint(ringA[i], uvTop, uvBottom, dest);
        }

        Rlgl.End();
    }

    private static void TexturedPoint(Vector2 p, Vector2 uvTop, Vector2 uvBottom, Rectangle dest)
    {
        float fx = (p.X - dest.X) / dest.Width;
        float fy = (p.Y - dest.Y) / dest.Height;
        TexturedVertex(uvTop.X + ((uvBottom.X - uvTop.X) * fx), uvTop.Y + ((uvBottom.Y - uvTop.Y) * fy), p.X, p.Y);
    }

    private static void TexturedVertex(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        semiBold.Dispose();
        bold.Dispose();
    }

    // ---- shapes ----

    private void BuildShape(Rectangle rect, float cornerRadius, float maxGrowth)
    {
        float halfW = rect.Width * 0.5f;
        float halfH = rect.Height * 0.5f;
        float r = Math.Clamp(cornerRadius, 0f, MathF.Min(halfW, halfH));
        shapeRadius = r;
        shapeCentre = new Vector2(rect.X + halfW, rect.Y + halfH);
        innerHalf = new Vector2(halfW - r, halfH - r);

        // Enough segments for the largest ring we will draw around this shape.
        float largest = r + maxGrowth;
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(largest) * 2.2f), 3, MaxCornerSegments);

        // Clockwise on screen from twelve o'clock, so point angles rise monotonically for the radial fill.
        int n = 0;
        cornerSigns[n] = new Vector2(0f, -1f);
        pointNormals[n] = new Vector2(0f, -1f);
        n++;
        AddCorner(ref n, new Vector2(1f, -1f), 0f, segments);
        AddCorner(ref n, new Vector2(1f, 1f), MathF.PI * 0.5f, segments);
        AddCorner(ref n, new Vector2(-1f, 1f), MathF.PI, segments);
        AddCorner(ref n, new Vector2(-1f, -1f), MathF.PI * 1.5f, segments);
        pointCount = n;
    }

    private void AddCorner(ref int n, Vector2 sign, float startAngle, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = startAngle + (MathF.PI * 0.5f * i / segments);
            cornerSigns[n] = sign;
            pointNormals[n] = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            n++;
        }
    }

    /// <summary>Shape points moved <paramref name="distance"/> pixels outward (negative: inward) from the edge.</summary>
    private void Offset(float distance, Vector2 translate, Vector2[] into)
    {
        float radius = shapeRadius + distance;
        Vector2 half = innerHalf;
        if (radius < 0f)
        {
            // Shrinking past the corner radius: pull the straight edges in instead.
            half = Vector2.Max(half + new Vector2(radius), Vector2.Zero);
            radius = 0f;
        }

        Vector2 centre = shapeCentre + translate;
        for (int i = 0; i < pointCount; i++)
        {
            into[i] = centre + (cornerSigns[i] * half) + (pointNormals[i] * radius);
        }
    }

    private void DrawClippedFill(Rectangle rect, Color fill, float horizontalFill, float radialFill)
    {
        if (horizontalFill <= 0f || radialFill <= 0f)
        {
            return;
        }

        planeCount = 0;
        if (horizontalFill < 1f)
        {
            // Keep x <= cut.
            float cut = rect.X + (rect.Width * horizontalFill);
            planes[planeCount++] = new Vector3(1f, 0f, cut);
        }

        ForEachRadialPiece(radialFill, 0f, 0f, fill, ringMode: false);
    }

    /// <summary>
    /// Draws a fill (edge at <paramref name="outerEdge"/>) or a ring (from <paramref name="innerEdge"/> to
    /// <paramref name="outerEdge"/>) limited to the clockwise sweep, on top of any planes already set.
    /// </summary>
    private void ForEachRadialPiece(float radialFill, float innerEdge, float outerEdge, Color colour, bool ringMode)
    {
        int basePlanes = planeCount;
        if (radialFill >= 1f)
        {
            Piece(innerEdge, outerEdge, colour, ringMode);
            return;
        }

        Vector2 c = shapeCentre;
        float sweep = radialFill * MathF.Tau;
        var dir = new Vector2(MathF.Sin(sweep), -MathF.Cos(sweep));
        // Points counter-clockwise of the sweep's end ray: cross(dir, p - c) <= 0.
        var endPlane = new Vector3(-dir.Y, dir.X, Vector2.Dot(new Vector2(-dir.Y, dir.X), c));
        if (sweep <= MathF.PI)
        {
            planes[basePlanes] = new Vector3(-1f, 0f, -c.X); // right half: x >= cx
            planes[basePlanes + 1] = endPlane;
            planeCount = basePlanes + 2;
            Piece(innerEdge, outerEdge, colour, ringMode);
        }
        else
        {
            planes[basePlanes] = new Vector3(-1f, 0f, -c.X);
            planeCount = basePlanes + 1;
            Piece(innerEdge, outerEdge, colour, ringMode);
            planes[basePlanes] = new Vector3(1f, 0f, c.X); // left half: x <= cx
            planes[basePlanes + 1] = endPlane;
            planeCount = basePlanes + 2;
            Piece(innerEdge, outerEdge, colour, ringMode);
        }

        planeCount = basePlanes;
    }

    private void Piece(float innerEdge, float outerEdge, Color colour, bool ringMode)
    {
        if (ringMode)
        {
            Ring(innerEdge, outerEdge, colour, Vector2.Zero, softInner: true);
        }
        else
        {
            FillSoft(outerEdge, Feather, colour, Vector2.Zero);
        }
    }

    /// <summary>Solid shape up to <paramref name="edge"/> - feather/2, fading to clear at <paramref name="edge"/> + feather/2.</summary>
    private void FillSoft(float edge, float feather, Color colour, Vector2 translate)
    {
        Color clear = Transparent(colour);
        Offset(edge - (feather * 0.5f), translate, ringA);
        Offset(edge + (feather * 0.5f), translate, ringB);
        Vector2 centre = shapeCentre + translate;
        for (int i = 0; i < pointCount; i++)
        {
            int j = i + 1 == pointCount ? 0 : i + 1;
            Triangle(centre, ringA[i], ringA[j], colour);
            Quad(ringA[i], ringA[j], colour, ringB[j], ringB[i], clear);
        }
    }

    /// <summary>Band between two edge offsets, feathered outside and optionally inside.</summary>
    private void Ring(float innerEdge, float outerEdge, Color colour, Vector2 translate, bool softInner)
    {
        Color clear = Transparent(colour);
        float half = Feather * 0.5f;
        float solidInner = softInner ? innerEdge + half : innerEdge;
        float solidOuter = MathF.Max(outerEdge - half, solidInner);

        Offset(solidInner, translate, ringA);
        Offset(solidOuter, translate, ringB);
        for (int i = 0; i < pointCount; i++)
        {
            int j = i + 1 == pointCount ? 0 : i + 1;
            Quad(ringA[i], ringA[j], colour, ringB[j], ringB[i], colour);
        }

        Offset(outerEdge + half, translate, ringA);
        for (int i = 0; i < pointCount; i++)
        {
            int j = i + 1 == pointCount ? 0 : i + 1;
            Quad(ringB[i], ringB[j], colour, ringA[j], ringA[i], clear);
        }

        if (softInner)
        {
            Offset(solidInner, translate, ringB);
            Offset(innerEdge - half, translate, ringA);
            for (int i = 0; i < pointCount; i++)
            {
                int j = i + 1 == pointCount ? 0 : i + 1;
                Quad(ringB[i], ringB[j], colour, ringA[j], ringA[i], clear);
            }
        }
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        if (planeCount == 0)
        {
            EmitTriangle(a, colour, b, colour, c, colour);
            return;
        }

        polygon[0] = new UiVertex(a, colour);
        polygon[1] = new UiVertex(b, colour);
        polygon[2] = new UiVertex(c, colour);
        ClipAndEmit(3);
    }

    /// <summary>Quad p0, p1 (colour a) then p2, p3 (colour b), in order around its edge.</summary>
    private void Quad(Vector2 p0, Vector2 p1, Color a, Vector2 p2, Vector2 p3, Color b)
    {
        if (planeCount == 0)
        {
            EmitTriangle(p0, a, p1, a, p2, b);
            EmitTriangle(p0, a, p2, b, p3, b);
            return;
        }

        polygon[0] = new UiVertex(p0, a);
        polygon[1] = new UiVertex(p1, a);
        polygon[2] = new UiVertex(p2, b);
        polygon[3] = new UiVertex(p3, b);
        ClipAndEmit(4);
    }

    private void ClipAndEmit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clipIn[i] = polygon[i];
        }

        UiVertex[] source = clipIn;
        UiVertex[] target = clipOut;
        for (int p = 0; p < planeCount && count > 0; p++)
        {
            count = ClipAgainst(planes[p], source, count, target);
            (source, target) = (target, source);
        }

        for (int i = 1; i + 1 < count; i++)
        {
            EmitTriangle(source[0].Position, source[0].Colour, source[i].Position, source[i].Colour, source[i + 1].Position, source[i + 1].Colour);
        }
    }

    /// <summary>Sutherland-Hodgman against the half-plane dot(plane.xy, p) &lt;= plane.z.</summary>
    private static int ClipAgainst(Vector3 plane, UiVertex[] input, int count, UiVertex[] output)
    {
        var n = new Vector2(plane.X, plane.Y);
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            UiVertex current = input[i];
            UiVertex next = input[i + 1 == count ? 0 : i + 1];
            float dc = Vector2.Dot(n, current.Position) - plane.Z;
            float dn = Vector2.Dot(n, next.Position) - plane.Z;
            if (dc <= 0f && written < ClipCapacity)
            {
                output[written++] = current;
            }

            if (((dc < 0f && dn > 0f) || (dc > 0f && dn < 0f)) && written < ClipCapacity)
            {
                float t = dc / (dc - dn);
                output[written++] = new UiVertex(
                    Vector2.Lerp(current.Position, next.Position, t),
                    LerpColour(current.Colour, next.Colour, t));
            }
        }

        return written;
    }

    private void EmitTriangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross == 0f)
        {
            return;
        }

        Vertex(a, ca);
        // raylib culls back faces in 2D too: counter-clockwise as seen on a y-down screen.
        if (cross < 0f)
        {
            Vertex(b, cb);
            Vertex(c, cc);
        }
        else
        {
            Vertex(c, cc);
            Vertex(b, cb);
        }
    }

    private void Vertex(Vector2 p, Color c)
    {
        if (gradient)
        {
            // Top-to-bottom blend of the fill; the vertex's own alpha keeps the feathered edge soft.
            float t = Math.Clamp((p.Y - gradientTop) / MathF.Max(gradientHeight, 1f), 0f, 1f);
            Color blend = LerpColour(gradientFrom, gradientTo, t);
            float edge = gradientFrom.A > 0 ? c.A / (float)gradientFrom.A : 1f;
            c = new Color(blend.R, blend.G, blend.B, (byte)Math.Clamp(MathF.Round(blend.A * edge), 0f, 255f));
        }

        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Color Transparent(Color c) => new(c.R, c.G, c.B, (byte)0);

    private static Color LerpColour(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
        (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
        (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
        (byte)MathF.Round(a.A + ((b.A - a.A) * t)));

    // ---- text ----

    private void OutlinePasses(string text, FontFace face, Rectangle rect, float fontSize, TextAlign align, Vector2 origin, float width, Color colour)
    {
        Vector2[] ring = width < 1.5f ? Circle8 : width < 3.5f ? Circle12 : Circle16;
        for (int i = 0; i < ring.Length; i++)
        {
            TextPass(text, face, rect, fontSize, align, origin + (ring[i] * width), colour);
        }

        // Thick outlines leave gaps between the samples inside thin strokes; a half-width ring closes them.
        if (width > 2.5f)
        {
            for (int i = 0; i < Circle8.Length; i++)
            {
                TextPass(text, face, rect, fontSize, align, origin + (Circle8[i] * (width * 0.5f)), colour);
            }
        }
    }

    /// <summary>Top-left of the first line box, snapped to whole pixels so glyphs stay sharp.</summary>
    private Vector2 TextOrigin(string text, FontFace face, Rectangle rect, float fontSize, TextAlign align)
    {
        float scale = fontSize / face.BaseSize;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines++;
            }
        }

        float lineStep = fontSize * LineHeight;
        float capTop = face.CapTop * scale;
        float capHeight = (face.Baseline - face.CapTop) * scale;
        float blockHeight = capHeight + ((lines - 1) * lineStep);
        float firstCapTop = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight =>
                rect.Y + rect.Height - (face.Descent * scale) - blockHeight,
            _ => rect.Y + ((rect.Height - blockHeight) * 0.5f),
        };

        return new Vector2(0f, MathF.Round(firstCapTop - capTop));
    }

    /// <summary>Lays out every line of the text once and draws it in one colour at <paramref name="origin"/>.</summary>
    private void TextPass(string text, FontFace face, Rectangle rect, float fontSize, TextAlign align, Vector2 origin, Color colour)
    {
        float scale = fontSize / face.BaseSize;
        float spacing = LetterSpacing * fontSize;
        float lineStep = fontSize * LineHeight;
        float y = origin.Y;
        int start = 0;
        while (true)
        {
            int end = LineEnd(text, start);
            float width = LineWidth(text, start, end, face, fontSize);
            float x = MathF.Round(LineLeft(rect, width, align)) + origin.X;

            for (int i = start; i < end; i++)
            {
                int codepoint = NextCodepoint(text, ref i, end);
                if (codepoint == '\r')
                {
                    continue;
                }

                int index = face.GlyphIndex(codepoint);
                if (codepoint != ' ' && codepoint != '\t')
                {
                    face.DrawGlyph(index, x, y, scale, colour);
                }

                x += (face.Advance(index) * scale) + spacing;
            }

            if (end >= text.Length)
            {
                break;
            }

            start = end + 1;
            y += lineStep;
        }
    }

    /// <summary>
    /// Where <see cref="DrawText"/> puts the first line inside <paramref name="rect"/>: its left and its line top,
    /// both on whole pixels, so a copy drawn elsewhere and moved by whole pixels lands exactly where it would.
    /// </summary>
    public Vector2 FirstLineStart(string text, Rectangle rect, float fontSize, TextAlign align, bool bold)
    {
        FontFace face = bold ? this.bold : semiBold;
        Vector2 origin = TextOrigin(text, face, rect, fontSize, align);
        float width = LineWidth(text, 0, LineEnd(text, 0), face, fontSize);
        return new Vector2(MathF.Round(LineLeft(rect, width, align)), origin.Y);
    }

    /// <summary>Glyph padding of the atlas at <paramref name="fontSize"/>, in pixels: how far glyph quads reach past their advance.</summary>
    public float GlyphPadding(float fontSize, bool bold)
    {
        FontFace face = bold ? this.bold : semiBold;
        return face.Font.GlyphPadding * fontSize / face.BaseSize;
    }

    private static float LineLeft(Rectangle rect, float width, TextAlign align) => align switch
    {
        TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => rect.X,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.X + rect.Width - width,
        _ => rect.X + ((rect.Width - width) * 0.5f),
    };

    private float LineWidth(ReadOnlySpan<char> text, int start, int end, FontFace face, float fontSize)
    {
        float scale = fontSize / face.BaseSize;
        float spacing = LetterSpacing * fontSize;
        float width = 0f;
        int glyphs = 0;
        for (int i = start; i < end; i++)
        {
            int codepoint = NextCodepoint(text, ref i, end);
            if (codepoint == '\r')
            {
                continue;
            }

            width += face.Advance(face.GlyphIndex(codepoint)) * scale;
            glyphs++;
        }

        return glyphs > 1 ? width + (spacing * (glyphs - 1)) : width;
    }

    private static int LineEnd(ReadOnlySpan<char> text, int start)
    {
        int end = text[start..].IndexOf('\n');
        return end < 0 ? text.Length : start + end;
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i, int end)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    private static Vector2[] UnitCircle(int samples)
    {
        var points = new Vector2[samples];
        for (int i = 0; i < samples; i++)
        {
            float a = MathF.Tau * i / samples;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }

    private static int[] BuildCodepoints()
    {
        // Printable ASCII, Latin-1 supplement, and the punctuation a UI tends to reach for.
        ReadOnlySpan<int> extras = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];
        var codepoints = new int[(0x7F - 0x20) + (0x100 - 0xA0) + extras.Length];
        int n = 0;
        for (int cp = 0x20; cp < 0x7F; cp++)
        {
            codepoints[n++] = cp;
        }

        for (int cp = 0xA0; cp < 0x100; cp++)
        {
            codepoints[n++] = cp;
        }

        foreach (int cp in extras)
        {
            codepoints[n++] = cp;
        }

        return codepoints;
    }

    private readonly record struct UiVertex(Vector2 Position, Color Colour);
}
