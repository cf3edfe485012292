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

var saveDir = options.SaveDir ?? DefaultSaveDir();
ILoggerFactory loggerFactory;
try
{
    Directory.CreateDirectory(saveDir);
    loggerFactory = Logging.Create(Path.Combine(saveDir, "drizzle.log"), options.Headless ? LogLevel.Warning : LogLevel.Information);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Drizzle: cannot use the save folder {saveDir}: {e.Message}");
    return 1;
}

using (loggerFactory)
{
    var log = loggerFactory.CreateLogger("Drizzle");
    try
    {
        using var world = new World(new WorldOptions { LoggerFactory = loggerFactory, Seed = options.Seed });
        if (options.Sandbox is { } sandbox) return RunSandbox(world, sandbox, options);
        DrizzleGame.Build(world, new GameOptions { Level = options.Level, Autopilot = options.Autopilot, SaveDir = saveDir });
        var tracker = new MatchTracker(world, options, Console.Out);
        if (options.Headless)
        {
            var code = RunHeadless(world, tracker);
            if (options.Stats) Console.WriteLine(HeadlessStats(tracker));
            return code;
        }

        using var host = new RaylibHost(world, new HostOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter ?? 0f,
        });
        host.Run(() =>
        {
            tracker.AfterStep();
            if (tracker.Finished) host.RequestClose();
        });
        if (options.Stats) Console.WriteLine(WindowStats(FrameStats.FromSeconds(host.FrameSeconds)));
        return 0;
    }
    catch (Exception e)
    {
        log.LogError(e, "Drizzle stopped on an error");
        Console.Error.WriteLine($"Drizzle: {e.Message}");
        return 1;
    }
}

static int RunHeadless(World world, MatchTracker tracker)
{
    const float step = 1f / 60f;
    // Far more than any match needs: a run that gets here is stuck, not slow.
    const long framesPerMatchLimit = 60L * 60 * 30;
    long framesSinceMatch = 0;
    while (!tracker.Finished)
    {
        var before = tracker.MatchesDone;
        world.Step(step);
        tracker.AfterStep();
        framesSinceMatch = tracker.MatchesDone == before ? framesSinceMatch + 1 : 0;
        if (framesSinceMatch > framesPerMatchLimit)
        {
            Console.Error.WriteLine($"Drizzle: match {tracker.MatchesDone + 1} did not end within {framesPerMatchLimit} frames");
            return 1;
        }
    }
    return 0;
}

// A test scene instead of the game, for a look or for timing frames: it runs until the window closes, or
// for --after seconds (10 without a window), then prints one JSON line with its frame times.
static int RunSandbox(World world, string name, CommandLine options)
{
    DrizzleGame.BuildSandbox(world, name);
    var wall = System.Diagnostics.Stopwatch.StartNew();
    var frameSeconds = new List<float>();
    if (options.Headless)
    {
        const float step = 1f / 60f;
        var frames = (int)MathF.Ceiling((options.ScreenshotAfter ?? 10f) / step);
        var clock = new System.Diagnostics.Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            world.Step(step);
            frameSeconds.Add((float)clock.Elapsed.TotalSeconds);
        }
    }
    else
    {
        using var host = new RaylibHost(world, new HostOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter ?? 0f,
        });
        var quitAfter = options.ScreenshotPath is null ? options.ScreenshotAfter : null;
        host.Run(() =>
        {
            if (world.Time.RealTime >= quitAfter) host.RequestClose();
        });
        frameSeconds.AddRange(host.FrameSeconds);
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

static string WindowStats(FrameStats stats) => JsonLine.Of(json =>
{
    json.WriteString("stats", "window");
    json.WriteNumber("frames", stats.Frames);
    json.WriteNumber("frameMsMedian", Math.Round(stats.MedianMs, 3));
    json.WriteNumber("frameMsP95", Math.Round(stats.P95Ms, 3));
});

static string HeadlessStats(MatchTracker tracker) => JsonLine.Of(json =>
{
    json.WriteString("stats", "headless");
    json.WriteStartArray("matches");
    foreach (var (frames, wallMs) in tracker.FinishedMatches)
    {
        json.WriteStartObject();
        json.WriteNumber("frames", frames);
        json.WriteNumber("wallMs", wallMs);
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
