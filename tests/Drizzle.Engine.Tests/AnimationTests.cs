/*
 * Covers the Animator and the AnimationClip tracks it plays. Tests build clips from keys, add them
 * to an Animator as numbered states, advance the world with world.Run at 60 frames a second, and
 * compare the values the tracks wrote. State changes go through two parameters: StateParameter
 * names the target and ChangeTrigger asks for the move, which happens on the next update. One test
 * calls clip.Evaluate directly to compare repeated sampling with fresh sampling bit for bit.
 */
using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;

namespace Drizzle.Engine.Tests;

public class AnimationTests
{
    /// <summary>States 0, 1 and 2, each writing (state * 100 + seconds * 10) into <paramref name="value"/> over a second.</summary>
    private static Animator Ramps(SceneObject obj, Action<float> value, bool keepState)
    {
        var animator = obj.AddComponent<Animator>();
        animator.KeepStateOnDisable = keepState;
        // The hundreds of a written value name the state and the rest gives its time: 105 is state
        // 1 at 0.5 s.
        for (var s = 0; s < 3; s++)
            animator.AddState(s, new AnimationClip(1f).Float(value, (0f, s * 100f, Ease.Linear), (1f, (s * 100f) + 10f, Ease.Linear)));
        return animator;
    }

    // (current state, requested "No", state playing on the next update, its time restarted)
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 7, 1)]
    public void ChangePlaysTheStateNamedByNoFromItsStart(int from, int no, int expected)
    {
        // The cases are a move to another state, a restart of the state already playing, and a
        // number without a state, which leaves the current one running.
        using var world = new World();
        var value = float.NaN;
        var obj = world.Scene.Create("screen");
        var animator = Ramps(obj, v => value = v, keepState: false);
        world.Run(1);
        animator.Play(from);
        world.Run(30);

        animator.SetInteger(Animator.StateParameter, no);
        Assert.Equal(from, animator.CurrentState);
        world.Run(3);
        // "No" alone changes nothing; "Change" does, once.
        Assert.Equal(from, animator.CurrentState);
        // 30 + 3 frames are 0.55 s, so setting the number has not disturbed the clock.
        Assert.InRange(animator.StateTime, 0.5f, 0.6f);
        animator.SetTrigger(Animator.ChangeTrigger);
        world.Run(1);

        Assert.Equal(expected, animator.CurrentState);
        // The trigger is used up even when the number matches no state; otherwise the request
        // would stay pending.
        Assert.False(animator.IsTriggerSet(Animator.ChangeTrigger));
        if (no == expected)
        {
            // The frame that takes the request also advances the new state, so its time is one
            // frame and not zero. For state 2 the value is 200 + 10/60, about 200.17.
            Assert.Equal(Frames.Dt, animator.StateTime, 1e-5f);
            Assert.Equal((expected * 100f) + (Frames.Dt * 10f), value, 1e-3f);
        }
        else Assert.InRange(animator.StateTime, 0.55f, 0.6f);
    }

    // Switched off half way through state 1 for half a second, then on again.
    [Theory]
    [InlineData(true, 1, 0.6f)]
    [InlineData(false, 0, 0.1f)]
    public void SwitchedOffMidClipItGoesOnOrStartsAfreshAsSet(bool keepState, int stateAfter, float timeAfter)
    {
        using var world = new World();
        var value = float.NaN;
        var parent = world.Scene.Create("window");
        var obj = world.Scene.Create("screen", parent.Transform);
        var animator = Ramps(obj, v => value = v, keepState);
        world.Run(1);
        animator.SetInteger(Animator.StateParameter, 1);
        animator.SetTrigger(Animator.ChangeTrigger);
        world.Run(30);
        Assert.Equal(105f, value, 1e-2f);

        // Off through the parent; a fresh start also forgets a request left pending.
        if (!keepState)
        {
            // If this request survived the switch-off, state 2 would play afterwards instead of
            // state 0.
            animator.SetInteger(Animator.StateParameter, 2);
            animator.SetTrigger(Animator.ChangeTrigger);
        }
        parent.SetActive(false);
        world.Run(30);
        // The 30 frames spent switched off neither advance the clip nor write a value.
        Assert.Equal(105f, value, 1e-2f);
        parent.SetActive(true);
        world.Run(6);

        Assert.Equal(stateAfter, animator.CurrentState);
        // Kept, the clip goes on from 0.5 s for 6 frames to 0.6 s and writes 106; started afresh,
        // it reaches 0.1 s and writes 1.
        Assert.Equal(timeAfter, animator.StateTime, 1e-3f);
        Assert.Equal((stateAfter * 100f) + (timeAfter * 10f), value, 1e-2f);
        // A fresh start also puts the number back to 0, while a kept state still reads 1.
        Assert.Equal(stateAfter, animator.GetInteger(Animator.StateParameter));
    }

    [Fact]
    public void TransformAlphaAndMaterialTracksReachTheirKeys()
    {
        using var world = new World();
        var obj = world.Scene.Create("chest");
        var shared = new Material { Color = Color.White };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var group = obj.AddComponent<CanvasGroup>();
        var image = obj.AddComponent<UIImage>();
        image.Color = new Color(1f, 0.5f, 0.25f);
        var t = obj.Transform;
        var red = new Color(1f, 0f, 0f, 0.5f);
        var clip = new AnimationClip(1f)
            .Position(t, (0f, Vector3.Zero, Ease.Linear), (0.5f, new Vector3(2, 4, -6), Ease.OutBack), (1f, new Vector3(1, 1, 1), Ease.InQuad))
            .Rotation(t, (0f, Vector3.Zero, Ease.Linear), (1f, new Vector3(0, 90, 0), Ease.InOutSine))
            .Scale(t, (0f, Vector3.One, Ease.Linear), (1f, new Vector3(2, 3, 4), Ease.OutQuad))
            .Alpha(group, (0f, 1f, Ease.Linear), (1f, 0f, Ease.Linear))
            .Alpha(image, (0f, 0f, Ease.Linear), (1f, 0.75f, Ease.Linear))
            .MaterialFloat(renderer, "_Cutoff", (0f, 0f, Ease.Linear), (0.5f, 1f, Ease.OutElastic), (1f, 0.25f, Ease.Linear))
            .MaterialColor(renderer, "_EmissionColor", (0f, Color.Black, Ease.Linear), (1f, red, Ease.InCubic));
        var animator = obj.AddComponent<Animator>();
        animator.AddState(0, clip);

        world.Run(15);
        // 15 frames are 0.25 s. The ease of the key being approached shapes the stretch, so the
        // second key's InOutSine applies and not the first key's Linear.
        Assert.Equal(90f * Easing.Evaluate(Ease.InOutSine, 0.25f), t.LocalEulerAngles.Y, 1e-2f);
        // The same 0.25 s is halfway to the key at 0.5 s, hence progress 0.5 within that stretch.
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.5f), renderer.Material.GetFloat("_Cutoff"), 1e-3f);
        // Past the end: every track holds its last key.
        world.Run(46);

        Assert.Equal(new Vector3(1, 1, 1), t.LocalPosition);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
        Assert.Equal(0f, group.Alpha);
        // The alpha track replaces only the alpha; red, green and blue keep the values set before.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), image.Color);
        Assert.Equal(0.25f, renderer.Material.GetFloat("_Cutoff"));
        Assert.Equal(red, renderer.Material.GetColor("_EmissionColor"));
        // The renderer's own copy changed, not the material it shares.
        Assert.NotSame(shared, renderer.Material);
        Assert.False(shared.HasFloat("_Cutoff"));
    }

    [Fact]
    public void LoopingClipsFireEventsNearTheirEndOnEveryLap()
    {
        using var world = new World();
        var events = new List<string>();
        var obj = world.Scene.Create("blinker");
        var animator = obj.AddComponent<Animator>();
        // The first lap's last frame comes at 0.983 s and the next lands past the wrap: 0.985 s falls between.
        animator.AddState(0, new AnimationClip(0.99f, loop: true).Event(0f, () => events.Add("start")).Event(0.985f, () => events.Add("end")));

        // 181 frames are 3.017 s, just into the fourth lap that begins at 2.97 s. In laps one and
        // two "end" falls in the same step as the wrap, so the clip must fire what lies before the
        // wrap and then the new lap's "start". In lap three, frame 178 at 2.967 s lands between
        // "end" at 2.965 s and the wrap.
        world.Run(181);

        Assert.Equal(["start", "end", "start", "end", "start", "end", "start"], events);
    }

    [Fact]
    public void AStateWithAFollowerMovesOnWhenItsClipEndsAndATrackCanLoopOnItsOwn()
    {
        using var world = new World();
        var blink = float.NaN;
        var obj = world.Scene.Create("scale-up");
        var animator = obj.AddComponent<Animator>();
        animator.AddState(1, new AnimationClip(0.5f)
            .Float(v => blink = v, (0f, 0f, Ease.Linear), (0.1f, 1f, Ease.Linear), (0.2f, 0f, Ease.Linear)).LoopTrack(), next: 2);
        // State 2 loops and has no follower, so the animator stays there once it arrives.
        animator.AddState(2, new AnimationClip(1f, loop: true));
        world.Run(1);
        animator.SetInteger(Animator.StateParameter, 1);
        animator.SetTrigger(Animator.ChangeTrigger);

        world.Run(15);
        Assert.Equal(1, animator.CurrentState);
        // 0.25 s into the clip is 0.05 s into the track's second lap.
        Assert.Equal(0.5f, blink, 1e-3f);
        // 31 frames in all are 0.517 s, one frame past the 0.5 s clip, so state 2 has had at most
        // about one frame of time.
        world.Run(16);

        Assert.Equal(2, animator.CurrentState);
        Assert.InRange(animator.StateTime, 0f, 0.02f);
    }

    /// <summary>
    /// Every keyed kind, written into <paramref name="log"/> bit for bit: eased floats with a key at -0 and two keys at
    /// one time, a vector, a colour, a track looping on its own inside the clip, and a transform turned by Euler angles.
    /// </summary>
    private static AnimationClip EveryKind(List<string> log, Transform turned) =>
        new AnimationClip(1f)
            .Float(v => log.Add($"f {Bits(v)}"), (0f, -0f, Ease.Linear), (0.3f, 2f, Ease.OutElastic), (0.3f, 5f, Ease.Linear), (1f, -0f, Ease.InOutSine))
            .Vector(v => log.Add($"v {Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)}"), (0.1f, new Vector3(1, -0f, 3), Ease.Linear), (0.9f, new Vector3(-2, 5, 0.1f), Ease.OutBack))
            .Color(c => log.Add($"c {Bits(c.r)} {Bits(c.g)} {Bits(c.b)} {Bits(c.a)}"), (0f, Color.Black, Ease.Linear), (0.7f, new Color(1f, 0.2f, 0.4f, 0.5f), Ease.InCubic))
            .Float(v => log.Add($"l {Bits(v)}"), (0.2f, 0f, Ease.Linear), (0.35f, 1f, Ease.OutQuad)).LoopTrack()
            .Rotation(turned, (0f, new Vector3(-0f, 0f, 0f), Ease.Linear), (1f, new Vector3(30, 90, -45), Ease.InOutSine));

    /// <summary>
    /// Comparing bits tells -0 from 0, which == treats as equal.
    /// </summary>
    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>
    /// The rotation track writes to the transform and not to the log, so the tests add its result
    /// by hand.
    /// </summary>
    private static string RotationBits(Transform t) =>
        $"r {Bits(t.LocalRotation.X)} {Bits(t.LocalRotation.Y)} {Bits(t.LocalRotation.Z)} {Bits(t.LocalRotation.W)}";

    [Fact]
    public void ATrackSampledAgainAtTheSameTimeWritesWhatAFreshEvaluationWrites()
    {
        using var world = new World();
        var log = new List<string>();
        var turned = world.Scene.Create("turned").Transform;
        // One clip serves all the times here, so anything its tracks remember between samples can
        // show up as a difference.
        var clip = EveryKind(log, turned);
        // Playing, holding the end as a finished clip does, going back, and zero of either sign.
        float[] times = [0f, 0.1f, 0.1f, 0.3f, 0.3f, 0.62f, 1f, 1f, 1f, 2.5f, 2.5f, 0.62f, -0f, 0f, 0f, 1f, 1f];
        var previous = -1f;
        foreach (var time in times)
        {
            log.Add($"at {time}");
            clip.Evaluate(previous, time);
            log.Add(RotationBits(turned));
            previous = time;
        }

        var expected = new List<string>();
        foreach (var time in times)
        {
            expected.Add($"at {time}");
            var fresh = world.Scene.Create("fresh").Transform;
            // A new clip and transform for each time, with -1 as the previous time, leave nothing
            // to remember. Equal logs therefore mean that the output depends on the time alone.
            EveryKind(expected, fresh).Evaluate(-1f, time);
            expected.Add(RotationBits(fresh));
        }
        // The lists are compared line by line, so a write that was skipped because the time had
        // not changed fails just as a wrong value does.
        Assert.Equal(expected, log);
    }

    [Fact]
    public void AFinishedClipKeepsWritingItsLastPoseOverOtherWriters()
    {
        using var world = new World();
        var obj = world.Scene.Create("door");
        var t = obj.Transform;
        var group = obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Animator>().AddState(0, new AnimationClip(0.2f)
            .Position(t, (0f, Vector3.Zero, Ease.Linear), (0.2f, new Vector3(1, 2, 3), Ease.OutQuad))
            .Rotation(t, (0f, Vector3.Zero, Ease.Linear), (0.2f, new Vector3(0, 45, 0), Ease.Linear))
            .Alpha(group, (0f, 0f, Ease.Linear), (0.2f, 0.5f, Ease.Linear)));
        // 30 frames are 0.5 s, well past the 0.2 s clip.
        world.Run(30);
        var rotation = t.LocalRotation;

        t.LocalPosition = new Vector3(9, 9, 9);
        t.LocalRotation = Quaternion.Identity;
        group.Alpha = 1f;
        // One frame is enough: the finished clip must write its end again even though its own time
        // no longer changes the pose.
        world.Run(1);

        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(rotation, t.LocalRotation);
        Assert.Equal(0.5f, group.Alpha);
    }
}
