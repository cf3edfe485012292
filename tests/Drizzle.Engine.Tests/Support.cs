/*
 * Gives the engine tests a fixed frame step and two components that make lifecycle calls visible.
 * Run steps a world by whole frames, Probe records its calls in a list that several probes can
 * share, so their order can be compared, and Hook hands its calls to delegates that a test may set
 * or clear between frames.
 */
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

internal static class Frames
{
    /// <summary>The step the headless host runs at.</summary>
    public const float Dt = 1f / 60f;

    public static void Run(this World world, int frames)
    {
        for (var i = 0; i < frames; i++) world.Step(Dt);
    }
}

/// <summary>Writes every lifecycle call it gets into a shared log, as "label:call".</summary>
internal sealed class Probe(List<string> log, string label = "") : Component
{
    public int Speed { get; set; }

    /// <summary>
    /// Holds what Speed was when OnCreate ran; -1 means that it has not run yet.
    /// </summary>
    public int SpeedSeenInCreate { get; private set; } = -1;

    protected internal override void OnCreate()
    {
        SpeedSeenInCreate = Speed;
        Write("create");
    }

    protected internal override void OnEnable() => Write("enable");

    protected internal override void OnStart() => Write("start");

    protected internal override void OnUpdate() => Write("update");

    protected internal override void OnLateUpdate() => Write("late");

    protected internal override void OnDisable() => Write("disable");

    protected internal override void OnDestroy() => Write("destroy");

    /// <summary>
    /// With the label "a" a call reads "a:create"; with an empty label the colon goes too, leaving
    /// "create".
    /// </summary>
    private void Write(string call) => log.Add(label.Length == 0 ? call : label + ":" + call);
}

/// <summary>A component whose callbacks a test fills in.</summary>
internal sealed class Hook : Component
{
    public Action<Hook>? Enabling { get; set; }
    public Action<Hook>? Starting { get; set; }
    public Action<Hook>? Updating { get; set; }
    public Action<Hook>? LateUpdating { get; set; }

    protected internal override void OnEnable() => Enabling?.Invoke(this);

    protected internal override void OnStart() => Starting?.Invoke(this);

    protected internal override void OnUpdate() => Updating?.Invoke(this);

    protected internal override void OnLateUpdate() => LateUpdating?.Invoke(this);
}
