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
        if (options.Headless) return RunHeadless(world, tracker);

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
    var frameMs = new List<double>();
    if (options.Headless)
    {
        const float step = 1f / 60f;
        var frames = (int)MathF.Ceiling((options.ScreenshotAfter ?? 10f) / step);
        var clock = new System.Diagnostics.Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            world.Step(step);
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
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
        foreach (var seconds in host.FrameSeconds) frameMs.Add(seconds * 1000.0);
    }
    wall.Stop();
    Console.WriteLine(SandboxReport(name, frameMs, wall.ElapsedMilliseconds));
    return 0;
}

static string SandboxReport(string name, List<double> frameMs, long wallMs)
{
    // The first frames pay for start-up (shader compiles, first uploads); they would only blur the figures.
    var settled = frameMs.Count > 30 ? frameMs.GetRange(30, frameMs.Count - 30) : frameMs;
    settled.Sort();
    var mean = settled.Count == 0 ? 0.0 : settled.Average();
    var p95 = settled.Count == 0 ? 0.0 : settled[Math.Min(settled.Count - 1, (int)(settled.Count * 0.95))];
    using var buffer = new MemoryStream();
    using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
    {
        json.WriteStartObject();
        json.WriteString("sandbox", name);
        json.WriteNumber("frames", frameMs.Count);
        json.WriteNumber("frameMsMean", Math.Round(mean, 3));
        json.WriteNumber("frameMsP95", Math.Round(p95, 3));
        json.WriteNumber("wallMs", wallMs);
        json.WriteEndObject();
    }
    return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
}

static string DefaultSaveDir()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(root, "Drizzle");
}
