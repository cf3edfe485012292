using Drizzle.Engine;

namespace Drizzle.Game.Paint;

/// <summary>The paint surfaces' off-screen shader programs, registered by name in a world.</summary>
public static class PaintShaders
{
    public static void Register(World world)
    {
        world.Graphics.Shaders.Register(new PaintBlitShader());
        world.Graphics.Shaders.Register(new PaintPosShader());
    }
}
