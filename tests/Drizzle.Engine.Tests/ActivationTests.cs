/*
 * Pins down what switching a scene object off and on does to the things running on it. An Animator
 * either falls back to state 0 or carries on, depending on KeepStateOnDisable, and a routine is
 * stopped for good, with a new one started by the next enable. Both tests let frames pass with
 * world.Run, toggle SetActive and compare what was written before and after.
 */
using System.Collections;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Tests;

public class ActivationTests
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void SwitchingOnRestartsTheAnimatorsDefaultStateUnlessItKeepsIt(bool keepState, int stateAfter)
    {
        using var world = new World();
        var value = float.NaN;
        var obj = new SceneObject("panel");
        var animator = obj.AddComponent<Animator>();
        animator.KeepStateOnDisable = keepState;
        animator.AddState(0, new AnimationClip(1f).Float(v => value = v, (0f, 0f, Ease.Linear), (1f, 10f, Ease.Linear)));
        animator.AddState(1, new AnimationClip(1f).Float(v => value = v, (0f, 100f, Ease.Linear), (1f, 200f, Ease.Linear)));
        world.Scene.Add(obj);
        world.Run(1);

        animator.SetInteger(Animator.StateParameter, 1);
        animator.SetTrigger(Animator.ChangeTrigger);
        world.Run(30);
        Assert.Equal(1, animator.CurrentState);
        // Half a second into a ramp from 100 to 200 gives about 150, a value state 0 cannot reach.
        Assert.InRange(value, 140f, 160f);

        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(stateAfter, animator.CurrentState);
        if (keepState) Assert.InRange(value, 140f, 160f);
        else
        {
            // No frame has run since SetActive(true), so switching on must itself have written
            // state 0's first key.
            Assert.Equal(0f, animator.StateTime);
            Assert.Equal(0f, value);
        }
    }

    [Fact]
    public void SwitchingOffStopsRoutinesAndAFreshStartRunsFromTheTop()
    {
        using var world = new World();
        var log = new List<string>();
        var routines = new List<Routine>();
        var obj = world.Scene.Create("spinner");
        // Enabling is set before the component is added, so the first enable already starts
        // routines[0]; the second adds routines[1].
        var hook = new Hook { Enabling = h => routines.Add(h.StartRoutine(Count(log))) };
        obj.AddComponent(hook);
        world.Run(2);

        obj.SetActive(false);
        world.Run(3);
        Assert.False(routines[0].IsRunning);
        Assert.Equal(["begin", "1", "2"], log);

        obj.SetActive(true);
        world.Run(1);
        Assert.Equal(["begin", "1", "2", "begin", "1"], log);
        Assert.True(routines[1].IsRunning);
    }

    private static IEnumerator Count(List<string> log)
    {
        // Logged once per start, so a second "begin" tells a fresh run from a resumed one.
        log.Add("begin");
        for (var i = 1; ; i++)
        {
            yield return null;
            log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
