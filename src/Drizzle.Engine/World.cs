using System.Runtime;
using Drizzle.Engine.Audio;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Storage;
using Drizzle.Engine.Timing;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Drizzle.Engine;

/// <summary>Settings a world is built with.</summary>
public sealed class WorldOptions
{
    /// <summary>Folder that holds the content files; defaults to "content" beside the binaries.</summary>
    public string? ContentRoot { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    public int Seed { get; init; }

    /// <summary>The calendar clock for time stamps in logs the player keeps; the system's unless a test sets one.</summary>
    public TimeProvider? WallClock { get; init; }
}

/// <summary>
/// One running game: its scene, clocks, tweens, random generator, resources and input. Everything
/// the game treats as global lives here, so several worlds can run side by side (one per thread).
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? s_current;

    private object?[] _locals = new object?[16];
    private readonly List<IFrameSystem> _systems = [];
    private SaveStore _storage = SaveStore.InMemory();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        LoggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        WallClock = options.WallClock ?? TimeProvider.System;
        Log = new GameLog(LoggerFactory.CreateLogger("Drizzle"));
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        Resources = new ResourceStore(options.ContentRoot ?? ResourceStore.DefaultContentRoot());
        Templates = new TemplateRegistry();
        Input = new InputState();
        Actions = new InputActions(Input);
        Render = new RenderSettings();
        Graphics = new Graphics(Resources);
        FrameProvider = new EngineFrameProvider();
        Scene = new SceneGraph(this);
        Tweens = new TweenRunner();
        Ui = new UiSystem(this);
        // Physics first: particles cast against colliders already moved to this step.
        Physics = new PhysicsWorld();
        Particles = new ParticleSimulation();
        AddSystem(Physics);
        AddSystem(Particles);
        AddSystem(Navigation = new Navigation.NavigationWorld(Time, Physics));
        // Its late step runs after the late updates, so it hears the listener where the camera ended up.
        AddSystem(Audio = new AudioSystem(Resources, Time));
        MakeCurrent();
    }

    /// <summary>The world stepping on this thread.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => s_current;

    public GameTime Time { get; }

    /// <summary>Calendar time, for time stamps only: game logic runs on <see cref="Time"/>.</summary>
    public TimeProvider WallClock { get; }
    public GameRandom Random { get; }
    public ResourceStore Resources { get; }
    public TemplateRegistry Templates { get; }
    public SceneGraph Scene { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public InputActions Actions { get; }
    public Haptics Haptics { get; } = new();

    /// <summary>The window the world is shown in (focus, full screen, placement), as the host reports it.</summary>
    public WindowState Window { get; } = new();

    public UiSystem Ui { get; }
    public RenderSettings Render { get; }
    public Graphics Graphics { get; }
    public PhysicsWorld Physics { get; }
    internal ParticleSimulation Particles { get; }
    public Navigation.NavigationWorld Navigation { get; }
    public AudioSystem Audio { get; }
    public EngineFrameProvider FrameProvider { get; }
    public ILoggerFactory LoggerFactory { get; }
    public GameLog Log { get; }

    /// <summary>
    /// The saved progress; in memory until the host or the game opens a file store. The world owns the store
    /// it is given: the changes of one frame are written once at the frame's end, and disposing the world
    /// writes what is pending and closes the store, as does replacing it.
    /// </summary>
    public SaveStore Storage
    {
        get => _storage;
        set
        {
            if (value == _storage) return;
            _storage.Dispose();
            value.DeferWrites = true;
            _storage = value;
        }
    }

    /// <summary>Set by the host while the world runs in a window.</summary>
    public bool HasWindow { get; set; }

    public void MakeCurrent() => s_current = this;

    /// <summary>Adds a service that is stepped every fixed physics step (physics, particles).</summary>
    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        MakeCurrent();
        Time.BeginFrame(realSeconds);
        Input.BeginFrame();
        Ui.ProcessInput();
        Scene.RunPendingStarts();

        Time.BeginFixedSteps();
        while (Time.NextFixedStep())
        {
            Scene.RunFixedUpdate();
            for (var i = 0; i < _systems.Count; i++) _systems[i].FixedStep(Time.FixedDeltaTime);
        }
        Time.EndFixedSteps();

        Scene.RunUpdate();
        Scene.RunRoutines();
        Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
        FrameProvider.Tick();
        Scene.RunLateUpdate();
        for (var i = 0; i < _systems.Count; i++) _systems[i].LateFrame();
        Scene.FlushDestroyed();
        _storage.Flush();
        Time.EndFrame();
        // Anything may have moved, changed or appeared in the interface during the step.
        Ui.MarkChanged();
    }

    /// <summary>
    /// Collects what the scene let go of, large arrays included, and hands the freed memory back to the
    /// system. For the moment a level is swapped behind the title: left to itself the collector lets the
    /// large arrays of torn-down levels pile up for dozens of levels before it reclaims them.
    /// </summary>
    public static void CollectReleasedMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    internal object? GetLocal(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    public void Dispose()
    {
        MakeCurrent();
        try
        {
            Scene.DestroyAllNow();
        }
        finally
        {
            // Whatever the teardown does, the changes made before it are written.
            _storage.Dispose();
            if (s_current == this) s_current = null;
        }
    }
}

/// <summary>A service stepped by the world's frame loop.</summary>
public interface IFrameSystem
{
    void FixedStep(float dt);
    void LateFrame();
}

/// <summary>A value that is global to one world, like a manager's instance.</summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int _slot = WorldLocalSlots.Next();

    public T? Value
    {
        get => World.CurrentOrNull?.GetLocal(_slot) as T;
        set => World.Current.SetLocal(_slot, value);
    }
}

internal static class WorldLocalSlots
{
    private static int s_next;

    public static int Next() => Interlocked.Increment(ref s_next) - 1;
}
