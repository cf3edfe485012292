using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using Drizzle.Game.UI;

namespace Drizzle.Benchmarks;

/// <summary>
/// What a window's paint surface costs per batch on the processor: ten splats drawn into a 512 x 512
/// surface with everything its look reads made ready, and the bytes of that which the back-end then
/// uploads (the changed rows of the textures the surface's material shows, printed at the end).
/// </summary>
[MemoryDiagnoser]
public class PaintDisplayBenchmark
{
    private static readonly string[] s_lookTextures = ["_PaintTex", "_SplatTex", "_SplatTex2", "_SplatTex3"];

    private World _world = null!;
    private PaintTarget _surface = null!;
    private Brush _brush = null!;
    private int _splat;
    private long _uploadBytes;
    private long _batches;

    [GlobalSetup]
    public void Setup()
    {
        _world = WindowWorld();
        var obj = new SceneObject("Ground");
        obj.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane;
        renderer.SharedMaterials = [new Material("Drizzle/PaintSurface")];
        _surface = obj.AddComponent(new PaintTarget { paintTextureSize = TextureSize.Texture512x512, SetupOnStart = true });
        _world.Scene.Add(obj);
        _world.Step(1f / 60f);
        _brush = new Brush { splatScale = 1.6f, splatRandomRotation = 0f };
        for (var i = 0; i < 200; i++) Batch();
        _uploadBytes = 0;
        _batches = 0;
    }

    // As a window's: its surfaces make what their look reads.
    private static World WindowWorld()
    {
        var world = new World(new WorldOptions { Seed = 1 }) { HasWindow = true };
        PaintShaders.Register(world);
        return world;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_batches > 0) Console.WriteLine($"// upload bytes per batch: {_uploadBytes / _batches}");
        _world.Dispose();
    }

    [Benchmark]
    public void Batch()
    {
        _world.MakeCurrent();
        for (var i = 0; i < PaintTarget.SplatsPerBatch; i++, _splat++)
        {
            _brush.splatChannel = _splat % 12;
            var x = ((_splat * 7.3f) % 36f) - 18f;
            var z = ((_splat * 4.1f) % 36f) - 18f;
            PaintTarget.PaintObject(_surface, new Vector3(x, 0f, z), Vector3.UnitY, _brush);
        }
        _surface.PaintSplats();
        PaintTarget.FlushBatches();
        // The back-end uploads the changed rows of what the look reads (the packed texture, or else the three channel textures).
        var material = _surface.paintRenderer!.Material;
        foreach (var name in s_lookTextures)
        {
            if (material.GetTexture(name) is not { } texture) continue;
            if (texture.TryTakeDirtyRows(out var first, out var last)) _uploadBytes += (long)(last - first + 1) * texture.Width * texture.BytesPerTexel;
            if (name == "_PaintTex") break;
        }
        _batches++;
    }
}

/// <summary>
/// The whole interface of a running match laid out: after the clock's text changed (the rest keeps its last
/// layout), from nothing (after a window resize), and asked again with nothing changed; and a headless
/// frame's interface input after the clock changed, with no pointer, no keys and nobody reading the layout.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmark
{
    private World _world = null!;
    private UIText _clock = null!;
    private int _layouts;

    [GlobalSetup]
    public void Setup()
    {
        _world = MatchBenchmark.BuildWorld();
        var gm = GameManager.instance ?? throw new InvalidOperationException("The scene has no match controller.");
        for (var i = 0; i < 60 * 30 && !gm.StartFlg; i++) _world.Step(1f / 60f);
        for (var i = 0; i < 60 * 10; i++) _world.Step(1f / 60f);
        _clock = _world.Scene.FindFirst<TimeUI>()?.countText ?? throw new InvalidOperationException("The scene has no clock.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void LayoutAfterAChange()
    {
        _clock.Text = (_layouts++ & 1) == 0 ? "1:05" : "1:04";
        _world.Ui.MarkChanged();
        _world.Ui.LayoutIfChanged();
    }

    [Benchmark]
    public void LayoutFromNothing()
    {
        _world.Ui.ScreenWidth = (_layouts++ & 1) == 0 ? Canvas.ReferenceWidth + 1f : Canvas.ReferenceWidth;
        _world.Ui.LayoutIfChanged();
    }

    [Benchmark]
    public void LayoutWithNothingChanged() => _world.Ui.LayoutIfChanged();

    [Benchmark]
    public void HeadlessInputAfterAChange()
    {
        _clock.Text = (_layouts++ & 1) == 0 ? "1:05" : "1:04";
        _world.Ui.MarkChanged();
        _world.Ui.ProcessInput();
    }
}
