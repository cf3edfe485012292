using System.Numerics;

namespace Drizzle.Game.Paint;

/// <summary>One queued splat: where it lands, which channel it colours, which atlas tile shapes it.</summary>
public sealed class Paint
{
    /// <summary>World to the splat's frame: origin at the contact, y along the normal, scaled by the splat size.</summary>
    public Matrix4x4 paintMatrix;

    /// <summary>One component 1: the channel within its texture.</summary>
    public Vector4 channelMask;

    /// <summary>Atlas tile: (1 / splatsX, 1 / splatsY, column / splatsX, row / splatsY).</summary>
    public Vector4 scaleBias;

    /// <summary>The emitter's own brush, so a channel change before drawing still picks the texture.</summary>
    public Brush? brush;

    // Records made by PaintObject go back to the world's pool once drawn; others are left to their maker.
    internal bool fromPool;
    internal bool inPool;
}
