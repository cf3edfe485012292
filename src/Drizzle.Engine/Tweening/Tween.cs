using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tweening;

/// <summary>
/// A timed change. Runs on scaled time unless <see cref="SetRealTime"/> is set; eases out (quad) by
/// default. Killing stops it where it is without completing it.
/// </summary>
public abstract class Tween
{
    private Action? _onUpdate;
    private Action? _onComplete;
    private bool _begun;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Flashes { get; private set; } = 3;
    public bool RealTime { get; private set; }
    public int Loops { get; private set; } = 1;
    public bool YoyoLoops { get; private set; }
    public SceneObject? Target { get; private set; }

    /// <summary>Seconds run so far, not counting the delay.</summary>
    public double Elapsed { get; private set; }

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease, int flashes = 3)
    {
        Ease = ease;
        Flashes = flashes;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    /// <summary>True: runs on real time and goes on while the game is frozen.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, bool yoyo = false)
    {
        Loops = loops;
        YoyoLoops = yoyo;
        return this;
    }

    /// <summary>Links the tween to an object: it dies with it.</summary>
    public Tween SetTarget(SceneObject target)
    {
        Target = target;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (!complete) return;
        if (!_begun) Begin();
        Apply(YoyoLoops && Loops % 2 == 0 ? 0f : 1f);
        Finish();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying) return false;
        if (Target is { IsDestroyed: true } || Target is { DestroyPending: true })
        {
            IsPlaying = false;
            return false;
        }
        var total = Elapsed + dt - Delay;
        Elapsed += dt;
        if (total < -1e-7) return true;
        if (!_begun) Begin();
        var run = Elapsed - Delay;
        if (Duration <= 0f)
        {
            Apply(1f);
            _onUpdate?.Invoke();
            Finish();
            return false;
        }
        var cycle = (int)Math.Floor((run + 1e-7) / Duration);
        var done = Loops >= 0 && cycle >= Loops;
        float t;
        if (done)
        {
            t = YoyoLoops && Loops % 2 == 0 ? 0f : 1f;
        }
        else
        {
            var local = (float)((run - (cycle * (double)Duration)) / Duration);
            t = YoyoLoops && cycle % 2 == 1 ? 1f - local : local;
        }
        Apply(Easing.Evaluate(Ease, t, Flashes));
        _onUpdate?.Invoke();
        if (!done) return true;
        Finish();
        return false;
    }

    private void Begin()
    {
        _begun = true;
        OnBegin();
    }

    private void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Captures start values when the tween starts running (after its delay).</summary>
    protected virtual void OnBegin() { }

    /// <summary>Applies eased progress <paramref name="t"/> (0 at the start, 1 at the end).</summary>
    protected abstract void Apply(float t);
}
