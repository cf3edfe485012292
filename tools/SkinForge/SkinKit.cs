using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Characters;
using Drizzle.Game.Templates;

namespace SkinForge;

/// <summary>
/// Builds one skin's body: a superquadric trunk (round, egg, tall, pear or boxy by its exponents and taper),
/// painted by a pattern over its surface, with features laid on it and parts stuck to it. Every triangle
/// of the trunk carries one paint, so no paint bleeds into its neighbour across a triangle.
/// </summary>
internal sealed class SkinKit(BodyShape shape)
{
    private readonly MeshBuilder _b = new();

    public BodyShape Shape { get; } = shape;

    public Vector3 Top => Point(0f, 0f);

    public Vector3 Point(float theta, float phi)
    {
        var s = Pow(MathF.Sin(theta), Shape.Round);
        var c = Pow(MathF.Cos(theta), Shape.Round);
        var widen = 1f - (Shape.Taper * MathF.Cos(theta));
        return new Vector3(
            Shape.Radii.X * s * Pow(MathF.Sin(phi), Shape.Corner) * widen,
            Shape.CentreY + (Shape.Radii.Y * c),
            Shape.Radii.Z * s * Pow(MathF.Cos(phi), Shape.Corner) * widen);
    }

    public Vector3 Normal(float theta, float phi)
    {
        const float e = 2e-3f;
        var dt = Point(MathF.Min(theta + e, MathF.PI), phi) - Point(MathF.Max(theta - e, 0f), phi);
        var dp = Point(theta, phi + e) - Point(theta, phi - e);
        var n = Vector3.Cross(dt, dp);
        if (n.LengthSquared() < 1e-12f) return theta < 1.5f ? Vector3.UnitY : -Vector3.UnitY;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, Point(theta, phi) - new Vector3(0f, Shape.CentreY, 0f)) < 0f ? -n : n;
    }

    /// <summary>
    /// The trunk, each triangle in the paint <paramref name="paintAt"/> gives its middle. Triangles of one paint
    /// share their corners; where paints meet, the corner is there once for each, so no paint bleeds.
    /// </summary>
    public void Trunk(Func<float, float, int> paintAt)
    {
        const int rings = 28;
        const int segments = 40;
        var corners = new Dictionary<(int i, int j, int paint), int>();
        int Corner(int i, int j, int paint)
        {
            // The poles are one point whatever the angle round.
            if (i == 0 || i == rings) j = 0;
            if (corners.TryGetValue((i, j, paint), out var index)) return index;
            var (t, f) = (MathF.PI * i / rings, MathF.Tau * j / segments);
            index = _b.AddVertex(Point(t, f), Normal(t, f), SkinModel.PaintUv(paint));
            corners.Add((i, j, paint), index);
            return index;
        }
        void Triangle(int paint, (int i, int j) a, (int i, int j) b, (int i, int j) c)
        {
            var pa = Point(MathF.PI * a.i / rings, MathF.Tau * a.j / segments);
            var pb = Point(MathF.PI * b.i / rings, MathF.Tau * b.j / segments);
            var pc = Point(MathF.PI * c.i / rings, MathF.Tau * c.j / segments);
            // The rows at the poles close to a point: their slivers have no area and no corners of their own.
            if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() <= 1e-14f) return;
            _b.AddTriangleFacing(Corner(a.i, a.j, paint), Corner(b.i, b.j, paint), Corner(c.i, c.j, paint));
        }

        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                var t0 = MathF.PI * i / rings;
                var t1 = MathF.PI * (i + 1) / rings;
                var f0 = MathF.Tau * j / segments;
                var f1 = MathF.Tau * (j + 1) / segments;
                var paint = paintAt((t0 + t1) * 0.5f, WrapPhi((f0 + f1) * 0.5f));
                Triangle(paint, (i, j), (i + 1, j), (i, j + 1));
                Triangle(paint, (i, j + 1), (i + 1, j), (i + 1, j + 1));
            }
    }

    /// <summary>A flattened blob lying on the trunk at (theta, phi); <paramref name="sink"/> is how much of its depth goes under the skin.</summary>
    public void Feature(float theta, float phi, Vector3 radii, float sink, int paint, float lift = 0f)
    {
        var p = Point(theta, phi);
        var n = Normal(theta, phi);
        var right = Vector3.Cross(Vector3.UnitY, n);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Normalize(Vector3.Cross(n, right));
        Ellipsoid(p + (n * (lift - (radii.Z * sink))), right * radii.X, up * radii.Y, n * radii.Z, paint);
    }

    /// <summary>An ellipsoid with the orthogonal semi-axes <paramref name="ax"/>, <paramref name="ay"/>, <paramref name="az"/>.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, int paint, int rings = 10, int segments = 16)
    {
        var lx = ax.Length();
        var ly = ay.Length();
        var lz = az.Length();
        // A small blob needs fewer corners to look as round as the trunk it sits on.
        var fit = Around(MathF.Max(lx, MathF.Max(ly, lz)), segments);
        rings = Math.Min(rings, Math.Max(3, ((fit * 5) + 7) / 8));
        segments = fit;
        Grid(rings, segments, paint, 0f, MathF.PI, (t, f) =>
        {
            var (st, ct) = MathF.SinCos(t);
            var (sf, cf) = MathF.SinCos(f);
            var n = (ax * (st * sf / (lx * lx))) + (ay * (ct / (ly * ly))) + (az * (st * cf / (lz * lz)));
            return (centre + (ax * (st * sf)) + (ay * ct) + (az * (st * cf)), Vector3.Normalize(n));
        });
    }

    public void Ball(Vector3 centre, float radius, int paint) =>
        Ellipsoid(centre, new Vector3(radius, 0f, 0f), new Vector3(0f, radius, 0f), new Vector3(0f, 0f, radius), paint, 8, 12);

    /// <summary>A solid of revolution about <paramref name="axis"/> from <paramref name="base"/>: radius by height fraction, closed at both ends.</summary>
    public void Turned(Vector3 @base, Vector3 axis, float height, Func<float, float> radius, int paint, int rings = 12, int segments = 20)
    {
        var up = Vector3.Normalize(axis);
        var side = Vector3.Cross(up, MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side);
        var fwd = Vector3.Cross(side, up);
        Grid(rings, segments, paint, 0f, 1f, (k, f) =>
        {
            var (sf, cf) = MathF.SinCos(f);
            var radial = (side * sf) + (fwd * cf);
            // Ends closed: the first and last rows shrink to the axis.
            var r = k <= 0f || k >= 1f ? 0f : radius(k);
            const float e = 1e-3f;
            var slope = (radius(MathF.Min(k + e, 1f)) - radius(MathF.Max(k - e, 0f))) / (2f * e * height);
            var n = Vector3.Normalize(radial - (up * slope));
            if (k <= 0f) n = -up;
            if (k >= 1f) n = up;
            var y = Math.Clamp(k, 0f, 1f) * height;
            return (@base + (up * y) + (radial * r), n);
        }, closeEnds: true);
    }

    /// <summary>A round tube through <paramref name="points"/>, its ends rounded off.</summary>
    public void Tube(Vector3[] points, float radius, int paint, int sides = 8)
    {
        var uv = SkinModel.PaintUv(paint);
        var start = _b.VertexCount;
        for (var i = 0; i < points.Length; i++)
        {
            var dir = Vector3.Normalize(points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)]);
            var side = Vector3.Cross(dir, Vector3.UnitY);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            var up = Vector3.Cross(side, dir);
            var taper = i == 0 || i == points.Length - 1 ? 0.55f : 1f;
            for (var k = 0; k <= sides; k++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * k / sides);
                var n = (side * c) + (up * s);
                _b.AddVertex(points[i] + (n * radius * taper), n, uv);
            }
        }
        MeshKit.Stitch(_b, start, points.Length - 1, sides);
    }

    /// <summary>Points along an arc over the trunk's surface, lifted a little off it (brows, smiles, stripes).</summary>
    public Vector3[] SurfaceArc(float theta0, float phi0, float theta1, float phi1, float bulge, int count = 9, float lift = 0.006f)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)(count - 1);
            var theta = theta0 + ((theta1 - theta0) * t) + (bulge * 4f * t * (1f - t));
            var phi = phi0 + ((phi1 - phi0) * t);
            points[i] = Point(theta, phi) + (Normal(theta, phi) * lift);
        }
        return points;
    }

    public void Torus(Vector3 centre, float radius, float tube, int paint)
    {
        Grid(20, 28, paint, 0f, MathF.Tau, (a, t) =>
        {
            var (sa, ca) = MathF.SinCos(a);
            var (st, ct) = MathF.SinCos(t);
            var outward = new Vector3(sa, 0f, ca);
            var n = (outward * ct) + new Vector3(0f, st, 0f);
            return (centre + (outward * radius) + (n * tube), n);
        });
    }

    private void Grid(int rows, int across, int paint, float t0, float t1, Func<float, float, (Vector3 p, Vector3 n)> at, bool closeEnds = false)
    {
        var uv = SkinModel.PaintUv(paint);
        var start = _b.VertexCount;
        for (var i = 0; i <= rows; i++)
        {
            var t = t0 + ((t1 - t0) * i / rows);
            if (closeEnds) t = i == 0 ? 0f : i == rows ? 1f : (i - 0.5f) / (rows - 1);
            for (var j = 0; j <= across; j++)
            {
                var (p, n) = at(t, MathF.Tau * j / across);
                _b.AddVertex(p, n, uv);
            }
        }
        MeshKit.Stitch(_b, start, rows, across);
    }

    public Mesh ToMesh(string name) => _b.ToMesh(name);

    /// <summary>
    /// Segments round a circle of <paramref name="radius"/> whose chords stay as close to it as the trunk's do
    /// (about 0.002 on a body of radius 0.64), six at least and <paramref name="most"/> at most.
    /// </summary>
    private static int Around(float radius, int most)
    {
        const float tolerance = 0.002f;
        var fit = radius <= tolerance ? 6 : (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - (tolerance / radius)));
        return Math.Min(most, Math.Max(6, fit));
    }

    private static float WrapPhi(float phi) => phi > MathF.PI ? phi - MathF.Tau : phi;

    private static float Pow(float v, float e) => MathF.CopySign(MathF.Pow(MathF.Abs(v), e), v);
}

/// <summary>The trunk's proportions: semi-axes, the height of its middle, roundness (1 round, below 1 boxier) up and across, and how much wider it gets downwards.</summary>
internal readonly record struct BodyShape(Vector3 Radii, float CentreY, float Round = 1f, float Corner = 1f, float Taper = 0.1f);
