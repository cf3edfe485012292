using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Paint;

namespace Drizzle.Game.UI;

/// <summary>
/// The live map's picture: the arena seen from straight above, one texel per patch of ground, in the colour
/// that owns the patch as the tally counts it (the strongest channel, if at least half on). Where every map
/// texel reads from is worked out once per stage from the surfaces' world positions; a refresh then only
/// reads those texels and writes colours, with no allocation.
/// </summary>
public sealed class MapPicture
{
    /// <summary>Texels along the arena's longer side.</summary>
    public const int LongSide = 128;

    private const int ChannelCount = 12;
    // A channel counts from half strength on, as in the tally.
    private const uint Strong = 128;

    private readonly List<PaintTarget> _surfaces = [];
    private readonly uint[] _palette = new uint[ChannelCount];
    private uint _ground;
    // Per surface, its run of (map texel, surface texel) pairs.
    private int[] _runStart = [];
    private int[] _mapTexel = [];
    private int[] _surfaceTexel = [];
    private int _pairs;
    // Per surface, the versions of its channel textures at the last refresh: an unchanged surface is skipped.
    private (long, long, long)[] _seen = [];

    /// <summary>The picture; rows bottom first, so up is +z, the way the player camera looks.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The world's x and z that the picture's corners stand for.</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    /// <summary>How many of the picture's texels show ground.</summary>
    public int GroundTexels => _pairs;

    /// <summary>
    /// Finds the paint surfaces of <paramref name="world"/> and works out which of their texels each map texel
    /// shows: the highest surface over a spot wins, so a box's painted top covers the ground under it.
    /// </summary>
    public void Build(World world, ReadOnlySpan<Color> channelColors, Color ground)
    {
        for (var c = 0; c < ChannelCount; c++) _palette[c] = Pack(c < channelColors.Length ? channelColors[c] : ground);
        _ground = Pack(ground);
        _surfaces.Clear();
        var found = new List<PaintTarget>();
        world.Scene.FindAll(found);
        foreach (var s in found)
            if (s.validTarget && s.setupComplete && s.worldPosTex is not null && s.splatTex is not null) _surfaces.Add(s);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in _surfaces)
        {
            var p = s.worldPosTex!.GetRawData();
            var floats = MemoryMarshal.Cast<byte, float>(p);
            for (var i = 0; i < floats.Length; i += 4)
            {
                if (floats[i + 3] <= 0f) continue;
                var xz = new Vector2(floats[i], floats[i + 2]);
                min = Vector2.Min(min, xz);
                max = Vector2.Max(max, xz);
            }
        }
        if (min.X > max.X)
        {
            min = Vector2.Zero;
            max = Vector2.One;
        }
        Min = min;
        Max = max;

        var size = max - min;
        var width = size.X >= size.Y ? LongSide : Math.Max(8, (int)MathF.Round(LongSide * size.X / MathF.Max(size.Y, 1e-3f)));
        var height = size.Y > size.X ? LongSide : Math.Max(8, (int)MathF.Round(LongSide * size.Y / MathF.Max(size.X, 1e-3f)));
        if (Texture is null || Texture.Width != width || Texture.Height != height)
            Texture = new Texture2D(width, height) { Name = "LiveMap", FilterMode = FilterMode.Point };

        var count = width * height;
        var owner = new int[count];
        var texel = new int[count];
        var top = new float[count];
        Array.Fill(owner, -1);
        Array.Fill(top, float.MinValue);
        var scale = new Vector2(width / MathF.Max(size.X, 1e-3f), height / MathF.Max(size.Y, 1e-3f));
        for (var si = 0; si < _surfaces.Count; si++)
        {
            var floats = MemoryMarshal.Cast<byte, float>(_surfaces[si].worldPosTex!.GetRawData());
            for (var i = 0; i < floats.Length; i += 4)
            {
                if (floats[i + 3] <= 0f) continue;
                var mx = Math.Clamp((int)((floats[i] - min.X) * scale.X), 0, width - 1);
                var my = Math.Clamp((int)((floats[i + 2] - min.Y) * scale.Y), 0, height - 1);
                var m = (my * width) + mx;
                var y = floats[i + 1];
                if (y <= top[m]) continue;
                top[m] = y;
                owner[m] = si;
                texel[m] = i / 4;
            }
        }

