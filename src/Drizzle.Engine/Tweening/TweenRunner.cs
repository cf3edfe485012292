using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tweening;

/// <summary>Creates and steps the tweens of one world.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = [];

    public int RunningCount => _running.Count;

    /// <summary>Holds every tween where it is, real-time ones included, as a paused game wants; new ones wait too.</summary>
    public bool Paused { get; set; }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time (unaffected by the time scale).</summary>
    public Tween DelayedCall(float seconds, Action action) => Add(new DelayedCall(seconds, action)).SetRealTime();

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Add(new FloatTween(getter, setter, end, duration));

    public Tween To(Func<int> getter, Action<int> setter, int end, float duration) => Add(new IntTween(getter, setter, end, duration));

    public Tween To(Func<long> getter, Action<long> setter, long end, float duration) => Add(new LongTween(getter, setter, end, duration));

    public Tween Move(Transform t, Vector3 end, float duration) => Add(new TransformTween(t, TransformTween.Kind.Move, end, duration));

    public Tween LocalMove(Transform t, Vector3 end, float duration) => Add(new TransformTween(t, TransformTween.Kind.LocalMove, end, duration));

    /// <summary>Turns to world Euler angles in degrees.</summary>
    public Tween Rotate(Transform t, Vector3 endEuler, float duration) => Add(new TransformTween(t, TransformTween.Kind.Rotate, endEuler, duration));

    public Tween LocalRotate(Transform t, Vector3 endEuler, float duration) => Add(new TransformTween(t, TransformTween.Kind.LocalRotate, endEuler, duration));

    public Tween Scale(Transform t, Vector3 end, float duration) => Add(new TransformTween(t, TransformTween.Kind.Scale, end, duration));

    public Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchScaleTween(t, punch, duration, vibrato, elasticity));

    /// <summary>Kills every tween linked to <paramref name="target"/>; returns how many.</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var tween = _running[i];
            if (tween.Target == target && tween.IsPlaying)
            {
                tween.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(SceneObject target)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].Target == target && _running[i].IsPlaying) return true;
        return false;
    }

    private Tween Add(Tween tween)
    {
        _running.Add(tween);
        return tween;
    }

    internal void Step(float scaledDt, float realDt)
    {
        if (Paused) return;
        // Tweens made during this step start counting next frame.
        var count = _running.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (tween.Advance(tween.RealTime ? realDt : scaledDt)) _running[kept++] = tween;
        }
        // Keep the ones added while stepping, then drop the finished ones.
        for (var i = count; i < _running.Count; i++)
        {
            if (_running[i].IsPlaying) _running[kept++] = _running[i];
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }
}
