using Drizzle.Engine;
using Drizzle.Engine.Jobs;
using Drizzle.Game.Paint;
using Drizzle.Game.Templates;

namespace Drizzle.Game;

/// <summary>The game's one entry point: registers its templates in a world and builds the scene.</summary>
public static class DrizzleGame
{
    public static void Build(World world, GameOptions options)
    {
        world.MakeCurrent();
        PaintShaders.Register(world);
        if (options.PaintAcrossFrames) PaintTarget.LetBatchesRunAcrossFrames();
        GameTemplates.Register(world.Templates, options);
        GameTemplates.BuildScene(world, options);
    }

    /// <summary>
    /// The helper threads for a process that runs worlds with no window (before any work is queued): one helper
    /// runs the paint batches while the game thread goes on with the frame (and the next ones, until something
    /// reads the paint), about a fifth off a match's wall time for a tenth more CPU; a second helper gained little
    /// more time for twice the extra CPU. It looks for the next batch a little before it sleeps: batches come a few
    /// a frame, each about as long as a wake-up, and one queued while it slept was mostly run by the game thread
    /// itself (5-10 % off a match).
    /// </summary>
    public static void UseHeadlessHelpers()
    {
        WorkerPool.Shared.HelperCount = 1;
        WorkerPool.Shared.IdleSpin = TimeSpan.FromMicroseconds(100);
    }

    /// <summary>Names of the test scenes <see cref="BuildSandbox"/> builds.</summary>
    public static readonly IReadOnlyList<string> SandboxNames = [PaintSandbox.Name, NavSandbox.Name, UiSandbox.Name, WalkerSandbox.Name, SkinSandbox.Name];

    /// <summary>Builds a test scene instead of the game (for looking at one system, and for timing it).</summary>
    public static void BuildSandbox(World world, string name)
    {
        world.MakeCurrent();
        PaintShaders.Register(world);
        switch (name)
        {
            case PaintSandbox.Name:
                PaintSandbox.Build(world);
                break;
            case NavSandbox.Name:
                NavSandbox.Build(world);
                break;
            case UiSandbox.Name:
                UiSandbox.Build(world);
                break;
            case WalkerSandbox.Name:
                WalkerSandbox.Build(world);
                break;
            case SkinSandbox.Name:
                SkinSandbox.Build(world);
                break;
            default:
                throw new ArgumentException($"No sandbox '{name}'; there is: {string.Join(", ", SandboxNames)}.", nameof(name));
        }
    }
}
