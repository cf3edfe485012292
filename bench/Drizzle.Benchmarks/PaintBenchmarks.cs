using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Scene;
using Drizzle.Game.Paint;

namespace Drizzle.Benchmarks;

/// <summary>Paint surfaces on plain scene objects, as a stage builds them.</summary>
internal static class PaintScene
{
    public static World CreateWorld()
    {
        var world = new World(new WorldOptions { ContentRoot = ResourceStore.DefaultContentRoot(), Seed = 1 });
        PaintShaders.Register(world);
        return world;
    }

    /// <summary>A square ground of <paramref name="extent"/> world units at the origin, set up before its first frame.</summary>
    public static PaintTarget Ground(World world, string name, float extent, TextureSize size, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(extent, 1f, extent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane;
        renderer.SharedMaterials = [new Material("Drizzle/PaintSurface")];
        var target = obj.AddComponent(new PaintTarget { paintTextureSize = size, SetupOnStart = true });
        world.Scene.Add(obj);
        return target;
    }

    /// <summary>A 4 x 2 atlas of round splats, 128 texels a tile, with soft rims.</summary>
    public static Texture2D Atlas()
    {
        const int tile = 128;
        var atlas = new Texture2D(4 * tile, 2 * tile) { Name = "Splats" };
        for (var t = 0; t < 8; t++)
            for (var y = 0; y < tile; y++)
                for (var x = 0; x < tile; x++)
                {
                    var dx = ((x + 0.5f) / tile) - 0.5f;
                    var dy = ((y + 0.5f) / tile) - 0.5f;
                    var radius = 0.38f + (0.04f * MathF.Sin((3 + t) * MathF.Atan2(dy, dx)));
                    var alpha = Math.Clamp(((radius - MathF.Sqrt((dx * dx) + (dy * dy))) * 12f) + 0.5f, 0f, 1f);
                    atlas.SetPixel(((t % 4) * tile) + x, ((t / 4) * tile) + y, new Color(1f, 1f, 1f, alpha));
                }
        return atlas;
    }
}

/// <summary>
/// One batch of ten splats of size 5 on a 60 x 60 ground with 512 x 512 paint textures. Each call draws
/// the next of 64 batches at fresh random places, so nothing is reused between calls but the tiles of the
/// world positions. The plain pass is the texel-by-texel reference; the fast pass is what the surface runs
/// for each of its three channel textures; the whole batch is the surface's one call per frame. The brush is
/// the round test atlas or the game's own splat sheet, whose ragged rims leave more reads in doubt.
/// </summary>
[MemoryDiagnoser]
public class PaintBatchBenchmark
{
    private const int Batches = 64;

    [Params("Round", "Sheet")]
    public string Atlas { get; set; } = "Round";

    private World _world = null!;
    private PaintTarget _ground = null!;
    private Brush _brush = null!;
    private Material _material = null!;
    private RenderTexture _a = null!;
    private RenderTexture _b = null!;
    private readonly Matrix4x4[][] _matrices = new Matrix4x4[Batches][];
    private readonly Vector4[][] _scaleBias = new Vector4[Batches][];
    private readonly Vector4[] _masks = new Vector4[200];
    private readonly Vector3[] _points = new Vector3[Batches * 10];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = PaintScene.CreateWorld();
        _ground = PaintScene.Ground(_world, "Ground", 60f, TextureSize.Texture512x512, Vector3.Zero);
        _world.Step(1f / 60f);
        var atlas = Atlas == "Sheet" ? _world.Graphics.LoadTexture("Textures/Splats") : PaintScene.Atlas();
        _brush = new Brush { splatTexture = atlas, splatsX = 4, splatsY = 2, splatScale = 5f };
        var random = new Random(5);
        for (var i = 0; i < _points.Length; i++) _points[i] = new Vector3((random.NextSingle() * 54f) - 27f, 0f, (random.NextSingle() * 54f) - 27f);

        // The batches as the surface hands them to its blit material, made once by the surface itself.
        for (var b = 0; b < Batches; b++)
        {
            for (var s = 0; s < 10; s++) PaintTarget.PaintObject(_ground, _points[(b * 10) + s], Vector3.UnitY, _brush);
            _ground.PaintSplats();
            // The batch hands its splats to the material when it runs.
            PaintTarget.FlushBatches();
            _matrices[b] = _ground.paintBlitMaterial!.GetMatrixArray(PaintBlitShader.SplatMatrixProperty).ToArray();
            _scaleBias[b] = _ground.paintBlitMaterial!.GetVectorArray(PaintBlitShader.SplatScaleBiasProperty).ToArray();
        }
        // The surface's last batch shares the ground's coverage with the passes below: let it finish first.
        PaintTarget.FlushBatches();
        for (var s = 0; s < 10; s++) _masks[s] = new Vector4(1f, 0f, 0f, 0f);
        _material = new Material(PaintBlitShader.ShaderName);
        _material.SetTexture(PaintBlitShader.WorldPosTexProperty, _ground.worldPosTex);
        _material.SetVectorArray(PaintBlitShader.SplatChannelMaskProperty, _masks);
        _material.SetInt(PaintBlitShader.TotalSplatsProperty, 10);
        _a = new RenderTexture(512, 512);
        _b = new RenderTexture(512, 512);
        _a.Create();
        _b.Create();
        // Past the first two batches, which copy their textures whole.
        for (var i = 0; i < 4; i++) FastPass();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainPass()
    {
        var target = NextBatch();
        PaintBlitShader.RenderSplatsReference(_brush.splatTexture, target, _material);
    }

