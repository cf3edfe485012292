/*
 * Builds the meshes and the paint table for one skin design. Build lays the trunk first, with
 * PatternPaint choosing the paint by place, then Face, EarsOf and HatOf add shapes to the same
 * SkinKit until ToMesh turns it into a mesh; a second kit makes the limb. Places on the body are
 * given as t, which grows from the top of the head downwards, and f, the angle round it: 0 is the
 * front, pi the back, and positive values lie towards +X. Shapes carry a paint number, not a
 * colour, and Paints returns the array those numbers index.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Characters;

namespace SkinForge;

/// <summary>Turns a <see cref="SkinDesign"/> into its model: the trunk in its pattern, then face, ears, hat and tail on it.</summary>
internal static class SkinBuilder
{
    /// <summary>
    /// These are positions in the array that Paints returns, so a new number needs an entry there
    /// at the same place.
    /// </summary>
    private const int Body = 0;
    private const int Pattern2 = 1;
    private const int Dark = 2;
    private const int Glint = 3;
    private const int Cheek = 4;
    private const int MouthPaint = 5;
    private const int Accent = 6;
    private const int Accent2 = 7;
    private const int Limb = 8;
    private const int White = 9;
    private const int Shine = 10;

    public static SkinModel Build(SkinDesign d, string name)
    {
        var kit = new SkinKit(d.Shape);
        kit.Trunk((t, f) => PatternPaint(d.Pattern, t, f));
        // Round marks are laid on the skin, smoother than the trunk's triangles could paint them.
        if (d.Pattern == Pattern.Spots)
            foreach (var (t, f, r) in s_spots) kit.Feature(t, f, new Vector3(r * 0.55f, r * 0.55f, 0.05f), 0.75f, Pattern2);
        // The round part of this pattern, a mark round each eye (most eye shapes sit near t 1.18,
        // f 0.3); the painted lower body comes from PatternPaint.
        if (d.Pattern == Pattern.Patches)
            Pair(side => kit.Feature(1.14f, side * 0.3f, new Vector3(0.17f, 0.21f, 0.05f), 0.75f, Pattern2));
        Face(kit, d);
        EarsOf(kit, d.Ears);
        HatOf(kit, d.Hat);
        // The three vectors are half-axes, so this is a ball of radius 0.16. Its centre is 0.08
        // behind the skin of the back, so part of it stays in the body and no gap shows.
        if (d.Tail) kit.Ellipsoid(kit.Point(2.0f, MathF.PI) + new Vector3(0f, 0f, -0.08f), new Vector3(0.16f, 0, 0), new Vector3(0, 0.16f, 0), new Vector3(0, 0, 0.16f), Pattern2);

        // Hands and feet are small blobs in one paint: a sphere of diameter 1 as fine as the starting skin's.
        var limb = new SkinKit(new BodyShape(new Vector3(0.5f), 0f));
        // Half-axes of 0.5 give diameter 1, so the scale that places a limb is also its final
        // size: 0.26 in IconRenderer makes a hand 0.26 wide.
        limb.Ellipsoid(Vector3.Zero, new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0f, 0.5f), Limb);
        return new SkinModel { Name = name, Body = kit.ToMesh(name + "Body"), Limb = limb.ToMesh(name + "Limb"), Paints = Paints(d) };
    }

    private static SkinPaint[] Paints(SkinDesign d)
    {
        // The last arm serves Lava too: gloss 0.2 and no glow for the body, while the pattern's
        // glow is raised separately below.
        var (gloss, glow) = d.Finish switch
        {
            Finish.Gloss => (0.7f, 0f),
            Finish.Metal => (1f, 0f),
            Finish.Glow => (0.5f, 0.35f),
            _ => (0.2f, 0f),
        };
        // Lava is dull rock with glowing marks.
        var patternGlow = d.Finish == Finish.Lava ? 1f : glow;
        // Used twice: in the Accent slot, shaded, and in the Shine slot with glow 1, which
        // IconRenderer draws flat and bright.
        var accent = Color.FromHex(d.Accent);
        // The order must be that of the constants, Body first and Shine last. The glint is white
        // with full glow, so shade doesn't grey it.
        return
        [
            new(d.BodyColor, gloss, glow),
            new(Color.FromHex(d.PatternColor), gloss, patternGlow),
            new(Color.FromHex("#1B1F38"), 0.9f, 0f),
            new(Color.White, 0f, 1f),
            new(Color.FromHex("#FF8C9E"), 0f, 0f),
            new(Color.FromHex("#5A1A28"), 0.3f, 0f),
            new(accent, d.Finish == Finish.Metal ? 1f : 0.5f, 0f),
            new(Color.FromHex(d.Accent2), 0.5f, 0f),
            new(Color.FromHex(d.Limbs), gloss, 0f),
            new(Color.FromHex("#FAFAF5"), 0.6f, 0f),
            new(accent, 0.8f, 1f),
        ];
    }

    /// <summary>
    /// Gives the paint number for a place on the trunk. Patterns without an arm here, Spots among
    /// them, get plain Body; the spots are added as shapes in Build.
    /// </summary>
    private static int PatternPaint(Pattern p, float t, float f)
    {
        // Dropping the sign makes the patterns that use it the same on the left and the right.
        var front = MathF.Abs(f);
        // Stripes: t 0.5 gives 3.25, cut to 3, odd, so Pattern2; t 0.7 gives 4.55, cut to 4, so
        // Body. The limit of 0.4 drops the odd band from 0.15 to 0.31, near the crown. Segments
        // cuts the circle into eight wedges: f 0 gives 4, even, so Pattern2, and f 0.8 gives 5, so
        // Body. In Rings && binds before ||, which makes two separate bands.
        return p switch
        {
            Pattern.Belly => t > 1.45f && front < 0.85f ? Pattern2 : Body,
            Pattern.Tuxedo => front < 0.9f && t > 0.95f ? Pattern2 : Body,
            Pattern.Stripes => (int)(t * 6.5f) % 2 == 1 && t > 0.4f ? Pattern2 : Body,
            Pattern.Segments => (int)((f + MathF.PI) * 8f / MathF.Tau) % 2 == 0 ? Pattern2 : Body,
            Pattern.Patches => t > 1.9f ? Pattern2 : Body,
            Pattern.Mask => t > 0.95f && t < 1.4f && front < 1.0f ? Pattern2 : Body,
            Pattern.Rings => t > 1.55f && t < 1.85f || t > 2.25f && t < 2.45f ? Pattern2 : Body,
            _ => Body,
        };
    }

    // Spots at fixed places, so every build of a skin is the same skin.
    private static readonly (float t, float f, float r)[] s_spots =
        [(0.5f, 0.9f, 0.3f), (0.9f, -1.5f, 0.32f), (1.8f, 0.9f, 0.35f), (1.6f, 2.3f, 0.4f), (0.7f, 3.0f, 0.3f), (2.2f, -0.6f, 0.3f), (1.3f, -2.6f, 0.35f), (2.5f, 2.0f, 0.3f)];

    /// <summary>
    /// Adds eyes, cheeks and mouth, chosen independently of one another. The fourth argument of
    /// Feature falls for parts that lie over others: 0.4 for the white of a big eye, -0.3 for its
    /// pupil, -1.6 for the glint. Keep that order when changing a layer, or it may vanish inside
    /// the one below.
    /// </summary>
    private static void Face(SkinKit k, SkinDesign d)
    {
        // The common height the eye shapes are measured from. Smaller values lie higher, so eyeT -
        // 0.07 is above the middle of the eye.
        const float eyeT = 1.18f;
        switch (d.Eyes)
        {
            case Eyes.Tall:
                // The glint's f is multiplied by s as well, so it sits towards the outer side in
                // both eyes.
                Pair(s => { k.Feature(eyeT, s * 0.3f, new Vector3(0.082f, 0.125f, 0.05f), 0.45f, Dark); k.Feature(eyeT - 0.07f, s * 0.345f, new Vector3(0.03f, 0.03f, 0.02f), -0.35f, Glint); });
                break;
            case Eyes.Dots:
                Pair(s => k.Feature(eyeT, s * 0.28f, new Vector3(0.06f, 0.06f, 0.04f), 0.4f, Dark));
                break;
            case Eyes.Big:
                Pair(s =>
                {
                    k.Feature(eyeT - 0.05f, s * 0.33f, new Vector3(0.17f, 0.17f, 0.08f), 0.4f, White);
                    // The pupil is at 0.3 against 0.33 for the white, so both eyes look a little
                    // inwards.
                    k.Feature(eyeT - 0.03f, s * 0.3f, new Vector3(0.09f, 0.09f, 0.06f), -0.3f, Dark);
                    k.Feature(eyeT - 0.08f, s * 0.33f, new Vector3(0.03f, 0.03f, 0.02f), -1.6f, Glint);
                });
                break;
            case Eyes.Sleepy:
                Pair(s => k.Tube(k.SurfaceArc(eyeT, s * 0.18f, eyeT, s * 0.42f, 0.05f, 7), 0.022f, Dark));
                break;
            case Eyes.Visor:
                // One strip reaches across the whole face, so it needs no Pair; Shine makes it
                // glow in the accent colour.
                k.Tube(k.SurfaceArc(eyeT, -0.65f, eyeT, 0.65f, 0f, 13, 0.02f), 0.09f, Shine, 10);
                break;
            case Eyes.Cyclops:
                // On the centre line, so it is laid once; Pair would put two copies in the same
                // place.
                k.Feature(eyeT - 0.05f, 0f, new Vector3(0.24f, 0.24f, 0.1f), 0.4f, White);
                k.Feature(eyeT - 0.04f, 0f, new Vector3(0.12f, 0.12f, 0.07f), -0.4f, Dark);
                k.Feature(eyeT - 0.11f, 0.05f, new Vector3(0.04f, 0.04f, 0.02f), -2.2f, Glint);
                break;
            case Eyes.Angry:
                Pair(s =>
                {
                    k.Feature(eyeT + 0.03f, s * 0.3f, new Vector3(0.07f, 0.09f, 0.05f), 0.45f, Dark);
                    // The brow runs from t 0.98 at its inner end to 0.92 at its outer one, so it
                    // drops towards the nose, which gives the scowl.
                    k.Tube(k.SurfaceArc(eyeT - 0.2f, s * 0.17f, eyeT - 0.26f, s * 0.45f, 0f, 5, 0.01f), 0.028f, Dark);
                });
                break;
            case Eyes.Shades:
                Pair(s => k.Feature(eyeT, s * 0.3f, new Vector3(0.15f, 0.1f, 0.05f), 0.2f, Dark));
                // The bridge spans f -0.2 to 0.2 and runs into the lenses, whose centres are at
                // 0.3 on either side.
                k.Tube(k.SurfaceArc(eyeT - 0.04f, -0.2f, eyeT - 0.04f, 0.2f, 0f, 5, 0.03f), 0.018f, Dark);
                break;
            case Eyes.Slit:
                Pair(s => k.Feature(eyeT, s * 0.27f, new Vector3(0.1f, 0.035f, 0.04f), 0.3f, Glint));
                break;
        }
        // At f 0.6 the cheeks stay outside the smile's ends at 0.17 and the whiskers' roots at
        // 0.35.
        if (d.Cheeks) Pair(s => k.Feature(1.43f, s * 0.6f, new Vector3(0.095f, 0.058f, 0.02f), 0.55f, Cheek));

        const float mouthT = 1.4f;
        switch (d.Mouth)
        {
            case Mouth.Smile:
                k.Tube(k.SurfaceArc(mouthT - 0.03f, -0.17f, mouthT - 0.03f, 0.17f, 0.075f), 0.024f, MouthPaint, 6);
                break;
            case Mouth.Grin:
                k.Feature(mouthT + 0.02f, 0f, new Vector3(0.16f, 0.08f, 0.04f), 0.6f, MouthPaint);
                // The teeth are a smaller white shape over the dark mouth, brought forward by 0.3
                // against 0.6.
                k.Feature(mouthT - 0.02f, 0f, new Vector3(0.12f, 0.03f, 0.03f), 0.3f, White);
                break;
            case Mouth.Beak:
                // The base starts 0.04 behind the skin, so no gap shows round it. The profile
                // takes h from 0 at the base to 1 at the tip, where the radius reaches 0; halfway
                // it is 0.06.
                k.Turned(k.Point(mouthT - 0.05f, 0f) - new Vector3(0f, 0f, 0.04f), Vector3.UnitZ + new Vector3(0, -0.15f, 0), 0.24f, h => 0.12f * (1f - h), Accent);
                break;
            case Mouth.Fangs:
                k.Tube(k.SurfaceArc(mouthT, -0.15f, mouthT, 0.15f, 0.03f, 7), 0.02f, MouthPaint, 6);
                // The cones point down from just under the mouth line, and the 0.005 forward keeps
                // their roots from sinking into the skin.
                Pair(s => k.Turned(k.Point(mouthT + 0.02f, s * 0.09f) + new Vector3(0f, 0.01f, 0.005f), -Vector3.UnitY, 0.1f, h => 0.03f * (1f - h), White));
                break;
            case Mouth.Snout:
                k.Feature(mouthT - 0.05f, 0f, new Vector3(0.16f, 0.11f, 0.1f), 0.1f, Accent);
                // The nostrils lie on the snout and not on the face, so they need the far lower
                // -3.8 to come out in front of it.
                Pair(s => k.Feature(mouthT - 0.05f, s * 0.06f, new Vector3(0.025f, 0.035f, 0.02f), -3.8f, Dark));
                break;
            case Mouth.Whiskers:
                k.Feature(mouthT - 0.1f, 0f, new Vector3(0.045f, 0.035f, 0.035f), 0.2f, Accent);
                k.Tube(k.SurfaceArc(mouthT - 0.01f, -0.1f, mouthT - 0.01f, 0.1f, 0.04f, 7), 0.016f, MouthPaint, 6);
                Pair(s =>
                {
                    // Three hairs leave one root on each side; i tilts them by -0.05, 0 and 0.05
                    // over a reach of 0.22.
                    for (var i = -1; i <= 1; i++)
                    {
                        var from = k.Point(mouthT - 0.08f, s * 0.35f) + new Vector3(0f, 0f, 0.02f);
                        k.Tube([from, from + new Vector3(s * 0.22f, i * 0.05f, 0.02f)], 0.01f, Dark, 5);
                    }
                });
                break;
            case Mouth.Mustache:
                // The halves start at f 0.02, so they all but meet in the middle, and their outer
                // ends lie higher (t 1.28 against 1.34).
                Pair(s => k.Tube(k.SurfaceArc(mouthT - 0.06f, s * 0.02f, mouthT - 0.12f, s * 0.3f, 0.1f, 7, 0.02f), 0.045f, Accent2));
                break;
            case Mouth.Oh:
                k.Feature(mouthT + 0.02f, 0f, new Vector3(0.06f, 0.08f, 0.03f), 0.6f, MouthPaint);
                break;
            case Mouth.Nose:
                k.Feature(mouthT - 0.1f, 0f, new Vector3(0.08f, 0.06f, 0.07f), 0.2f, Dark);
                // The mouth line is at t 1.46, which leaves room for the nose at 1.3.
                k.Tube(k.SurfaceArc(mouthT + 0.06f, -0.12f, mouthT + 0.06f, 0.12f, 0.06f), 0.02f, MouthPaint, 6);
                break;
            case Mouth.Carrot:
                k.Turned(k.Point(mouthT - 0.1f, 0f) - new Vector3(0f, 0f, 0.04f), Vector3.UnitZ, 0.34f, h => 0.07f * (1f - h), Accent2);
                // The dots lie at f 0.07, 0.16 and 0.25 on each side, six in one row.
                Pair(s => { for (var i = 0; i < 3; i++) k.Feature(mouthT + 0.12f, s * (0.07f + (i * 0.09f)), new Vector3(0.025f, 0.025f, 0.025f), 0f, Dark); });
                break;
        }
    }

    /// <summary>
    /// Adds what grows from the head, the back or the sides. A value without a case adds nothing,
    /// and the hat is chosen separately, so shapes from both can overlap.
    /// </summary>
    private static void EarsOf(SkinKit k, Ears ears)
    {
        switch (ears)
        {
            case Ears.Cat:
            case Ears.Fox:
                var tall = ears == Ears.Fox ? 0.5f : 0.34f;
                Pair(s =>
                {
                    var at = k.Point(0.5f, s * 0.75f);
                    // The surface normal with an upward pull of 1.2, so the ear leans out but
                    // points mostly up. The unit length matters, as the lines below use dir to
                    // sink the base by a set distance.
                    var dir = Vector3.Normalize(k.Normal(0.5f, s * 0.75f) + new Vector3(0f, 1.2f, 0f));
                    k.Turned(at - (dir * 0.06f), dir, tall, h => 0.2f * (1f - h), Body, 8, 4);
                    // The inner ear is a narrower cone moved 0.07 forward; without that move it
                    // would be hidden inside the outer one.
                    k.Turned(at - (dir * 0.03f) + new Vector3(0f, 0f, 0.07f), dir, tall * 0.8f, h => 0.11f * (1f - h), ears == Ears.Fox ? Pattern2 : Cheek, 8, 4);
                });
                break;
            case Ears.Bunny:
                Pair(s =>
                {
                    // An ellipsoid is placed by its centre, so it is lifted by 0.35; with a
                    // half-height of 0.42 its lower end still reaches 0.07 under the skin point.
                    var at = k.Point(0.35f, s * 1.0f) + new Vector3(0f, 0.35f, 0f);
                    var lean = new Vector3(s * 0.12f, 0f, 0f);
                    k.Ellipsoid(at + lean, new Vector3(0.13f, 0, 0), new Vector3(s * 0.05f, 0.42f, 0), new Vector3(0, 0, 0.08f), Body);
                    // Reaches 0.045 + 0.045 = 0.09 forward against 0.08 for the ear itself, so the
                    // lining just shows.
                    k.Ellipsoid(at + lean + new Vector3(0f, 0f, 0.045f), new Vector3(0.07f, 0, 0), new Vector3(s * 0.04f, 0.32f, 0), new Vector3(0, 0, 0.045f), Cheek);
                });
                break;
            case Ears.Round:
            case Ears.Mouse:
                var r = ears == Ears.Mouse ? 0.28f : 0.17f;
                Pair(s =>
                {
                    var at = k.Point(0.55f, s * 0.9f) + new Vector3(0f, r * 0.5f, 0f);
                    k.Ellipsoid(at, new Vector3(r, 0, 0), new Vector3(0, r, 0), new Vector3(0, 0, r * 0.4f), Body);
                    // The lining must reach further forward than the ear. With the mouse's r of
                    // 0.28 the ear ends at 0.112 and the lining at 0.07 + 0.07 = 0.14.
                    k.Ellipsoid(at + new Vector3(0f, 0f, r * 0.25f), new Vector3(r * 0.6f, 0, 0), new Vector3(0, r * 0.6f, 0), new Vector3(0, 0, r * 0.25f), ears == Ears.Mouse ? Cheek : Pattern2);
                });
                break;
            case Ears.Horns:
                Pair(s =>
                {
                    var at = k.Point(0.45f, s * 0.7f);
                    // These points are the horn's centre line: it goes outwards to 0.18 and back
                    // to 0.12, which curls the tip in.
                    k.Tube([at, at + new Vector3(s * 0.12f, 0.12f, 0f), at + new Vector3(s * 0.18f, 0.3f, -0.02f), at + new Vector3(s * 0.12f, 0.42f, -0.04f)], 0.07f, Accent, 8);
                });
                break;
            case Ears.Antennae:
                Pair(s =>
                {
                    var at = k.Point(0.3f, s * 0.6f);
                    var tip = at + new Vector3(s * 0.22f, 0.45f, 0.05f);
                    k.Tube([at, at + new Vector3(s * 0.05f, 0.25f, 0f), tip], 0.025f, Dark, 6);
                    k.Ball(tip, 0.08f, Shine);
                });
                break;
            case Ears.Tufts:
                Pair(s =>
                {
                    var at = k.Point(0.55f, s * 0.8f);
                    // Squaring 1 - h makes the sides hollow: halfway up the radius is 0.0325,
                    // where a plain cone would have 0.065.
                    k.Turned(at - new Vector3(0f, 0.05f, 0f), new Vector3(s * 0.5f, 1f, 0f), 0.3f, h => 0.13f * (1f - h) * (1f - h), Pattern2, 8, 4);
                });
                break;
            case Ears.Unihorn:
                // A single horn on the centre line, leaning forward by 0.45 for each 1 of height.
                k.Turned(k.Point(0.28f, 0f) - new Vector3(0f, 0.03f, 0f), new Vector3(0f, 1f, 0.45f), 0.55f, h => 0.1f * (1f - h), Accent, 10, 12);
                // The mane: a row of pastel puffs down the back.
                for (var i = 0; i < 6; i++) k.Ball(k.Point(0.25f + (i * 0.22f), MathF.PI) + new Vector3(0f, 0f, -0.04f), 0.15f - (i * 0.01f), i % 2 == 0 ? Accent2 : Pattern2);
                break;
            case Ears.Leaf:
                Pair(s =>
                {
                    var at = k.Point(0.5f, s * 0.85f);
                    // The axes are mirrored through s, so the leaf's outer end rises on both
                    // sides. The first two stay at right angles: 0.25 * -0.04 + 0.1 * 0.1 = 0.
                    k.Ellipsoid(at + new Vector3(s * 0.18f, 0.1f, 0f), new Vector3(0.25f, 0.1f * s, 0), new Vector3(-0.04f * s, 0.1f, 0), new Vector3(0, 0, 0.03f), Accent);
                });
                break;
            case Ears.Spikes:
                for (var i = 0; i < 5; i++)
                {
                    // Five places down the back, from t 0.3 to 1.98. Each spike stands along the
                    // normal of its place and is 0.02 shorter than the one before.
                    var t = 0.3f + (i * 0.42f);
                    k.Turned(k.Point(t, MathF.PI) - (k.Normal(t, MathF.PI) * 0.03f), k.Normal(t, MathF.PI), 0.26f - (i * 0.02f), h => 0.12f * (1f - h), Accent, 6, 8);
                }
                break;
            case Ears.Fins:
                Pair(s =>
                {
                    // An f of 1.57 is a quarter turn from the front, the very side of the body;
                    // the fin is thin in X and longest in Y.
                    var at = k.Point(1.2f, s * 1.57f);
                    k.Ellipsoid(at + new Vector3(s * 0.08f, 0f, 0f), new Vector3(0.05f, 0, 0), new Vector3(0, 0.28f, 0), new Vector3(0, 0, 0.18f), Accent);
                });
                break;
        }
    }

    private static void HatOf(SkinKit k, Hat hat)
    {
        // Hats set from this point follow the body's height. Offsets below it sink a hat's base
        // into the rounded head, which would otherwise leave a gap under the rim.
        var top = k.Top;
        switch (hat)
        {
            case Hat.TopHat:
                k.Turned(top - new Vector3(0f, 0.06f, 0f), Vector3.UnitY, 0.05f, _ => 0.55f, Accent, 3, 28);
                k.Turned(top - new Vector3(0f, 0.04f, 0f), Vector3.UnitY, 0.55f, h => 0.33f + (0.03f * h), Accent, 6, 28);
                // The ribbon's radius of 0.345 must exceed that of the hat under it, which widens
                // from about 0.334 to 0.340 over this stretch.
                k.Turned(top + new Vector3(0f, 0.03f, 0f), Vector3.UnitY, 0.12f, _ => 0.345f, Accent2, 3, 28);
                break;
            case Hat.Beanie:
                k.Ellipsoid(top - new Vector3(0f, 0.12f, 0f), new Vector3(0.5f, 0, 0), new Vector3(0, 0.28f, 0), new Vector3(0, 0, 0.5f), Accent);
                k.Torus(top - new Vector3(0f, 0.2f, 0f), 0.46f, 0.07f, Accent2);
                // The dome ends 0.16 above top (0.28 - 0.12) and the ball's lower edge is at 0.07,
                // so the two join.
                k.Ball(top + new Vector3(0f, 0.2f, 0f), 0.13f, Accent2);
                break;
            case Hat.Crown:
                k.Turned(top - new Vector3(0f, 0.08f, 0f), Vector3.UnitY, 0.18f, _ => 0.32f, Accent, 3, 28);
                for (var i = 0; i < 5; i++)
                {
                    // i 0 gives s 0 and c 1, so one point faces the front and the rest follow
                    // every 72 degrees.
                    var (s, c) = MathF.SinCos(MathF.Tau * i / 5f);
                    // The band reaches 0.1 above top, so points that start at 0.08 grow out of it
                    // without a gap.
                    var at = top + new Vector3(s * 0.28f, 0.08f, c * 0.28f);
                    k.Turned(at, Vector3.UnitY, 0.22f, h => 0.09f * (1f - h), Accent, 4, 8);
                    k.Ball(at + new Vector3(0f, 0.24f, 0f), 0.045f, Accent);
                    // Moved out to a distance of 0.32, the band's own radius, so half of the jewel
                    // stands out.
                    k.Ball(at + new Vector3(s * 0.04f, 0.02f, c * 0.04f), 0.04f, Accent2);
                }
                break;
            case Hat.Wizard:
                k.Turned(top - new Vector3(0f, 0.1f, 0f), Vector3.UnitY, 0.04f, _ => 0.62f, Accent, 3, 28);
                k.Turned(top - new Vector3(0f, 0.08f, 0f), new Vector3(0.15f, 1f, -0.1f), 0.85f, h => 0.4f * (1f - h), Accent, 10, 24);
                k.Ball(top + new Vector3(0.15f, 0.25f, 0.3f), 0.06f, Accent2);
                k.Ball(top + new Vector3(-0.12f, 0.4f, 0.24f), 0.045f, Accent2);
                break;
            case Hat.Halo:
                k.Torus(top + new Vector3(0f, 0.3f, 0f), 0.34f, 0.045f, Shine);
                break;
            case Hat.Chef:
                k.Turned(top - new Vector3(0f, 0.1f, 0f), Vector3.UnitY, 0.3f, _ => 0.34f, Accent, 4, 24);
                for (var i = 0; i < 5; i++)
                {
                    var (s, c) = MathF.SinCos(MathF.Tau * i / 5f);
                    k.Ball(top + new Vector3(s * 0.2f, 0.33f, c * 0.2f), 0.22f, Accent);
                }
                // The middle ball rises to 0.66 above top, against 0.55 for the five round it,
                // which rounds the hat off.
                k.Ball(top + new Vector3(0f, 0.42f, 0f), 0.24f, Accent);
                break;
            case Hat.Crest:
                var crest = new Vector3[9];
                for (var i = 0; i < crest.Length; i++)
                {
                    // a runs from -0.6 to 1.1 over the nine points. Its size serves as t and its
                    // sign picks front or back, so the line climbs the forehead, crosses the top
                    // near a = 0 and goes down the back. The cosine lifts it most at the top: 0.14
                    // there, about 0.085 at the last point.
                    var a = (i / (float)(crest.Length - 1) * 1.7f) - 0.6f;
                    crest[i] = k.Point(MathF.Abs(a), a < 0f ? 0f : MathF.PI) + new Vector3(0f, 0.04f + (0.1f * MathF.Cos(a)), 0f);
                }
                k.Tube(crest, 0.12f, Accent2, 8);
                k.Ball(k.Point(0.35f, 0f) + new Vector3(0f, 0.02f, 0.02f), 0.08f, Accent);
                break;
            case Hat.Sprout:
                k.Tube([top - new Vector3(0f, 0.02f, 0f), top + new Vector3(0f, 0.15f, 0f), top + new Vector3(0.03f, 0.25f, 0f)], 0.03f, Accent2, 6);
                // The long axes of the two leaves both rise away from the stem, towards +X here
                // and towards -X in the next one.
                k.Ellipsoid(top + new Vector3(0.13f, 0.27f, 0f), new Vector3(0.14f, 0.05f, 0), new Vector3(-0.02f, 0.06f, 0), new Vector3(0, 0, 0.08f), Accent);
                k.Ellipsoid(top + new Vector3(-0.1f, 0.25f, 0f), new Vector3(0.11f, -0.05f, 0), new Vector3(0.02f, 0.05f, 0), new Vector3(0, 0, 0.07f), Accent);
                break;
            case Hat.Stem:
                k.Tube([top - new Vector3(0f, 0.05f, 0f), top + new Vector3(0.02f, 0.15f, 0f), top + new Vector3(0.12f, 0.25f, 0f)], 0.07f, Accent2, 8);
                k.Ellipsoid(top + new Vector3(-0.16f, 0.07f, 0.05f), new Vector3(0.2f, 0.04f, 0), new Vector3(0, 0.03f, 0), new Vector3(0, 0, 0.12f), Accent);
                break;
            case Hat.MushroomCap:
                k.Ellipsoid(top - new Vector3(0f, 0.1f, 0f), new Vector3(0.9f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.9f), Accent);
                // The places are counted from the cap's centre, so the same 0.1 is taken off top
                // as for the cap; change both together.
                foreach (var (x, y, z) in new[] { (0f, 0.38f, 0f), (0.5f, 0.22f, 0.45f), (-0.55f, 0.2f, 0.35f), (0.15f, 0.15f, 0.75f), (-0.3f, 0.28f, -0.45f), (0.6f, 0.1f, -0.4f) })
                    k.Ball(top - new Vector3(0f, 0.1f, 0f) + new Vector3(x, y, z), 0.12f, Accent2);
                break;
            case Hat.Flower:
                var centre = top + new Vector3(0.1f, 0.05f, 0.05f);
                for (var i = 0; i < 6; i++)
                {
                    var (s, c) = MathF.SinCos(MathF.Tau * i / 6f);
                    // The first axis points outwards and the third across it, as (s, c) and (c,
                    // -s) are at right angles for any angle. A petal starts 0.01 from the middle
                    // (0.13 - 0.12), where the ball covers its end.
                    k.Ellipsoid(centre + new Vector3(s * 0.13f, 0.04f, c * 0.13f), new Vector3(s * 0.12f, 0, c * 0.12f), new Vector3(0, 0.04f, 0), new Vector3(c * 0.07f, 0, -s * 0.07f), Accent);
                }
                k.Ball(centre + new Vector3(0f, 0.07f, 0f), 0.08f, Accent2);
                break;
            case Hat.Bow:
                // One point on the +X side of the forehead. Pair mirrors the two loops about this
                // knot, not about the body.
                var bow = k.Point(0.45f, 0.55f);
                Pair(s => k.Ellipsoid(bow + new Vector3(s * 0.15f, 0.04f, 0f), new Vector3(0.15f, s * 0.05f, 0), new Vector3(0, 0.1f, 0), new Vector3(0, 0, 0.06f), Accent));
                k.Ball(bow + new Vector3(0f, 0.04f, 0.02f), 0.07f, Accent2);
                break;
            // The rim's size comes from the body: 1.02 times its X radius, so 0.64 gives 0.653,
            // just outside the trunk.
            case Hat.Dome:
                // The helmet's glass is left clear, so only its rim round the head, the cap and the aerial show.
                k.Torus(new Vector3(0f, k.Shape.CentreY - (k.Shape.Radii.Y * 0.15f), 0f), k.Shape.Radii.X * 1.02f, 0.08f, Accent2);
                k.Ball(top + new Vector3(0f, 0.02f, 0f), 0.1f, Accent2);
                k.Tube([top + new Vector3(0.25f, -0.1f, -0.1f), top + new Vector3(0.3f, 0.25f, -0.1f)], 0.02f, Accent2, 6);
                k.Ball(top + new Vector3(0.3f, 0.3f, -0.1f), 0.06f, Shine);
                break;
            case Hat.Band:
                // At f 0 the point lies straight ahead, so its Z is the head's radius at this
                // height; taking 0.02 off sinks the ring slightly into the skin.
                k.Torus(new Vector3(0f, k.Point(0.98f, 0f).Y, 0f), k.Point(0.98f, 0f).Z - 0.02f, 0.07f, Accent);
                // The two loose ends start side by side at the back, and the second hangs lower
                // (0.25 against 0.15).
                k.Tube([k.Point(0.98f, MathF.PI) + new Vector3(0.05f, 0f, -0.03f), k.Point(1.1f, MathF.PI) + new Vector3(0.25f, -0.15f, -0.12f)], 0.05f, Accent, 6);
                k.Tube([k.Point(0.98f, MathF.PI) + new Vector3(-0.05f, 0f, -0.03f), k.Point(1.1f, MathF.PI) + new Vector3(-0.2f, -0.25f, -0.12f)], 0.05f, Accent, 6);
                break;
        }
    }

    /// <summary>
    /// Runs the action for the -X side, then for the +X side. The action mirrors its shape by
    /// multiplying f and X offsets by the argument; what it leaves alone is equal on both sides.
    /// The fixed order adds the shapes in the same sequence on every build.
    /// </summary>
    private static void Pair(Action<float> side)
    {
        side(-1f);
        side(1f);
    }
}
