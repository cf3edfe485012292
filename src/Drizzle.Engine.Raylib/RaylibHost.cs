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

    private readonly World _world;
    private readonly HostOptions _options;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly RaylibInput _input;
    private bool _closeRequested;

    public RaylibHost(World world, HostOptions options)
    {
        _world = world;
        _options = options;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is cheap on a graphics card but costs a software renderer (llvmpipe) more than all the
        // rest of a frame, so it is asked for only where a card draws.
        var flags = ConfigFlags.ResizableWindow;
        if (!NativeGl.IsSoftwareRenderer()) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        // raylib adds config flags to those set before, so the probe's hidden flag would hide this window too.
        if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        SetWindowMinSize(640, 360);
        // Escape belongs to the game (back), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        world.HasWindow = true;
        _scene = new SceneRenderer();
        _ui = new UiRenderer(world.Resources.ContentRoot);
        world.Ui.TextMeasure = _ui.TextMeasure;
        _audio = RaylibAudio.Attach(world);
        _input = RaylibInput.Attach(world);
    }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Real seconds of each frame, for frame-time statistics.</summary>
    public List<float> FrameSeconds { get; } = [];

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs until the window is closed, <see cref="RequestClose"/> is called or the screenshot is written.</summary>
    public void Run(Action? afterStep = null)
    {
        var fps = _world.Time.TargetFrameRate > 0 ? _world.Time.TargetFrameRate : 60;
        SetTargetFPS(fps);
        while (!WindowShouldClose() && !_closeRequested)
        {
            if (_world.Time.TargetFrameRate > 0 && _world.Time.TargetFrameRate != fps)
            {
                fps = _world.Time.TargetFrameRate;
                SetTargetFPS(fps);
            }
            var dt = MathF.Min(GetFrameTime(), MaxFrameSeconds);
            if (Frames == 0) dt = 1f / fps;
            FrameSeconds.Add(GetFrameTime());
            HandleWindowKeys();
            _input.Poll(_world.Input);
            _world.Ui.ScreenWidth = GetScreenWidth();
            _world.Ui.ScreenHeight = GetScreenHeight();
            _world.Step(dt);
            afterStep?.Invoke();
            _audio.Update();

            // Laid out before drawing starts, so texts can be readied as pictures without breaking into the frame.
            _world.Ui.Layout();
            _ui.Prepare(_world.Ui.DrawItems);
            BeginDrawing();
            _scene.Draw(_world);
            // The scene starts shading while the interface is sent.
            NativeGl.Flush();
            _ui.Draw(_world.Ui.DrawItems);
            var shoot = _options.ScreenshotPath is not null && _world.Time.RealTime >= _options.ScreenshotAfter;
            if (shoot) ScreenCapture.Save(_options.ScreenshotPath!);
            EndDrawing();
            Frames++;
            if (shoot) break;
        }
        LogFrameTimes();
    }

    // One line at the end of a run, so any screen (the title included) can be timed from the log.
    private void LogFrameTimes()
    {
        var stats = FrameStats.FromSeconds(FrameSeconds);
        if (stats.Frames == 0) return;
        _world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame times: {stats.Frames} frames, mean {stats.MeanMs:0.000} ms, p95 {stats.P95Ms:0.000} ms"));
    }

    private static void HandleWindowKeys()
    {
        if (IsKeyPressed(KeyboardKey.F11))
            ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        _input.Dispose();
        _audio.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        CloseWindow();
        _world.HasWindow = false;
    }
}
