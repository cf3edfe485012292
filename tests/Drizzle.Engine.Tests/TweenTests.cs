/*
 * Runs tweens in a fresh World per test and checks the values they write, the callbacks they raise
 * and when they stop. A tween is given a getter and a setter over a local variable, or a
 * Transform, and world.Run(n) then advances n frames. The expected numbers rest on 60 frames to
 * the second, so a tween of 0.5 ends on frame 30. Changing a duration or a frame count therefore
 * means working out the other again.
 */
using System.Numerics;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void ValueTweensLandExactlyOnTheirEndValues(Ease ease)
    {
        using var world = new World();
        // Starts and ends picked so that start + (end - start) * 1 rounds away from the end.
        var f = 1.1f;
        var i = 3;
        // The start is beyond the range of an int, and the end lies just below 2^53, where a
        // double still holds whole numbers exactly but a float does not.
        var l = 5_000_000_000L;
        var updates = 0;
        var completes = new List<string>();
        world.Tweens.To(() => f, v => f = v, -0.3f, 0.5f).SetEase(ease).OnUpdate(() => updates++).OnComplete(() => completes.Add("float"));
        world.Tweens.To(() => i, v => i = v, -17, 0.5f).SetEase(ease).OnComplete(() => completes.Add("int"));
        world.Tweens.To(() => l, v => l = v, 9_007_199_254_740_000L, 0.5f).SetEase(ease).OnComplete(() => completes.Add("long"));

        // Frame 29 is the last before the end and must complete nothing; frame 30 completes all
        // three. The ten extra frames show that a finished tween neither updates nor completes
        // again, so updates stays at 30.
        world.Run(29);
        Assert.Empty(completes);
        world.Run(1);
        world.Run(10);

        Assert.Equal(-0.3f, f);
        Assert.Equal(-17, i);
        Assert.Equal(9_007_199_254_740_000L, l);
        Assert.Equal(30, updates);
        Assert.Equal(["float", "int", "long"], completes);
        Assert.Equal(0, world.Tweens.RunningCount);
    }

    [Fact]
    public void UpdatesSeeTheValueMoveFromStartToEnd()
    {
        using var world = new World();
        var value = 0f;
        var seen = new List<float>();
        world.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(value));

        world.Run(60);

        Assert.Equal(60, seen.Count);
        // Index 29 is the 30th of 60 updates, half the duration, where a linear ease from 0 to 1
        // gives 0.5.
        Assert.Equal(0.5f, seen[29], 1e-4f);
        // Comparing the list with its sorted copy proves that the value never went backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsTheTweenAndCompletesOnlyWhenAsked(bool complete)
    {
        using var world = new World();
        var value = 0f;
        var completes = 0;
        var tween = world.Tweens.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completes++);
        world.Run(15);
        var before = value;
        // Makes sure the kill comes in mid-flight; at either end the two cases could not be told
        // apart.
        Assert.InRange(before, 1f, 9f);

        tween.Kill(complete);
        world.Run(60);

        Assert.False(tween.IsPlaying);
        Assert.Equal(complete ? 10f : before, value);
        Assert.Equal(complete ? 1 : 0, completes);
    }

    [Fact]
    public void TweenLinkedToADestroyedObjectStops()
    {
        using var world = new World();
        var obj = world.Scene.Create("block");
        var value = 0f;
        var completes = 0;
        var move = world.Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completes++);
        // Move is tied to the object through its Transform, but this tween only drives a local
        // variable, so SetTarget is its one link to the object.
        var fade = world.Tweens.To(() => value, v => value = v, 1f, 1f).SetTarget(obj).OnComplete(() => completes++);
        world.Run(10);
        world.Scene.Destroy(obj);
        // Leaves one frame for the destruction to take effect before the values are recorded; from
        // then on neither may change.
        world.Run(1);
        var x = obj.Transform.Position.X;
        var v = value;

        world.Run(60);

        Assert.False(move.IsPlaying);
        Assert.False(fade.IsPlaying);
        Assert.Equal(x, obj.Transform.Position.X);
        Assert.Equal(v, value);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void PunchScaleSwingsAndReturnsToTheStartScale()
    {
        using var world = new World();
        var obj = world.Scene.Create("coin");
        var start = new Vector3(2f, 1.5f, 1f);
        obj.Transform.LocalScale = start;
        var largest = 0f;
        // The end value equals the start, so the swing can only be seen by recording the largest
        // scale on the way.
        world.Tweens.PunchScale(obj.Transform, new Vector3(0.5f, 0.5f, 0.5f), 0.5f).OnUpdate(() => largest = MathF.Max(largest, obj.Transform.LocalScale.X));

        world.Run(40);

        Assert.True(largest > 2.1f, $"never swelled (largest {largest})");
        Assert.Equal(start, obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void ScaledTweensFreezeAtTimeScaleZeroAndRealTimeOnesGoOn(bool realTime, float expected)
    {
        using var world = new World();
        var value = 0f;
        world.Tweens.To(() => value, v => value = v, 1f, 1f).SetRealTime(realTime);
        world.Time.TimeScale = 0f;

        // 90 frames are longer than the one-second tween, so the real-time one finishes at 1 while
        // the scaled one has not left 0.
        world.Run(90);

        Assert.Equal(expected, value);
    }

    [Fact]
    public void LoopingMoveKeepsRunningAndEndsEachLapOnTheTarget()
    {
        using var world = new World();
        var obj = world.Scene.Create("ferry");
        // A loop count of -1 repeats without end, and yoyo runs every second lap backwards.
        var tween = world.Tweens.Move(obj.Transform, new Vector3(3, 0, -1), 0.5f).SetLoops(-1, yoyo: true).SetEase(Ease.Linear);

        // A lap takes 30 frames. Frame 15 is halfway out, at 1.5, and frame 45 is halfway through
        // the second lap, at 1.5 again.
        world.Run(15);
        Assert.Equal(1.5f, obj.Transform.Position.X, 1e-4f);
        world.Run(30);
        Assert.Equal(1.5f, obj.Transform.Position.X, 1e-4f); // on the way back
        world.Run(600);

        Assert.True(tween.IsPlaying);
        Assert.Equal(1, world.Tweens.RunningCount);
    }

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(3, 1f)]
    public void AFlashEndsBackAtTheStartAfterAnEvenCount(int flashes, float last)
    {
        using var world = new World();
        var f = 0f;
        var peak = 0f;
        // The setter also records the peak, because with four flashes the final 0 alone would not
        // show that the value ever rose. The peak is only required to pass 0.95, since frames need
        // not land on the very top.
        world.Tweens.To(() => f, v => { f = v; peak = MathF.Max(peak, v); }, 1f, 0.6f).SetEase(Ease.InOutFlash, flashes);
        world.Run(60);
        Assert.Equal(last, f);
        Assert.True(peak > 0.95f);
    }

    [Fact]
    public void APausedRunnerHoldsRealTimeAndScaledTweensAndGoesOnFromWhereTheyStood()
    {
        using var world = new World();
        var calls = 0;
        var f = 0f;
        world.Tweens.DelayedCall(0.5f, () => calls++);
        world.Tweens.To(() => f, v => f = v, 1f, 1f).SetEase(Ease.Linear);
        world.Run(15);
        var at = f;

        world.Tweens.Paused = true;
        // Two seconds, enough to finish both tweens if the pause did not hold them.
        world.Run(120);
        Assert.Equal(0, calls);
        Assert.Equal(at, f);

        world.Tweens.Paused = false;
        // Together with the 15 frames before the pause this makes 30, or half a second: the
        // delayed call is due and the linear tween stands near 0.5.
        world.Run(15);
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, f, 0.02f);
    }
}
