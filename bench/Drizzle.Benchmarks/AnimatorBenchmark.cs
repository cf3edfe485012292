using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Game.Flow;

namespace Drizzle.Benchmarks;

/// <summary>
/// One frame of every live animator of a match ten seconds in: the characters' running clips and the
/// interface's clips, most of which have finished and hold their last pose.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmark
{
    private readonly List<Animator> _animators = [];
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = MatchBenchmark.BuildWorld();
        var gm = GameManager.instance ?? throw new InvalidOperationException("The scene has no match controller.");
        for (var i = 0; i < 60 * 30 && !gm.StartFlg; i++) _world.Step(1f / 60f);
        for (var i = 0; i < 60 * 10; i++) _world.Step(1f / 60f);
        _world.Scene.FindAll(_animators);
        _animators.RemoveAll(a => !a.IsActiveAndEnabled);
        if (_animators.Count == 0) throw new InvalidOperationException("The match has no live animator.");
        Console.WriteLine($"// {_animators.Count} live animators");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void UpdateEveryAnimator()
    {
        _world.MakeCurrent();
        for (var i = 0; i < _animators.Count; i++) _animators[i].OnUpdate();
    }
}
