using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Templates;

/// <summary>
/// The gimmicks' round meshes, turned from profiles and shared by every gimmick. v runs from the mesh's
/// lowest point (0) to its highest (1), which is what the fill shader fills along.
/// </summary>
internal static class GimmickMeshes
{
    public const float TankRadius = 0.62f;
    public const float TankHeight = 1.35f;
    public const float BombRadius = 0.95f;
    public const float DrumRadius = 1.1f;
    public const float DrumWidth = 4f;

    private static readonly Lazy<Mesh> s_tank = new(() => Lathe("GimmickTank",
    [
        (0f, 0f, 0f, -1f), (TankRadius, 0f, 0f, -1f),
        (TankRadius, 0f, 1f, 0f), (TankRadius, TankHeight - 0.1f, 1f, 0f),
        (TankRadius * 0.85f, TankHeight, 0.5f, 0.86f), (0f, TankHeight, 0f, 1f),
    ], 24, false));

    private static readonly Lazy<Mesh> s_bomb = new(() => Lathe("GimmickBomb", Round(BombRadius, 14), 24, false));

    private static readonly Lazy<Mesh> s_dome = new(() => Lathe("GimmickDome", DomeProfile(0.48f, 8), 18, false));

    private static readonly Lazy<Mesh> s_drum = new(() =>
    {
        var w = DrumWidth * 0.5f;
        var r = DrumRadius;
        // Rounded edges, so the drum catches the light like a paint roller's sleeve.
        (float, float, float, float)[] profile =
        [
            (0f, -w, 0f, -1f), (r - 0.12f, -w, 0f, -1f),
            (r - 0.03f, -w + 0.03f, 0.7f, -0.7f), (r, -w + 0.12f, 1f, 0f),
            (r, w - 0.12f, 1f, 0f), (r - 0.03f, w - 0.03f, 0.7f, 0.7f),
            (r - 0.12f, w, 0f, 1f), (0f, w, 0f, 1f),
        ];
        return Lathe("GimmickDrum", profile, 28, true);
    });

    private static readonly Lazy<Mesh> s_ring = new(() => MeshKit.Torus("GimmickRing", 1f, 0.08f, 36, 6));

    /// <summary>The sprinkler's water column: radius <see cref="TankRadius"/>, bottom at y = 0.</summary>
    public static Mesh Tank => s_tank.Value;

    /// <summary>The bomb's shell, a ball of <see cref="BombRadius"/> round its centre.</summary>
    public static Mesh BombShell => s_bomb.Value;

    /// <summary>A half ball of radius 0.48 standing on y = 0.</summary>
    public static Mesh Dome => s_dome.Value;

    /// <summary>The roller's drum, its axis along z, round its centre.</summary>
    public static Mesh Drum => s_drum.Value;

    /// <summary>A flat ring of radius 1 round the y axis, for shock waves.</summary>
    public static Mesh Ring => s_ring.Value;

    private static (float, float, float, float)[] Round(float radius, int rings)
    {
        var points = new (float, float, float, float)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * i / rings;
            var (s, c) = MathF.SinCos(a);
            points[i] = (radius * s, -radius * c, s, -c);
        }
        return points;
    }

    private static (float, float, float, float)[] DomeProfile(float radius, int rings)
    {
        var points = new (float, float, float, float)[rings + 2];
        points[0] = (0f, 0f, 0f, -1f);
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * 0.5f * i / rings;
            var (s, c) = MathF.SinCos(a);
            points[i + 1] = (radius * c, radius * s, c, s);
        }
        return points;
    }

    /// <summary>
    /// Turns a profile of (radius, height, normal radial, normal up) round the y axis; with
    /// <paramref name="alongZ"/> the axis is laid along z afterwards. v follows the final height.
    /// </summary>
    private static Mesh Lathe(string name, (float r, float y, float nr, float ny)[] profile, int segments, bool alongZ)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var us = new List<float>();
        for (var i = 0; i < profile.Length; i++)
        {
            var (r, y, nr, ny) = profile[i];
            for (var j = 0; j <= segments; j++)
            {
                var a = MathF.Tau * j / segments;
                var (s, c) = MathF.SinCos(a);
                var p = new Vector3(r * s, y, r * c);
                var n = Vector3.Normalize(new Vector3(nr * s, ny, nr * c));
                if (alongZ)
                {
                    p = new Vector3(p.X, p.Z, p.Y);
                    n = new Vector3(n.X, n.Z, n.Y);
                }
                positions.Add(p);
                normals.Add(n);
                us.Add((float)j / segments);
            }
        }
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in positions)
        {
            min = MathF.Min(min, p.Y);
            max = MathF.Max(max, p.Y);
        }
        var span = MathF.Max(max - min, 1e-4f);
        var b = new MeshBuilder();
        for (var i = 0; i < positions.Count; i++)
            b.AddVertex(positions[i], normals[i], new Vector2(us[i], (positions[i].Y - min) / span));
        MeshKit.Stitch(b, 0, profile.Length - 1, segments);
        return b.ToMesh(name);
    }
}
