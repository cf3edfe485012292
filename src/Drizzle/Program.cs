using System.Reflection;
using Drizzle;
using Drizzle.Engine;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Raylib;
using Drizzle.Game;
using Microsoft.Extensions.Logging;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"Drizzle: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
// Without a display the window library fails deep inside and takes the process down with no word.
if (!options.Headless && !RaylibHost.HasDisplay())
{
    Console.Error.WriteLine("Drizzle: no display: use --headless or a virtual display");
    return 1;
}
Precompile.OptimisedMethodsInBackground(typeof(World).Assembly, typeof(DrizzleGame).Assembly);

var saveDir = options.SaveDir ?? DefaultSaveDir();
FileLoggerProvider logFile;
try
{
    Directory.CreateDirectory(saveDir);
    logFile = new FileLoggerProvider(Path.Combine(saveDir, "drizzle.log"));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Drizzle: cannot use the save folder {saveDir}: {e.Message}");
    return 1;
}

using var loggerFactory = Logging.Create("Drizzle", logFile);
var log = loggerFactory.CreateLogger("Drizzle");
// The reasons printed on standard error are one line; their stack traces go to the log file only.
var fileLog = loggerFactory.CreateLogger(Logging.FileOnlyCategory);
AppDomain.CurrentDomain.UnhandledException += (_, e) => Environment.Exit(Crash((Exception)e.ExceptionObject));
using var signals = new ShutdownSignals();
log.LogInformation("Seed: {Seed}", options.Seed);
if (options.Headless) DrizzleGame.UseHeadlessHelpers();
// Disposing the world is the way out that ends its use, saves included: every end below comes through it.
World? world = null;
try
{
    world = new World(new WorldOptions { LoggerFactory = loggerFactory, Seed = options.Seed });
    if (options.Sandbox is { } sandbox) return RunSandbox(world, sandbox);
    DrizzleGame.Build(world, new GameOptions
    {
        Level = options.Level,
        Autopilot = options.Autopilot,
        SaveDir = saveDir,
        Debug = options.Debug,
        // Hints are for somebody watching; a headless run has nobody.
        Hints = !options.Headless,
        PaintAcrossFrames = options.Headless,
    });
    var tracker = new MatchTracker(options, Console.Out);
    if (options.Headless)
    {
        var code = RunHeadless(world, tracker);
        if (options.Stats) Console.WriteLine(HeadlessStats(tracker));
        return code;
    }

    using var host = NewHost(world, options, WindowLost);
    host.Run(() =>
    {
        tracker.AfterStep();
        // A screenshot asked for ends the run itself, even after the last match.
        if ((tracker.Finished && options.ScreenshotPath is null) || signals.Requested) host.RequestClose();
    });
    if (host.ScreenshotFailed) return Fail($"could not write the screenshot {options.ScreenshotPath}");
    if (options.Stats) Console.WriteLine(WindowStats(host));
    return 0;
}
catch (Exception e)
{
    return Crash(e);
}
finally
{
    world?.Dispose();
}

int Fail(string reason)
{
    fileLog.LogError("{Reason}", reason);
    Console.Error.WriteLine($"Drizzle: {reason}");
    return 1;
}

// The process ends right after: nothing more can be drawn once the window is gone.
void WindowLost(string reason)
{
    Fail(reason);
    world?.Dispose();
}

// An error nobody handled: a crash report in the save folder, the trace in the log file, one line on standard error.
int Crash(Exception e)
{
    var report = CrashReport.Write(saveDir, "Drizzle", Version(), e, logFile.RecentLines, TimeProvider.System.GetUtcNow());
    fileLog.LogError(e, "Stopped on an error; crash report: {Report}", report ?? "none (it could not be written)");
    Console.Error.WriteLine($"Drizzle: {e.Message.ReplaceLineEndings(" ")}" + (report is null ? "" : $" (crash report: {report})"));
    return 1;
}

static string Version() =>
    typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

static RaylibHost NewHost(World world, CommandLine options, Action<string> windowLost) => new(world, new HostOptions
{
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotAfter = options.ScreenshotAfter ?? 0f,
    Uncapped = options.Uncapped,
    WindowLost = windowLost,
});

