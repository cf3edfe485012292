using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Game.Flow;
using Drizzle.Game.UI;

namespace Drizzle.Benchmarks;

/// <summary>
/// The live map's work in a running match on the first level: a repaint of the picture (four a second) and
/// the dots' placement (every frame). A frame costs the dots plus, on one frame in fifteen, a repaint.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmark
{
    private const float Dt = 1f / 60f;

    private World _world = null!;
    private GameManager _gm = null!;
    private MapUI _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = MatchBenchmark.BuildWorld();
        _gm = GameManager.instance ?? throw new InvalidOperationException("The scene has no match controller.");
        for (var i = 0; i < 60 * 30 && !_gm.StartFlg; i++) _world.Step(Dt);
        if (!_gm.StartFlg) throw new InvalidOperationException("The autopilot did not get a match going.");
        _gm.countTime = 1_000_000f;
        // Into the thick of it, so the picture has paint of every colour.
        for (var i = 0; i < 60 * 10; i++) _world.Step(Dt);
        _map = _world.Scene.FindFirst<MapUI>() ?? throw new InvalidOperationException("The scene has no live map.");
        _world.MakeCurrent();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Repaint() => _map.Repaint();

    [Benchmark]
    public void PlaceDots() => _map.PlaceDots(_gm);
}
