using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;

namespace Drizzle.Engine.Animation;

/// <summary>
/// A timeline of tracks; each track sets one value from keyframes as time goes by. Keys are
/// (time, value, ease into that key); before the first key a track holds the first value, after the
/// last key the last value.
/// </summary>
public sealed class AnimationClip(float length, bool loop = false)
{
    private readonly List<AnimationTrack> _tracks = [];

    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Animates a float through <paramref name="keys"/> (time, value, ease into that key).</summary>
    public AnimationClip Float(Action<float> setter, params (float time, float value, Ease ease)[] keys) =>
        Add(new FloatTrack(setter, keys));

    /// <summary>Animates a vector through <paramref name="keys"/>, each component eased alike.</summary>
    public AnimationClip Vector(Action<Vector3> setter, params (float time, Vector3 value, Ease ease)[] keys) =>
        Add(new VectorTrack(setter, keys));

    /// <summary>Animates a colour through <paramref name="keys"/>.</summary>
    public AnimationClip Color(Action<Color> setter, params (float time, Color value, Ease ease)[] keys) =>
        Add(new ColorTrack(setter, keys));

    /// <summary>Moves a transform's local position.</summary>
    public AnimationClip Position(Transform target, params (float time, Vector3 value, Ease ease)[] keys) =>
        Add(new PositionTrack(target, keys));

    /// <summary>Turns a transform: keys are local Euler angles in degrees, blended per axis.</summary>
    public AnimationClip Rotation(Transform target, params (float time, Vector3 value, Ease ease)[] keys) =>
        Add(new RotationTrack(target, keys));

    /// <summary>Scales a transform (local scale).</summary>
    public AnimationClip Scale(Transform target, params (float time, Vector3 value, Ease ease)[] keys) =>
        Add(new ScaleTrack(target, keys));

    /// <summary>Fades a whole canvas group.</summary>
    public AnimationClip Alpha(CanvasGroup target, params (float time, float value, Ease ease)[] keys) =>
        Add(new FloatTrack(v => target.Alpha = v, keys));

    /// <summary>Fades one graphic: its colour's alpha, the colour itself kept.</summary>
    public AnimationClip Alpha(Graphic target, params (float time, float value, Ease ease)[] keys) =>
        Add(new FloatTrack(v => target.Color = target.Color.WithAlpha(v), keys));

    /// <summary>
    /// Animates a float of the renderer's own material instance (slot <paramref name="slot"/>); the
    /// instance is taken when the track first plays, so materials assigned after building still count.
    /// </summary>
    public AnimationClip MaterialFloat(MeshRenderer renderer, string property, params (float time, float value, Ease ease)[] keys) =>
        MaterialFloat(renderer, 0, property, keys);

    public AnimationClip MaterialFloat(MeshRenderer renderer, int slot, string property, params (float time, float value, Ease ease)[] keys) =>
        Add(new FloatTrack(v => renderer.Materials[slot].SetFloat(property, v), keys));

    /// <summary>Animates a colour of the renderer's own material instance.</summary>
    public AnimationClip MaterialColor(MeshRenderer renderer, string property, params (float time, Color value, Ease ease)[] keys) =>
        MaterialColor(renderer, 0, property, keys);

    public AnimationClip MaterialColor(MeshRenderer renderer, int slot, string property, params (float time, Color value, Ease ease)[] keys) =>
        Add(new ColorTrack(v => renderer.Materials[slot].SetColor(property, v), keys));

    /// <summary>Switches an object on or off at given times.</summary>
    public AnimationClip Active(SceneObject target, params (float time, bool active)[] keys) =>
        Add(new ActiveTrack(target, keys));

    /// <summary>Runs an action once when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action action) => Add(new EventTrack(time, action));

    /// <summary>
    /// Makes the track added last repeat over its own keys (from its first key to its last), however
    /// long the clip is: a blink or a bob inside a longer clip.
    /// </summary>
    public AnimationClip LoopTrack()
    {
        if (_tracks.Count == 0 || _tracks[^1] is not KeyedTrack keyed)
            throw new InvalidOperationException("Only a keyed track (float, vector, colour) can loop on its own.");
        keyed.LoopKeys = true;
        return this;
    }

    internal void Evaluate(float previous, float time)
    {
        for (var i = 0; i < _tracks.Count; i++) _tracks[i].Evaluate(previous, time);
    }

    private AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }
}

public abstract class AnimationTrack
{
    /// <summary>Applies the track at <paramref name="time"/>; <paramref name="previous"/> is where the clip was last frame (-1 at start).</summary>
    internal abstract void Evaluate(float previous, float time);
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
