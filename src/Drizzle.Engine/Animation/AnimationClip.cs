using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Animation;

/// <summary>A timeline of tracks; each track sets one value from keyframes as time goes by.</summary>
public sealed class AnimationClip(float length, bool loop = false)
{
    private readonly List<AnimationTrack> _tracks = [];

    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Animates a float through <paramref name="keys"/> (time, value, ease into that key).</summary>
    public AnimationClip Float(Action<float> setter, params (float time, float value, Ease ease)[] keys)
    {
        _tracks.Add(new FloatTrack(setter, keys));
        return this;
    }

    /// <summary>Switches an object on or off at given times.</summary>
    public AnimationClip Active(SceneObject target, params (float time, bool active)[] keys)
    {
        _tracks.Add(new ActiveTrack(target, keys));
        return this;
    }

    /// <summary>Runs an action once when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action action)
    {
        _tracks.Add(new EventTrack(time, action));
        return this;
    }

    internal void Evaluate(float previous, float time)
    {
        for (var i = 0; i < _tracks.Count; i++) _tracks[i].Evaluate(previous, time);
    }
}

public abstract class AnimationTrack
{
    /// <summary>Applies the track at <paramref name="time"/>; <paramref name="previous"/> is where the clip was last frame (-1 at start).</summary>
    internal abstract void Evaluate(float previous, float time);
}

internal sealed class FloatTrack(Action<float> setter, (float time, float value, Ease ease)[] keys) : AnimationTrack
{
    internal override void Evaluate(float previous, float time)
    {
        if (keys.Length == 0) return;
        if (time <= keys[0].time)
        {
            setter(keys[0].value);
            return;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.time - a.time;
            var t = span <= 0 ? 1f : (time - a.time) / span;
            setter(a.value + ((b.value - a.value) * Easing.Evaluate(b.ease, t)));
            return;
        }
        setter(keys[^1].value);
    }
}

internal sealed class ActiveTrack(SceneObject target, (float time, bool active)[] keys) : AnimationTrack
{
    internal override void Evaluate(float previous, float time)
    {
        var state = keys.Length > 0 && keys[0].active;
        for (var i = 0; i < keys.Length; i++)
            if (time >= keys[i].time) state = keys[i].active;
        target.SetActive(state);
    }
}

internal sealed class EventTrack(float at, Action action) : AnimationTrack
{
    internal override void Evaluate(float previous, float time)
    {
        if (previous < at && time >= at) action();
    }
}
