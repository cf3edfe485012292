using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Paint;

/// <summary>How an emitter's splats look: atlas and tile, size, rotation and paint channel.</summary>
public sealed class Brush
{
    /// <summary>Splat shape atlas; splats batch together only when they share it.</summary>
    public Texture? splatTexture;
    public int splatsX = 1;
    public int splatsY = 1;

    /// <summary>Tile to use; -1 draws a tile for every splat.</summary>
    public int splatIndex = -1;

    /// <summary>Size of a splat's frame in world units.</summary>
    public float splatScale = 1f;
    public float splatRandomScaleMin = 1f;
    public float splatRandomScaleMax = 1f;

    /// <summary>Degrees about the normal, then up to this many more either way.</summary>
    public float splatRotation;
    public float splatRandomRotation = 180f;

    /// <summary>Paint channel: a RainColor value.</summary>
    public int splatChannel;

    public void CopyBrush(Brush brush)
    {
        splatTexture = brush.splatTexture;
        splatsX = brush.splatsX;
        splatsY = brush.splatsY;
        splatIndex = brush.splatIndex;
        splatScale = brush.splatScale;
        splatRandomScaleMin = brush.splatRandomScaleMin;
        splatRandomScaleMax = brush.splatRandomScaleMax;
        splatRotation = brush.splatRotation;
        splatRandomRotation = brush.splatRandomRotation;
        splatChannel = brush.splatChannel;
    }

    public int getMask() => splatChannel;

    /// <summary>The atlas tile of the next splat as a scale-bias vector; an index past the atlas resets to 0 for good.</summary>
    public Vector4 getTile()
    {
        var n = splatsX * splatsY;
        var i = splatIndex;
        if (i >= n)
        {
            i = 0;
            splatIndex = 0;
        }
        else if (i == -1)
        {
            i = World.Current.Random.Range(0, n);
        }
        var row = i / splatsX;
        var column = i - (row * splatsX);
        return new Vector4(1f / splatsX, 1f / splatsY, (float)column / splatsX, (float)row / splatsY);
    }
}
