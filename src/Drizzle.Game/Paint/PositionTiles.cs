using System.Numerics;
using System.Runtime.InteropServices;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Paint;

/// <summary>
/// A world-position texture cut into 16 x 16 tiles: the positions of each tile in a row of their own
/// (x, y and z apart, NaN where the texel is off the mesh), and a pyramid of world bounds over the tiles,
/// so a splat finds the few tiles it can reach without looking at the rest.
/// </summary>
internal sealed class PositionTiles
{
    public const int TileSize = 16;
    public const int TileTexels = TileSize * TileSize;

    public long Version = -1;
    public int Width;
    public int Height;
    public int TilesX;
    public int TilesY;
    public float[] X = [];
    public float[] Y = [];
    public float[] Z = [];

    /// <summary>Largest absolute coordinate of any position, for rounding margins.</summary>
    public float MaxAbs;

    /// <summary>Bounds per node; level 0 is the tiles, each next level halves both counts, the last is one node.</summary>
    public Level[] Levels = [];

    public int TileCount => TilesX * TilesY;

    public sealed class Level(int width, int height)
    {
        public readonly int Width = width;
        public readonly int Height = height;
        public readonly Vector3[] Min = new Vector3[width * height];
        public readonly Vector3[] Max = new Vector3[width * height];

        /// <summary>A node with no position has Min above Max.</summary>
        public bool IsEmpty(int i) => Min[i].X > Max[i].X;
    }

    public void Build(Texture texture)
    {
        Version = texture.Version;
        var floats = MemoryMarshal.Cast<byte, float>(texture.GetRawData());
        if (Width != texture.Width || Height != texture.Height) Allocate(texture.Width, texture.Height);
        var empty = new Vector3(float.PositiveInfinity);
        var level0 = Levels[0];
        var maxAbs = 0f;
        for (var ty = 0; ty < TilesY; ty++)
            for (var tx = 0; tx < TilesX; tx++)
            {
                var tile = (ty * TilesX) + tx;
                var min = empty;
                var max = -empty;
                var o = tile * TileTexels;
                for (var ly = 0; ly < TileSize; ly++)
                {
                    var y = (ty * TileSize) + ly;
                    for (var lx = 0; lx < TileSize; lx++, o++)
                    {
                        var x = (tx * TileSize) + lx;
                        if (x < Width && y < Height)
                        {
                            var i = ((y * Width) + x) * 4;
                            var p = new Vector3(floats[i], floats[i + 1], floats[i + 2]);
                            // Off the mesh (w = 0), or a position no splat can ever cover.
                            if (floats[i + 3] > 0f && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
                            {
                                X[o] = p.X;
                                Y[o] = p.Y;
                                Z[o] = p.Z;
                                min = Vector3.Min(min, p);
                                max = Vector3.Max(max, p);
                                continue;
                            }
                        }
                        X[o] = float.NaN;
                        Y[o] = float.NaN;
                        Z[o] = float.NaN;
                    }
                }
                level0.Min[tile] = min;
                level0.Max[tile] = max;
                if (min.X <= max.X) maxAbs = MathF.Max(maxAbs, Largest(Vector3.Max(Vector3.Abs(min), Vector3.Abs(max))));
            }
        MaxAbs = maxAbs;
        for (var l = 1; l < Levels.Length; l++)
        {
            var below = Levels[l - 1];
            var level = Levels[l];
            for (var ny = 0; ny < level.Height; ny++)
                for (var nx = 0; nx < level.Width; nx++)
                {
                    var min = empty;
                    var max = -empty;
                    for (var cy = ny * 2; cy < Math.Min((ny * 2) + 2, below.Height); cy++)
                        for (var cx = nx * 2; cx < Math.Min((nx * 2) + 2, below.Width); cx++)
                        {
                            var c = (cy * below.Width) + cx;
                            if (below.IsEmpty(c)) continue;
                            min = Vector3.Min(min, below.Min[c]);
                            max = Vector3.Max(max, below.Max[c]);
                        }
                    var n = (ny * level.Width) + nx;
                    level.Min[n] = min;
                    level.Max[n] = max;
                }
        }
    }

    private static float Largest(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private void Allocate(int width, int height)
    {
        Width = width;
        Height = height;
        TilesX = (width + TileSize - 1) / TileSize;
        TilesY = (height + TileSize - 1) / TileSize;
        X = new float[TileCount * TileTexels];
        Y = new float[TileCount * TileTexels];
        Z = new float[TileCount * TileTexels];
        var levels = new List<Level>();
        int w = TilesX, h = TilesY;
        while (true)
        {
            levels.Add(new Level(w, h));
            if (w == 1 && h == 1) break;
            w = (w + 1) / 2;
            h = (h + 1) / 2;
        }
        Levels = [.. levels];
    }
}
