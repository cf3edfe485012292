using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Resources;
using Drizzle.Game;
using Drizzle.Game.Flow;

namespace Drizzle.Benchmarks;

/// <summary>
/// One simulated second (60 frames of 1/60 s) of a running match on the first level: the autopilot playing
/// the player, nine rivals (or eleven), rain and attack paint, the score tally twice a second, the whole interface.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmark
{
    private const float Dt = 1f / 60f;
    private const int FramesPerSecond = 60;
    // Far more play than any run of the benchmark takes, so the clock never ends the match mid-measurement.
    private const float ClockForEver = 1_000_000f;

    private World _world = null!;
    private GameManager _gm = null!;

    /// <summary>The player and the rivals: the default ten, and the most the colours allow.</summary>
    [Params(10, 12)]
    public int Participants { get; set; } = 10;

    /// <summary>As a window runs it (batches waited for at each frame's end), or as a headless run does.</summary>
    [Params(false, true)]
    public bool Headless { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Headless) DrizzleGame.UseHeadlessHelpers();
        _world = BuildWorld(Headless);
        _gm = GameManager.instance ?? throw new InvalidOperationException("The scene has no match controller.");
        _gm.spawnPlayerCount = Participants;
        // The title, the autopilot's confirm and the countdown take about five seconds.
        for (var i = 0; i < FramesPerSecond * 30 && !_gm.StartFlg; i++) _world.Step(Dt);
        if (!_gm.StartFlg) throw new InvalidOperationException("The autopilot did not get a match going.");
        if (_gm.enemyPlayers.Count != Participants - 1) throw new InvalidOperationException($"The match has {_gm.enemyPlayers.Count + 1} participants, not {Participants}.");
        _gm.countTime = ClockForEver;
        // Warm up into the thick of it: everybody out and raining, pools and lists grown.
        for (var i = 0; i < FramesPerSecond * 10; i++) _world.Step(Dt);
    }

    /// <summary>The game scene with the autopilot, before its first frame.</summary>
    public static World BuildWorld(bool headless = false)
    {
        var world = new World(new WorldOptions { ContentRoot = ResourceStore.DefaultContentRoot(), Seed = 1 });
        DrizzleGame.Build(world, new GameOptions { Autopilot = true, PaintAcrossFrames = headless });
        return world;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void OneSecondOfPlay()
    {
        for (var i = 0; i < FramesPerSecond; i++) _world.Step(Dt);
    }
}
