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
        DrizzleGame.Build(world, new GameOptions { Level = options.Level, Autopilot = options.Autopilot });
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

static string DefaultSaveDir()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(root, "Drizzle");
}