int RunHeadless(World world, MatchTracker tracker)
{
    const float step = 1f / 60f;
    // Far more than any match needs: a run that gets here is stuck, not slow.
    const long framesPerMatchLimit = 60L * 60 * 30;
    long framesSinceMatch = 0;
    while (!tracker.Finished && !signals.Requested && !world.Window.QuitRequested)
    {
        var before = tracker.MatchesDone;
        world.Step(step);
        tracker.AfterStep();
        framesSinceMatch = tracker.MatchesDone == before ? framesSinceMatch + 1 : 0;
        if (framesSinceMatch > framesPerMatchLimit) return Fail($"match {tracker.MatchesDone + 1} did not end within {framesPerMatchLimit} frames");
    }
    return 0;
}

// A test scene instead of the game, for a look or for timing frames: it runs until the window closes, or
// for --after seconds (10 without a window), then prints one JSON line with its frame times.
int RunSandbox(World world, string name)
{
    DrizzleGame.BuildSandbox(world, name);
    var wall = System.Diagnostics.Stopwatch.StartNew();
    var frameSeconds = new List<float>();
    if (options.Headless)
    {
        const float step = 1f / 60f;
        var frames = (int)MathF.Ceiling((options.ScreenshotAfter ?? 10f) / step);
        var clock = new System.Diagnostics.Stopwatch();
        for (var i = 0; i < frames && !signals.Requested; i++)
        {
            clock.Restart();
            world.Step(step);
            frameSeconds.Add((float)clock.Elapsed.TotalSeconds);
        }
    }
    else
    {
        using var host = NewHost(world, options, WindowLost);
        var quitAfter = options.ScreenshotPath is null ? options.ScreenshotAfter : null;
        host.Run(() =>
        {
            if (world.Time.RealTime >= quitAfter || signals.Requested) host.RequestClose();
        });
        frameSeconds.AddRange(host.FrameSeconds);
        if (host.ScreenshotFailed) return Fail($"could not write the screenshot {options.ScreenshotPath}");
    }
    wall.Stop();
    Console.WriteLine(SandboxReport(name, frameSeconds.Count, FrameStats.FromSeconds(frameSeconds), wall.ElapsedMilliseconds));
    return 0;
}

static string SandboxReport(string name, int frames, FrameStats stats, long wallMs) => JsonLine.Of(json =>
{
    json.WriteString("sandbox", name);
    json.WriteNumber("frames", frames);
    json.WriteNumber("frameMsMean", Math.Round(stats.MeanMs, 3));
    json.WriteNumber("frameMsP95", Math.Round(stats.P95Ms, 3));
    json.WriteNumber("wallMs", wallMs);
});

static string WindowStats(RaylibHost host) => JsonLine.Of(json =>
{
    var frames = FrameStats.FromSeconds(host.FrameSeconds);
    var work = FrameStats.FromSeconds(host.WorkSeconds);
    json.WriteString("stats", "window");
    json.WriteNumber("frames", frames.Frames);
    json.WriteNumber("frameMsMedian", Math.Round(frames.MedianMs, 3));
    json.WriteNumber("frameMsP95", Math.Round(frames.P95Ms, 3));
    json.WriteNumber("workMsMedian", Math.Round(work.MedianMs, 3));
    json.WriteNumber("workMsP95", Math.Round(work.P95Ms, 3));
    json.WriteNumber("cpuMsPerFrame", Math.Round(host.CpuMsPerFrame, 3));
});

static string HeadlessStats(MatchTracker tracker) => JsonLine.Of(json =>
{
    json.WriteString("stats", "headless");
    json.WriteStartArray("matches");
    foreach (var match in tracker.FinishedMatches)
    {
        json.WriteStartObject();
        json.WriteNumber("frames", match.Frames);
        json.WriteNumber("wallMs", match.WallMs);
        json.WriteNumber("gen2", match.Gen2Collections);
        json.WriteNumber("heapMiB", Math.Round(match.HeapBytes / 1048576.0, 1));
        json.WriteNumber("workingSetMiB", Math.Round(match.WorkingSetBytes / 1048576.0, 1));
        json.WriteEndObject();
    }
    json.WriteEndArray();
});

static string DefaultSaveDir()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(root, "Drizzle");
}
