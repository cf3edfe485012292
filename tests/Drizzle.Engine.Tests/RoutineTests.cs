/*
 * Checks when routines, written as iterators, run and resume as a World is stepped. A routine runs
 * up to its first yield inside StartRoutine, and later frames carry it on. The tests keep a step
 * counter that the iterators read through a delegate, and record its value each time they resume,
 * so the lists show the exact frame. Step 0 stands for the time before the first frame. Hook is
 * the component that starts the routines, some of them from inside its own callbacks.
 */
using System.Collections;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class RoutineTests
{
    public enum StartedFrom { BetweenFrames, Start, Update, LateUpdate }

    [Theory]
    [InlineData(StartedFrom.BetweenFrames, 0)]
    [InlineData(StartedFrom.Start, 1)]
    [InlineData(StartedFrom.Update, 1)]
    [InlineData(StartedFrom.LateUpdate, 1)]
    public void YieldNullWaitsExactlyOneFrame(StartedFrom from, int startStep)
    {
        using var world = new World();
        var step = 0;
        var seen = new List<int>();
        var hook = world.Scene.Create("a").AddComponent<Hook>();
        // Launched between frames, the routine records 0 at once and then 1, 2, 3. Launched during
        // frame 1 it records 1, 2, 3, 4: it must not be resumed a second time in the frame that
        // started it.
        void Launch(Hook h) => h.StartRoutine(EachFrame(() => step, seen));
        switch (from)
        {
            case StartedFrom.BetweenFrames: Launch(hook); break;
            case StartedFrom.Start: hook.Starting = Launch; break;
            case StartedFrom.Update: hook.Updating = h => { if (step == 1) Launch(h); }; break;
            case StartedFrom.LateUpdate: hook.LateUpdating = h => { if (step == 1) Launch(h); }; break;
        }

        // The loop changes the same variable that the lambdas captured, before each frame. Six
        // frames are more than the routine needs, so an extra entry would show up.
        for (step = 1; step <= 6; step++) world.Step(Frames.Dt);

        Assert.Equal([startStep, startStep + 1, startStep + 2, startStep + 3], seen);
    }

    /// <summary>
    /// One second takes 60 steps at normal speed. At scale 0.5 scaled time moves half as far per
    /// step, hence 120, and at 0 it stands still, so resumedAt keeps its -1. Real waits ignore the
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 60)]
    [InlineData(false, 0.5f, 120)]
    [InlineData(false, 2f, 30)]
    [InlineData(false, 0f, -1)]
    [InlineData(true, 1f, 60)]
    [InlineData(true, 0.5f, 60)]
    [InlineData(true, 0f, 60)]
    public void WaitsFollowTheirClock(bool real, float timeScale, int expectedStep)
    {
        using var world = new World();
        world.Time.TimeScale = timeScale;
        var step = 0;
        var resumedAt = -1;
        world.Scene.Create("a").AddComponent<Hook>().StartRoutine(Wait(real ? new WaitRealSeconds(1f) : new WaitSeconds(1f), () => resumedAt = step));

        for (step = 1; step <= 300; step++) world.Step(Frames.Dt);

        Assert.Equal(expectedStep, resumedAt);
    }

    [Theory]
    [InlineData(false, "outer 0,inner 0,inner 1,inner 2,inner 3,outer 3")]
    [InlineData(true, "outer 0,inner 1,inner 2,inner 3,inner 4,outer 4")]
    public void YieldingARoutineResumesInTheFrameItFinishes(bool waitAFrameFirst, string expected)
    {
        using var world = new World();
        var step = 0;
        var log = new List<string>();
        var hook = world.Scene.Create("a").AddComponent<Hook>();
        hook.StartRoutine(Outer(hook, waitAFrameFirst, () => step, log));

        for (step = 1; step <= 8; step++) world.Step(Frames.Dt);

        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void StoppedRoutineNeverResumes()
    {
        using var world = new World();
        var step = 0;
        var seen = new List<int>();
        var hook = world.Scene.Create("a").AddComponent<Hook>();
        var routine = hook.StartRoutine(EachFrame(() => step, seen));
        // One entry comes from the start and one from this frame, so the count must still be 2
        // after five more frames, where a running routine would have reached 4.
        world.Run(1);

        hook.StopRoutine(routine);
        world.Run(5);

        Assert.False(routine.IsRunning);
        Assert.Equal(2, seen.Count);
    }

    private static IEnumerator EachFrame(Func<int> step, List<int> seen)
    {
        for (var i = 0; i < 4; i++)
        {
            seen.Add(step());
            yield return null;
        }
    }

    private static IEnumerator Wait(object wait, Action resumed)
    {
        yield return wait;
        resumed();
    }

    private static IEnumerator Outer(Hook hook, bool waitAFrameFirst, Func<int> step, List<string> log)
    {
        log.Add("outer " + step());
        // Waiting first puts the inner routine behind this one in the run order.
        if (waitAFrameFirst) yield return null;
        // Inner yields three times and finishes on the third frame after its start. Outer must log
        // that same step, even when it comes before Inner in the run order and so has already had
        // its turn.
        yield return hook.StartRoutine(Inner(step, log));
        log.Add("outer " + step());
    }

    private static IEnumerator Inner(Func<int> step, List<string> log)
    {
        for (var i = 0; i < 3; i++)
        {
            log.Add("inner " + step());
            yield return null;
        }
        log.Add("inner " + step());
    }
}
