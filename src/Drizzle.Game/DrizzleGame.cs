using Drizzle.Engine;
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
