using System.Numerics;

namespace UiAtlas;

/// <summary>Signed distances in pixels (negative inside) of the few shapes the icons are made of.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - r;
    }

    /// <summary>A closed polygon (any winding), exact distance.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A star of <paramref name="points"/> tips, the first straight up (image y grows down).</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float turn = 0f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = turn + (MathF.PI * i / points);
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        return v;
    }

    /// <summary>A heart with its tip at the bottom, <paramref name="size"/> pixels from tip to the top of the lobes.</summary>
    public static float Heart(Vector2 p, Vector2 tip, float size)
    {
        // The classic unit heart runs from its tip at the origin up to about 1.1; y up there, down here.
        var q = new Vector2(MathF.Abs(p.X - tip.X), tip.Y - p.Y) / size * 1.1f;
        float d;
        if (q.Y + q.X > 1f)
        {
            d = (q - new Vector2(0.25f, 0.75f)).Length() - (MathF.Sqrt(2f) / 4f);
        }
        else
        {
            var a = (q - new Vector2(0f, 1f)).LengthSquared();
            var b = (q - (new Vector2(0.5f) * MathF.Max(q.X + q.Y, 0f))).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d * size / 1.1f;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A union that melts the two together over <paramref name="k"/> pixels.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
        return float.Lerp(b, a, h) - (k * h * (1f - h));
    }
}
