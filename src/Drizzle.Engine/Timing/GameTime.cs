namespace Drizzle.Engine.Timing;

/// <summary>
/// The world's clocks. Scaled time follows <see cref="TimeScale"/>; real time does not. The real clock
/// only moves by the steps the host gives, so a headless run is exact and as fast as the machine.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private double _fixedAccumulator;
    private bool _inFixedStep;
    private float _frameDelta;

    /// <summary>Largest scaled step one frame may take, so a stall does not launch objects through walls.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step while inside a fixed step).</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the world started (the virtual clock when headless).</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled time of the fixed step being run, or of the last one.</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool VSync { get; set; }

    public bool InFixedStep => _inFixedStep;

    /// <summary>True between the start and the end of a step.</summary>
    internal bool InFrame { get; private set; }

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        InFrame = true;
        UnscaledDeltaTime = realSeconds;
        _frameDelta = Math.Min(realSeconds, MaximumDeltaTime) * _timeScale;
        RealTime += realSeconds;
        ScaledTime += _frameDelta;
    }

    internal void BeginFixedSteps() => _fixedAccumulator += _frameDelta;

    internal bool NextFixedStep()
    {
        // A small tolerance keeps 0.02 s steps from drifting a whole step behind float sums.
        if (_fixedAccumulator + 1e-7 < FixedDeltaTime)
        {
            _inFixedStep = false;
            return false;
        }
        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        _inFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => _inFixedStep = false;

    internal void EndFrame()
    {
        InFrame = false;
        FrameCount++;
    }
}
