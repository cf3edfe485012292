using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Characters;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The characters' meshes, built once and shared by every character. Each vertex carries its part of the
/// character in u (see the "Drizzle/Character" shader), so a whole body with its face, or a whole umbrella
/// with handle and tip, is one mesh and one material: one draw, and one rim flash that covers all of it.
/// The body faces +z with its feet at y = 0.
/// </summary>
internal static class CharacterMeshes
{
    public const int PartBody = 0;
    public const int PartLimb = 1;
    public const int PartEye = 2;
    public const int PartGlint = 3;
    public const int PartCheek = 4;
    public const int PartMouth = 5;
    public const int PartCanopy = 6;
    public const int PartSeam = 7;
    public const int PartHandle = 8;
    public const int PartTip = 9;

    /// <summary>Radius of the canopy's rim in the umbrella's frame, where the rain drips from.</summary>
    public const float CanopyRimRadius = 1.3f;

    /// <summary>Height of the canopy's rim above the umbrella's grip.</summary>
    public const float ShaftLength = 1.55f;

    /// <summary>Height of the umbrella's tip above the grip.</summary>
    public static float TipHeight => ShaftLength + CanopyPoint(0f, 0f).Y + 0.26f;

    private const int CanopyPanels = 8;
    private const float CanopyRadius = 1.42f;
    private const float CanopyOpening = 1.16f;

    /// <summary>
    /// How many pixels across (of its bounds) the body spans where its coarse meshes give way to the full ones.
    /// Below it a coarse mesh's corners are within half a pixel of the full one's curve.
    /// </summary>
    public const float CoarseBelowBodyPixels = 96f;

    // How finely the curved parts are cut: the body's grid, the face's blobs (the umbrella's beads and tip
    // follow them), the smile's sides (the shaft's two more), and each canopy panel's grid.
    private readonly record struct Detail(int Rings, int Segments, int SmallRings, int SmallSegments, int Sides, int CanopyRings, int CanopySegments, string Suffix);

    private static readonly Detail Fine = new(18, 28, 8, 12, 6, 9, 6, "");
    private static readonly Detail Coarse = new(12, 18, 6, 8, 4, 6, 4, "Coarse");

    private static readonly Lazy<Mesh> s_body = new(() => BuildBody(Fine));
    private static readonly Lazy<Mesh> s_coarseBody = new(() => BuildBody(Coarse));
    private static readonly Lazy<Mesh> s_limb = new(() => Ellipsoid("CharacterLimb", PartLimb, 10, 16));
    private static readonly Lazy<Mesh> s_coarseLimb = new(() => Ellipsoid("CharacterLimbCoarse", PartLimb, 6, 10));
    private static readonly Lazy<SkinModel> s_defaultSkin = new(() => new SkinModel
    {
        Name = "CharacterBody",
        Body = Body,
        Limb = Limb,
        CoarseBody = s_coarseBody.Value,
        CoarseLimb = s_coarseLimb.Value,
        // By part: body, hands and feet, eye, eye glint, cheek, mouth.
        Paints =
        [
            new(EngineColor.FromHex("#FFF4E6"), 0.35f, 0f),
            new(EngineColor.FromHex("#FFF4E6") * new EngineColor(0.86f, 0.84f, 0.88f), 0.35f, 0f),
            new(new EngineColor(0.10f, 0.12f, 0.22f), 0.9f, 0f),
            new(EngineColor.White, 0.35f, 1f),
            new(new EngineColor(1f, 0.55f, 0.62f), 0f, 0f),
            new(new EngineColor(0.35f, 0.10f, 0.16f), 0.3f, 0f),
        ],
    });
    private static readonly Lazy<Mesh> s_umbrella = new(() => BuildUmbrella(Fine));
    private static readonly Lazy<Mesh> s_coarseUmbrella = new(() => BuildUmbrella(Coarse));
    private static readonly Lazy<Mesh> s_crown = new(BuildCrown);
    private static readonly Lazy<Mesh> s_healthRing = new(BuildHealthRing);

    public static Mesh Body => s_body.Value;

    /// <summary>The template's body, the one the rivals keep: our round figure in its cream colour, with its own face.</summary>
    public static SkinModel DefaultSkin => s_defaultSkin.Value;

    /// <summary>A unit sphere (diameter 1) of the limb part, for hands and feet.</summary>
    public static Mesh Limb => s_limb.Value;

    /// <summary>Canopy, shaft, grip and tip, grip at the origin and the shaft along +y.</summary>
    public static Mesh Umbrella => s_umbrella.Value;

    /// <summary>The umbrella cut more coarsely, for when it is small on screen.</summary>
    public static Mesh CoarseUmbrella => s_coarseUmbrella.Value;

