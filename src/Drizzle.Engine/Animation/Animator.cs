using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Animation;

/// <summary>
/// A state machine of clips. By convention a component writes a state's number into the integer
/// parameter "No" and fires the trigger "Change"; the animator then plays that state's clip from
/// its start. Switching the object on restarts the default state unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Component
{
    public const string StateParameter = "No";
    public const string ChangeTrigger = "Change";

    private readonly Dictionary<int, AnimationClip> _states = [];
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private float _previous = -1f;

    public int DefaultState { get; set; }

    /// <summary>True: runs on real time, so screens animate while the game is frozen.</summary>
    public bool UnscaledTime { get; set; } = true;

    public bool KeepStateOnDisable { get; set; }

    public int CurrentState { get; private set; }

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime { get; private set; }

    public Animator AddState(int no, AnimationClip clip)
    {
        _states[no] = clip;
        return this;
    }

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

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

    protected internal override void OnUpdate()
    {
        if (_triggers.Remove(ChangeTrigger)) Play(GetInteger(StateParameter));
        StateTime += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Sample();
    }

    private void Sample()
    {
        if (!_states.TryGetValue(CurrentState, out var clip)) return;
        var t = StateTime;
        if (clip.Loop && clip.Length > 0)
        {
            t %= clip.Length;
            if (_previous > t) _previous = -1f;
        }
        else if (t > clip.Length) t = clip.Length;
        clip.Evaluate(_previous, t);
        _previous = t;
    }
}
