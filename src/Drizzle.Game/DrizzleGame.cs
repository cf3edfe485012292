using Drizzle.Engine;
using Drizzle.Game.Templates;

namespace Drizzle.Game;

/// <summary>The game's one entry point: registers its templates in a world and builds the scene.</summary>
public static class DrizzleGame
{
    public static void Build(World world, GameOptions options)
    {
        world.MakeCurrent();
        GameTemplates.Register(world.Templates, options);
        GameTemplates.BuildScene(world, options);
    }
}