        // Grouped by surface, so a refresh takes each surface's texels in one go.
        _runStart = new int[_surfaces.Count + 1];
        for (var m = 0; m < count; m++)
            if (owner[m] >= 0) _runStart[owner[m] + 1]++;
        for (var si = 0; si < _surfaces.Count; si++) _runStart[si + 1] += _runStart[si];
        _pairs = _runStart[_surfaces.Count];
        _seen = new (long, long, long)[_surfaces.Count];
        Array.Fill(_seen, (-1L, -1L, -1L));
        _mapTexel = new int[_pairs];
        _surfaceTexel = new int[_pairs];
        var next = (int[])_runStart.Clone();
        for (var m = 0; m < count; m++)
        {
            if (owner[m] < 0) continue;
            var k = next[owner[m]]++;
            _mapTexel[k] = m;
            _surfaceTexel[k] = texel[m];
        }

        var pixels = MemoryMarshal.Cast<byte, uint>(Texture.GetWritableBytes());
        pixels.Clear();
        Refresh();
    }

    /// <summary>Lets go of the surfaces, which go with their arena: the picture stays as last painted until the next build.</summary>
    public void Release() => _surfaces.Clear();

    /// <summary>Repaints the picture from the surfaces' paint as it stands (the same textures the tally reads).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh()
    {
        if (Texture is null) return;
        var pixels = MemoryMarshal.Cast<byte, uint>(Texture.GetWritableBytes());
        for (var si = 0; si < _surfaces.Count; si++)
        {
            var s = _surfaces[si];
            if (s.SceneObject.IsDestroyed || s.splatTex2 is null || s.splatTex3 is null) continue;
            var versions = (s.splatTex!.Version, s.splatTex2.Version, s.splatTex3.Version);
            if (versions == _seen[si]) continue;
            _seen[si] = versions;
            var t1 = MemoryMarshal.Cast<byte, uint>(s.splatTex!.GetRawData());
            var t2 = MemoryMarshal.Cast<byte, uint>(s.splatTex2.GetRawData());
            var t3 = MemoryMarshal.Cast<byte, uint>(s.splatTex3.GetRawData());
            for (var k = _runStart[si]; k < _runStart[si + 1]; k++)
            {
                var i = _surfaceTexel[k];
                pixels[_mapTexel[k]] = ColourOf(t1[i], t2[i], t3[i]);
            }
        }
    }

    /// <summary>Where a world point falls on the picture, 0 to 1 each way (x right, z up).</summary>
    public Vector2 ToPicture(Vector3 world)
    {
        var size = Max - Min;
        return new Vector2((world.X - Min.X) / MathF.Max(size.X, 1e-3f), (world.Z - Min.Y) / MathF.Max(size.Y, 1e-3f));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint ColourOf(uint a, uint b, uint c)
    {
        var channel = -1;
        var best = Strong - 1;
        Strongest(a, 0, ref channel, ref best);
        Strongest(b, 4, ref channel, ref best);
        Strongest(c, 8, ref channel, ref best);
        return channel < 0 ? _ground : _palette[channel];
    }

    // The texel's strongest component (the first of equals), if it beats the best so far.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Strongest(uint v, int firstChannel, ref int channel, ref uint best)
    {
        for (var k = 0; k < 4; k++)
        {
            var value = (v >> (8 * k)) & 255;
            if (value <= best) continue;
            best = value;
            channel = firstChannel + k;
        }
    }

    private static uint Pack(Color c)
    {
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }
}
