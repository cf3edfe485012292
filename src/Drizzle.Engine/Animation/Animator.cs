using System.Runtime.CompilerServices;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Animation;

/// <summary>
/// A state machine of clips. By convention a component writes a state's number into the integer
/// parameter "No" and fires the trigger "Change"; the animator then plays that state's clip from
/// its start on its next update (also when it is the state already playing). A state may name the
/// state that follows it when its clip ends.
/// Switching the object off and on restarts the default state and forgets parameters and triggers,
/// unless <see cref="KeepStateOnDisable"/>: then the clip stands still while off and goes on from
/// where it was.
/// </summary>
public sealed class Animator : Component
{
    public const string StateParameter = "No";
    public const string ChangeTrigger = "Change";

    private readonly Dictionary<int, State> _states = [];
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private float _previous = -1f;

    public int DefaultState { get; set; }

    /// <summary>True: runs on real time, so screens animate while the game is frozen.</summary>
    public bool UnscaledTime { get; set; } = true;

    public bool KeepStateOnDisable { get; set; }

    /// <summary>Playback rate of every clip.</summary>
    public float Speed { get; set; } = 1f;

    public int CurrentState { get; private set; }

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime { get; private set; }

    /// <summary>The current state's clip, or null when the state has none.</summary>
    public AnimationClip? CurrentClip => _states.TryGetValue(CurrentState, out var s) ? s.Clip : null;

    public Animator AddState(int no, AnimationClip clip)
    {
        _states[no] = new State(clip, null);
        return this;
    }

    /// <summary>A state that moves on to <paramref name="next"/> when its (non-looping) clip ends.</summary>
    public Animator AddState(int no, AnimationClip clip, int next)
    {
        _states[no] = new State(clip, next);
        return this;
    }

    public bool HasState(int no) => _states.ContainsKey(no);

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Jumps to a state at once, as the trigger would on the next update.</summary>
    public void Play(int state)
    {
        CurrentState = state;
        StateTime = 0f;
        _previous = -1f;
        Sample();
    }

    protected internal override void OnEnable()
    {
        if (!KeepStateOnDisable) Play(DefaultState);
    }

    protected internal override void OnDisable()
    {
        if (KeepStateOnDisable) return;
        // A fresh start next time: what was asked of the old run does not carry over.
        _ints.Clear();
        _triggers.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void OnUpdate()
    {
        // A state number without a clip is no state: the request is used up and the clip goes on.
        if (_triggers.Count > 0 && _triggers.Remove(ChangeTrigger) && _states.ContainsKey(GetInteger(StateParameter))) Play(GetInteger(StateParameter));
        StateTime += (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (!_states.TryGetValue(CurrentState, out var state)) return;
        if (state.Next is { } next && !state.Clip.Loop && StateTime >= state.Clip.Length)
        {
            var over = StateTime - state.Clip.Length;
            Sample(state);
            Play(next);
            StateTime = over;
            Sample();
            return;
        }
        Sample(state);
    }

    private void Sample()
    {
        if (_states.TryGetValue(CurrentState, out var state)) Sample(state);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sample(State state)
    {
        var clip = state.Clip;
        var t = StateTime;
        if (clip.Loop && clip.Length > 0)
        {
            t %= clip.Length;
            if (_previous > t)
            {
                // Wrapped round: finish the lap first, so events near the end still fire.
                clip.Evaluate(_previous, clip.Length);
                _previous = -1f;
            }
        }
        else if (t > clip.Length) t = clip.Length;
        clip.Evaluate(_previous, t);
        _previous = t;
    }

    private readonly record struct State(AnimationClip Clip, int? Next);
}