    [Benchmark]
    public void FastPass()
    {
        var target = NextBatch();
        _world.Graphics.Blit(_brush.splatTexture, target, _material, 0);
    }

    /// <summary>Queue ten splats and draw them into all three channel textures, as a surface does each frame.</summary>
    [Benchmark]
    public void SurfaceBatch()
    {
        _world.MakeCurrent();
        var b = _next++ % Batches;
        for (var s = 0; s < 10; s++) PaintTarget.PaintObject(_ground, _points[(b * 10) + s], Vector3.UnitY, _brush);
        _ground.PaintSplats();
        // The batch runs on a helper thread; the frame's end waits for it.
        PaintTarget.FlushBatches();
    }

    private RenderTexture NextBatch()
    {
        var n = _next++;
        var b = n % Batches;
        _material.SetMatrixArray(PaintBlitShader.SplatMatrixProperty, _matrices[b]);
        _material.SetVectorArray(PaintBlitShader.SplatScaleBiasProperty, _scaleBias[b]);
        // Ping-pong like a surface: read one, write the other.
        var (last, target) = (n & 1) == 0 ? (_a, _b) : (_b, _a);
        _material.SetTexture(PaintBlitShader.LastSplatTexProperty, last);
        return target;
    }
}

/// <summary>
/// The coverage tally over ten painted surfaces of 256 x 256 (a stage's ground), or of 128 x 128 (its boxes),
/// counted through the 256 x 256 coverage.
/// </summary>
[MemoryDiagnoser]
public class PaintTallyBenchmark
{
    [Params(TextureSize.Texture256x256, TextureSize.Texture128x128)]
    public TextureSize Size { get; set; }

    private World _world = null!;
    private PaintTarget[] _surfaces = [];
    private Brush[] _brushes = [];
    private readonly Random _random = new(3);

    [GlobalSetup]
    public void Setup()
    {
        _world = PaintScene.CreateWorld();
        var surfaces = new PaintTarget[10];
        for (var i = 0; i < surfaces.Length; i++)
            surfaces[i] = PaintScene.Ground(_world, "Ground" + i, 20f, Size, new Vector3(i * 30f, 0f, 0f));
        _world.Step(1f / 60f);
        var brushes = new Brush[12];
        for (var c = 0; c < brushes.Length; c++) brushes[c] = new Brush { splatScale = 3f, splatRandomScaleMin = 0.5f, splatRandomScaleMax = 1.5f, splatChannel = c };
        _brushes = brushes;
        _surfaces = surfaces;
        for (var frame = 0; frame < 40; frame++) PaintFrame(10);
        PaintTarget.TallyScore();
    }

    private void PaintFrame(int splatsPerSurface)
    {
        foreach (var s in _surfaces)
            for (var k = 0; k < splatsPerSurface; k++)
            {
                var p = s.Transform.Position + new Vector3((_random.NextSingle() * 20f) - 10f, 0f, (_random.NextSingle() * 20f) - 10f);
                PaintTarget.PaintObject(s, p, Vector3.UnitY, _brushes[_random.Next(12)]);
            }
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Nothing painted since the last tally: every surface but the last answers from its remembered sums.</summary>
    [Benchmark]
    public void Tally()
    {
        _world.MakeCurrent();
        PaintTarget.TallyScore();
    }

    /// <summary>Every channel texture written since the last tally (as in a match, where rain never stops).</summary>
    [Benchmark]
    public void TallyAllChanged()
    {
        _world.MakeCurrent();
        foreach (var s in _surfaces)
        {
            s.splatTex!.GetWritableBytes(0, 1);
            s.splatTex2!.GetWritableBytes(0, 1);
            s.splatTex3!.GetWritableBytes(0, 1);
        }
        PaintTarget.TallyScore();
    }

    /// <summary>Two frames of two splats on every surface, then the tally: the paint of a match between two tallies, shortened.</summary>
    [Benchmark]
    public void PaintThenTally()
    {
        _world.MakeCurrent();
        PaintFrame(2);
        PaintFrame(2);
        PaintTarget.TallyScore();
    }
}