    /// <summary>
    /// The pixels across at which a part of a character, <paramref name="mesh"/> at <paramref name="scale"/>,
    /// switches to its coarse mesh: its size when the body spans <see cref="CoarseBelowBodyPixels"/>, so a
    /// character's parts switch together.
    /// </summary>
    public static float CoarseBelowPixels(Mesh mesh, Vector3 scale) =>
        CoarseBelowBodyPixels * (mesh.Bounds.Size * scale).Length() / Body.Bounds.Size.Length();

    /// <summary>A five-pointed crown about 0.9 across, base at y = 0.</summary>
    public static Mesh Crown => s_crown.Value;

    /// <summary>
    /// A flat ring on the ground round the feet, facing up. Its u runs from 0 at the front (towards -z, the
    /// camera's side) to 1 at the back on either side, so a fill cut at u shrinks the ring towards the front.
    /// </summary>
    public static Mesh HealthRing => s_healthRing.Value;

    public const float HealthRingInner = 1.0f;
    public const float HealthRingOuter = 1.3f;

    public static Vector2 PartUv(int part) => new((part + 0.5f) / 16f, 0.5f);

    // A gumdrop: round on top, a little wider and flatter towards the bottom.
    private static Vector3 BodyPoint(float theta, float phi)
    {
        var (st, ct) = MathF.SinCos(theta);
        var r = 0.64f * st * (1f - (0.1f * ct));
        var y = 0.88f + (ct >= 0f ? 0.76f * ct : 0.8f * ct * (1f - (0.12f * ct * ct)));
        var (sp, cp) = MathF.SinCos(phi);
        return new Vector3(r * sp, y, r * cp);
    }

    private static Vector3 BodyNormal(float theta, float phi)
    {
        const float e = 1e-3f;
        var t0 = MathF.Max(theta - e, 0f);
        var t1 = MathF.Min(theta + e, MathF.PI);
        var dt = BodyPoint(t1, phi) - BodyPoint(t0, phi);
        var dp = BodyPoint(theta, phi + e) - BodyPoint(theta, phi - e);
        var n = Vector3.Cross(dt, dp);
        if (n.LengthSquared() < 1e-12f) return theta < 1f ? Vector3.UnitY : -Vector3.UnitY;
        n = Vector3.Normalize(n);
        // Outward, whichever way the cross product came out.
        var p = BodyPoint(theta, phi);
        return Vector3.Dot(n, p - new Vector3(0f, 0.88f, 0f)) < 0f ? -n : n;
    }

    private static Mesh BuildHealthRing()
    {
        const int segments = 64;
        var b = new MeshBuilder();
        foreach (var radius in new[] { HealthRingInner, HealthRingOuter })
            for (var i = 0; i <= segments; i++)
            {
                var phi = ((i / (float)segments * 2f) - 1f) * MathF.PI;
                var (sin, cos) = MathF.SinCos(phi);
                b.AddVertex(new Vector3(sin * radius, 0f, -cos * radius), Vector3.UnitY, new Vector2(MathF.Abs(phi) / MathF.PI, radius == HealthRingInner ? 0f : 1f));
            }
        MeshKit.Stitch(b, 0, 1, segments);
        return b.ToMesh("HealthRing");
    }

    private static Mesh BuildBody(Detail d)
    {
        var b = new MeshBuilder();
        Surface(b, d.Rings, d.Segments, BodyPoint, BodyNormal, PartBody, 0f, MathF.PI, 0f, MathF.Tau);

        // Face: two tall eyes with a glint each, cheeks, and a smile, set into the body's surface.
        for (var side = -1; side <= 1; side += 2)
        {
            var eyeTheta = 1.18f;
            var eyePhi = side * 0.3f;
            Feature(b, d, eyeTheta, eyePhi, new Vector3(0.082f, 0.125f, 0.05f), 0.45f, PartEye);
            Feature(b, d, eyeTheta - 0.07f, eyePhi + (side * 0.045f), new Vector3(0.03f, 0.03f, 0.02f), -0.35f, PartGlint);
            Feature(b, d, 1.43f, side * 0.6f, new Vector3(0.095f, 0.058f, 0.02f), 0.55f, PartCheek);
        }
        var smile = new Vector3[9];
        for (var i = 0; i < smile.Length; i++)
        {
            var t = (i / (float)(smile.Length - 1) * 2f) - 1f;
            var theta = 1.37f + (0.075f * (1f - (t * t)));
            var phi = 0.17f * t;
            smile[i] = BodyPoint(theta, phi) + (BodyNormal(theta, phi) * 0.004f);
        }
        Tube(b, smile, 0.024f, d.Sides, PartMouth);
        return b.ToMesh("CharacterBody" + d.Suffix);
    }

