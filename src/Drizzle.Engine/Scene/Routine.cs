using System.Collections;

namespace Drizzle.Engine.Scene;

/// <summary>Waits for scaled seconds inside a routine.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for real seconds inside a routine, also while the game is frozen.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A running routine. Yield null to wait a frame, a wait object for seconds, another routine's enumerator
/// to run it inline, or a started <see cref="Routine"/> to wait until it has finished.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeScaled = double.NegativeInfinity;
    private double _resumeReal = double.NegativeInfinity;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    internal long lastFrame;

    /// <summary>The routine waiting for this one to finish.</summary>
    internal Routine? waiter;

    private Routine? _awaited;

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine if its wait is over; false once it has finished.</summary>
    internal bool Advance(Timing.GameTime time)
    {
        if (!IsRunning) return false;
        if (_awaited is not null)
        {
            if (_awaited.IsRunning) return true;
            _awaited = null;
        }
        if (time.ScaledTime + 1e-9 < _resumeScaled || time.RealTime + 1e-9 < _resumeReal) return true;
        _resumeScaled = double.NegativeInfinity;
        _resumeReal = double.NegativeInfinity;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (!IsRunning) return false;
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitSeconds w:
                    _resumeScaled = time.ScaledTime + w.Seconds;
                    return true;
                case WaitRealSeconds w:
                    _resumeReal = time.RealTime + w.Seconds;
                    return true;
                case Routine other:
                    if (!other.IsRunning) continue;
                    _awaited = other;
                    other.waiter = this;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
