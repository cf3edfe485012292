using System.Diagnostics;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Raylib.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Runs a world in a native window: polls the devices, steps the world with the real frame time,
/// draws the scene and the interface, and takes the screenshot asked for on the command line.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    // A stalled frame (window drag, slow machine) is played as at most this much time.
    private const float MaxFrameSeconds = 0.1f;
    // A frame this late means the loop was held (a minimised window draws no frames here), not a slow frame.
    private const float StallSeconds = 1f;
    private const int MinWidth = 640;
    private const int MinHeight = 360;
    // A saved window must show at least this much of itself on some monitor to be put back there.
    private const int MinVisible = 100;
    // How often what the software renderer freed is handed back to the system (about ten seconds at 60 fps; ~5 ms),
    // first once the opening screen's shaders are compiled.
    private const int TrimEveryFrames = 600;
    private const int FirstTrimFrame = 120;

    private readonly World _world;
    private readonly HostOptions _options;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly RaylibInput _input;
    private readonly SceneScaler _scaler;
    private readonly bool _software;
    private bool _fullScreenKey;
    private bool _closeRequested;
    private bool _enterForWindow;

    public RaylibHost(World world, HostOptions options)
    {
        _world = world;
        _options = options;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the first frame has run, so the game's saved size and place apply before it shows.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        // Multisampling is cheap on a graphics card but costs a software renderer (llvmpipe) more than all the
        // rest of a frame, so it is asked for only where a card draws.
        var software = _software = NativeGl.IsSoftwareRenderer();
        if (!software) flags |= ConfigFlags.Msaa4xHint;
        // A software renderer shades a pass only once it is flushed: the scene's meshes go over in parts a
        // millisecond of sending apart, so its threads shade while the main thread sends the rest.
        NativeGl.FlushInterval = software ? Stopwatch.Frequency / 1000 : 0;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        WatchDisplay();
        SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the game (back), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        world.HasWindow = true;
        _scene = new SceneRenderer();
        _scaler = new SceneScaler(software);
        _ui = new UiRenderer(world.Resources.ContentRoot);
        _ui.CameraTargets = target => (_scene.TryGetTarget(target, out var picture), picture);
        world.Ui.TextMeasure = _ui.TextMeasure;
        _audio = RaylibAudio.Attach(world);
        _input = RaylibInput.Attach(world);
    }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Real seconds of each frame, for frame-time statistics.</summary>
    public List<float> FrameSeconds { get; } = [];

    /// <summary>Real seconds of each frame's own work, from its start to the buffer swap, without the cap's wait.</summary>
    public List<float> WorkSeconds { get; } = [];

    /// <summary>The process's CPU time per frame in milliseconds, over the frames after start-up (all of a shorter run).</summary>
    public double CpuMsPerFrame { get; private set; }

    /// <summary>Set when the screenshot asked for was due but could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>
    /// Whether a window can be opened here at all; ask before making a host, which cannot do without one. The
    /// display stays connected until the host's window is up.
    /// </summary>
    public static bool HasDisplay() => X11Display.Connect();

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs until the window is closed, <see cref="RequestClose"/> is called or the screenshot is written.</summary>
    public void Run(Action? afterStep = null)
    {
        // The cap's wait is done here rather than inside EndDrawing, so a frame's work can be timed up to its swap.
        SetTargetFPS(0);
        var fps = _world.Time.TargetFrameRate > 0 ? _world.Time.TargetFrameRate : 60;
        var cpuAtStart = TimeSpan.Zero;
        while (!WindowShouldClose() && !_closeRequested && !_world.Window.QuitRequested)
        {
            var frameStart = Stopwatch.GetTimestamp();
            // Counted over the same frames as the frame times: after start-up, or all of a run too short for that.
            if (Frames == 0 || Frames == FrameStats.StartupFrames) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            if (_world.Time.TargetFrameRate > 0) fps = _world.Time.TargetFrameRate;
            var dt = MathF.Min(GetFrameTime(), MaxFrameSeconds);
            if (Frames == 0) dt = 1f / fps;
            FrameSeconds.Add(GetFrameTime());
            var altEnter = (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));
            _input.Poll(_world.Input);
            // Alt+Enter belongs to the window: its Enter presses no button, for as long as it is held.
            _enterForWindow = altEnter || (_enterForWindow && (IsKeyDown(KeyboardKey.Enter) || IsKeyDown(KeyboardKey.KpEnter)));
            if (_enterForWindow) _world.Input.SetKey(Drizzle.Engine.Input.Key.Enter, false);
            // F11 as the engine heard it last frame, so a tap shorter than a frame still switches.
            UpdateWindowState(altEnter || _fullScreenKey);
            _world.Ui.ScreenWidth = GetScreenWidth();
            _world.Ui.ScreenHeight = GetScreenHeight();
            _world.Step(dt);
            _fullScreenKey = _world.Input.WasPressed(Drizzle.Engine.Input.Key.F11);
            if (Frames == 0) Show();
            afterStep?.Invoke();
            _audio.Update();

            // Laid out before drawing starts, so texts can be readied as pictures without breaking into the frame;
            // the next step's input works on this same layout.
            _world.Ui.LayoutIfChanged();
            _ui.Prepare(_world.Ui.DrawItems);
            _scaler.Choose(_world.Window.SceneResolution, WorkSeconds.Count > 0 ? WorkSeconds[^1] : 0f, 1f / fps);
            BeginDrawing();
            // Off-screen cameras first, outside the scaled scene's texture: the interface shows their pictures.
            _scene.DrawCameraTargets(_world);
            var screenWidth = GetScreenWidth();
            var screenHeight = GetScreenHeight();
            var (sceneWidth, sceneHeight) = _scaler.Begin(screenWidth, screenHeight);
            _scene.Draw(_world, sceneWidth, sceneHeight);
            _scaler.End(screenWidth, screenHeight);
            // The scene starts shading while the interface is sent.
            NativeGl.Flush();
            _ui.Draw(_world.Ui.DrawItems);
            var shoot = _options.ScreenshotPath is not null && _world.Time.RealTime >= _options.ScreenshotAfter;
            if (shoot) ScreenshotFailed = !ScreenCapture.Save(_options.ScreenshotPath!);
            EndDrawing();
            WorkSeconds.Add((float)Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
            Frames++;
            if (_software && Frames % TrimEveryFrames == FirstTrimFrame) NativeHeap.Trim();
            if (shoot) break;
            if (!_options.Uncapped) WaitUntil(frameStart + (Stopwatch.Frequency / fps));
        }
        var counted = Frames > FrameStats.StartupFrames ? Frames - FrameStats.StartupFrames : Frames;
        if (counted > 0) CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / counted;
        LogFrameTimes();
    }

    // Sleeping wakes late by up to a scheduler tick, so the last stretch is yielded away instead.
    private static void WaitUntil(long timestamp)
    {
        var sleepable = timestamp - (Stopwatch.Frequency / 1000);
        var now = Stopwatch.GetTimestamp();
        if (now < sleepable) Thread.Sleep(TimeSpan.FromSeconds((double)(sleepable - now) / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < timestamp) Thread.Yield();
    }

    // One line at the end of a run, so any screen (the title included) can be timed from the log.
    private void LogFrameTimes()
    {
        var stats = FrameStats.FromSeconds(FrameSeconds);
        if (stats.Frames == 0) return;
        _world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame times: {stats.Frames} frames, mean {stats.MeanMs:0.000} ms, p95 {stats.P95Ms:0.000} ms"));
    }

    private void WatchDisplay()
    {
        X11Display.Release();
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened on the display");
        if (_options.WindowLost is { } lost) X11Display.TrapErrors(lost);
    }

    /// <summary>Shows the window where the world's window state says; full screen follows on the next frame, once it is up.</summary>
    private void Show()
    {
        if (_world.Window.Placement is { } placement) Place(placement);
        // raylib adds config flags to those set before, so the probe's hidden flag goes with this one.
        ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Tells the world how its window stands and carries out the full screen it wants.</summary>
    private void UpdateWindowState(bool toggleFullScreen)
    {
        // Before the first frame the game is still putting its saved placement here.
        if (Frames == 0) return;
        var window = _world.Window;
        if (toggleFullScreen) window.FullScreen = !window.FullScreen;
        if (window.FullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        window.Focused = IsWindowFocused();
        window.Minimised = IsWindowMinimized();
        window.Stalled = GetFrameTime() > StallSeconds;
        if (!window.FullScreen && !window.Minimised)
        {
            var at = GetWindowPosition();
            window.Placement = new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    /// <summary>Puts the window back at a saved size and place; a place off every monitor is centred instead.</summary>
    private static void Place(WindowPlacement placement)
    {
        var monitor = GetCurrentMonitor();
        var width = Math.Clamp(placement.Width, MinWidth, Math.Max(MinWidth, GetMonitorWidth(monitor)));
        var height = Math.Clamp(placement.Height, MinHeight, Math.Max(MinHeight, GetMonitorHeight(monitor)));
        SetWindowSize(width, height);
        var shown = new WindowPlacement(placement.X, placement.Y, width, height);
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            if (!shown.ShowsOn(MonitorArea(m), MinVisible)) continue;
            SetWindowPosition(placement.X, placement.Y);
            return;
        }
        var area = MonitorArea(monitor);
        SetWindowPosition(area.X + ((area.Width - width) / 2), area.Y + ((area.Height - height) / 2));
    }

    private static WindowPlacement MonitorArea(int monitor)
    {
        var origin = GetMonitorPosition(monitor);
        return new WindowPlacement((int)origin.X, (int)origin.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
    }

    public void Dispose()
    {
        _input.Dispose();
        _audio.Dispose();
        _ui.Dispose();
        _scaler.Dispose();
        _scene.Dispose();
        CloseWindow();
        _world.HasWindow = false;
    }
}