    /// <summary>A flattened blob lying on the body at (theta, phi); <paramref name="sink"/> is how much of its depth goes under the skin.</summary>
    private static void Feature(MeshBuilder b, Detail d, float theta, float phi, Vector3 radii, float sink, int part)
    {
        var p = BodyPoint(theta, phi);
        var n = BodyNormal(theta, phi);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        var up = Vector3.Normalize(Vector3.Cross(n, right));
        var centre = p - (n * (radii.Z * sink));
        AddEllipsoid(b, centre, right * radii.X, up * radii.Y, n * radii.Z, d.SmallRings, d.SmallSegments, part);
    }

    private static Mesh Ellipsoid(string name, int part, int rings, int segments)
    {
        var b = new MeshBuilder();
        AddEllipsoid(b, Vector3.Zero, new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0f, 0.5f), rings, segments, part);
        return b.ToMesh(name);
    }

    /// <summary>An ellipsoid with semi-axes <paramref name="ax"/>, <paramref name="ay"/>, <paramref name="az"/> (orthogonal vectors).</summary>
    private static void AddEllipsoid(MeshBuilder b, Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, int rings, int segments, int part)
    {
        var lx = ax.Length();
        var ly = ay.Length();
        var lz = az.Length();
        var ux = ax / lx;
        var uy = ay / ly;
        var uz = az / lz;
        Surface(b, rings, segments,
            (t, f) =>
            {
                var (st, ct) = MathF.SinCos(t);
                var (sf, cf) = MathF.SinCos(f);
                return centre + (ax * (st * sf)) + (ay * ct) + (az * (st * cf));
            },
            (t, f) =>
            {
                var (st, ct) = MathF.SinCos(t);
                var (sf, cf) = MathF.SinCos(f);
                // The normal of an ellipsoid: the unit-sphere normal divided by each axis length.
                var n = (ux * (st * sf / lx)) + (uy * (ct / ly)) + (uz * (st * cf / lz));
                return Vector3.Normalize(n);
            },
            part, 0f, MathF.PI, 0f, MathF.Tau);
    }

    /// <summary>A grid over (theta, phi) with one uv for the whole part.</summary>
    private static void Surface(MeshBuilder b, int rings, int segments, Func<float, float, Vector3> point, Func<float, float, Vector3> normal,
        int part, float t0, float t1, float f0, float f1)
    {
        var uv = PartUv(part);
        var start = b.VertexCount;
        for (var i = 0; i <= rings; i++)
        {
            var t = t0 + ((t1 - t0) * i / rings);
            for (var j = 0; j <= segments; j++)
            {
                var f = f0 + ((f1 - f0) * j / segments);
                b.AddVertex(point(t, f), normal(t, f), uv);
            }
        }
        MeshKit.Stitch(b, start, rings, segments);
    }

    /// <summary>A round tube through <paramref name="points"/>, capped by its own narrowing ends.</summary>
    private static void Tube(MeshBuilder b, Vector3[] points, float radius, int sides, int part)
    {
        var uv = PartUv(part);
        var start = b.VertexCount;
        for (var i = 0; i < points.Length; i++)
        {
            var prev = points[Math.Max(i - 1, 0)];
            var next = points[Math.Min(i + 1, points.Length - 1)];
            var dir = Vector3.Normalize(next - prev);
            var side = Vector3.Cross(dir, Vector3.UnitY);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            var up = Vector3.Cross(side, dir);
            // Round the ends off so the stroke reads as drawn with a soft pen.
            var taper = i == 0 || i == points.Length - 1 ? 0.55f : 1f;
            for (var k = 0; k <= sides; k++)
            {
                var a = MathF.Tau * k / sides;
                var (s, c) = MathF.SinCos(a);
                var n = (side * c) + (up * s);
                b.AddVertex(points[i] + (n * radius * taper), n, uv);
            }
        }
        MeshKit.Stitch(b, start, points.Length - 1, sides);
    }

    // The canopy over its rim plane: theta from the top, phi round; the cloth between ribs lifts and draws in at the rim.
    private static Vector3 CanopyPoint(float theta, float phi)
    {
        var k = theta / CanopyOpening;
        var scallop = MathF.Abs(MathF.Sin(phi * CanopyPanels * 0.5f));
        var (st, ct) = MathF.SinCos(theta);
        var r = CanopyRadius * st * (1f - (0.07f * k * k * scallop));
        var rimY = CanopyRadius * MathF.Cos(CanopyOpening);
        var y = ((CanopyRadius * ct) - rimY) * 0.78f;
        y += 0.16f * k * k * k * scallop;
        var (sp, cp) = MathF.SinCos(phi);
        return new Vector3(r * sp, y, r * cp);
    }

    private static Vector3 CanopyNormal(float theta, float phi)
    {
        const float e = 1e-3f;
        var dt = CanopyPoint(theta + e, phi) - CanopyPoint(MathF.Max(theta - e, 0f), phi);
        var dp = CanopyPoint(theta, phi + e) - CanopyPoint(theta, phi - e);
        var n = Vector3.Cross(dt, dp);
        if (theta < 0.02f || n.LengthSquared() < 1e-12f) return Vector3.UnitY;
        n = Vector3.Normalize(n);
        return n.Y < 0f ? -n : n;
    }

    private static Mesh BuildUmbrella(Detail d)
    {
        var b = new MeshBuilder();
        var top = new Vector3(0f, ShaftLength, 0f);
        var step = MathF.Tau / CanopyPanels;
        for (var p = 0; p < CanopyPanels; p++)
        {
            var part = p % 2 == 0 ? PartCanopy : PartSeam;
            var f0 = p * step;
            var f1 = f0 + step;
            Surface(b, d.CanopyRings, d.CanopySegments, (t, f) => top + CanopyPoint(t, f), CanopyNormal, part, 0f, CanopyOpening, f0, f1);
            // The underside, a hair inside, facing down: the canopy is seen from below when the camera swings low.
            Surface(b, d.CanopyRings, d.CanopySegments, (t, f) => top + CanopyPoint(t, f) - (CanopyNormal(t, f) * 0.03f), (t, f) => -CanopyNormal(t, f), part, 0f, CanopyOpening, f0, f1);
            // A bead at each rib's end, a few pixels across even close up.
            var rib = top + CanopyPoint(CanopyOpening, f0);
            AddEllipsoid(b, rib, new Vector3(0.07f, 0f, 0f), new Vector3(0f, 0.07f, 0f), new Vector3(0f, 0f, 0.07f), d.SmallRings / 2, d.SmallSegments / 2, PartTip);
        }

        // Shaft from the grip to the top, with a hooked grip below the hand.
        var crownY = top.Y + CanopyPoint(0f, 0f).Y;
        Tube(b, [new Vector3(0f, -0.05f, 0f), new Vector3(0f, crownY * 0.5f, 0f), new Vector3(0f, crownY + 0.05f, 0f)], 0.045f, d.Sides + 2, PartHandle);
        var hook = new Vector3[d.Sides + 2];
        for (var i = 0; i < hook.Length; i++)
        {
            var a = MathF.PI * i / (hook.Length - 1);
            hook[i] = new Vector3(0.14f - (0.14f * MathF.Cos(a)), -0.05f - (0.16f * MathF.Sin(a)), 0f);
        }
        Tube(b, hook, 0.06f, d.Sides + 2, PartHandle);
        var tip = new Vector3(0f, crownY + 0.1f, 0f);
        AddEllipsoid(b, tip, new Vector3(0.1f, 0f, 0f), new Vector3(0f, 0.16f, 0f), new Vector3(0f, 0f, 0.1f), d.SmallRings - 2, d.SmallSegments - 2, PartTip);
        return b.ToMesh("CharacterUmbrella" + d.Suffix);
    }

    private static Mesh BuildCrown()
    {
        var b = new MeshBuilder();
        const int points = 5;
        const int steps = 40;
        const float radius = 0.42f;
        var uv = new Vector2(0.5f, 0.5f);
        // A band whose top rises into five points, outside and inside.
        for (var face = 0; face < 2; face++)
        {
            var start = b.VertexCount;
            var sign = face == 0 ? 1f : -1f;
            var r = face == 0 ? radius : radius - 0.03f;
            for (var j = 0; j <= steps; j++)
            {
                var a = MathF.Tau * j / steps;
                var (s, c) = MathF.SinCos(a);
                var n = new Vector3(s, 0f, c) * sign;
                var wave = MathF.Abs(MathF.Cos(a * points * 0.5f));
                var height = 0.22f + (0.26f * MathF.Pow(wave, 3f));
                b.AddVertex(new Vector3(s * r, 0f, c * r), n, uv);
                b.AddVertex(new Vector3(s * r * 0.92f, height, c * r * 0.92f), n, uv);
            }
            for (var j = 0; j < steps; j++)
            {
                var a0 = start + (j * 2);
                b.AddTriangleFacing(a0, a0 + 1, a0 + 2);
                b.AddTriangleFacing(a0 + 1, a0 + 3, a0 + 2);
            }
        }
        for (var i = 0; i < points; i++)
        {
            var a = MathF.Tau * i / points;
            var (s, c) = MathF.SinCos(a);
            var at = new Vector3(s * radius * 0.92f, 0.5f, c * radius * 0.92f);
            AddEllipsoid(b, at, new Vector3(0.06f, 0f, 0f), new Vector3(0f, 0.06f, 0f), new Vector3(0f, 0f, 0.06f), 5, 8, 0);
        }
        return b.ToMesh("Crown");
    }
}
