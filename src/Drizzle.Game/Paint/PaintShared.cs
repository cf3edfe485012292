using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Paint;

/// <summary>What every paint surface of one world shares: scores, reduction textures, scratch objects and buffers.</summary>
internal sealed class PaintShared
{
    public const int MaxSplats = 200;

    private static readonly WorldLocal<PaintShared> s_local = new();

    public Vector4 scores;
    public Vector4 scores2;
    public Vector4 scores3;
    public RenderTexture? RT256;
    public RenderTexture? RT4;
    public Texture2D? Tex4;
    public RenderTexture? RT2562;
    public RenderTexture? RT42;
    public Texture2D? Tex42;
    public RenderTexture? RT2563;
    public RenderTexture? RT43;
    public Texture2D? Tex43;
    public SceneObject? splatObject;
    public Vector4 splatChannel = Vector4.Zero;

    // Batch slots: filled for one batch, handed to the materials (which copy them), then zeroed again.
    public readonly Matrix4x4[] matrices = new Matrix4x4[MaxSplats];
    public readonly Vector4[] scaleBias = new Vector4[MaxSplats];
    public readonly Vector4[] masks1 = new Vector4[MaxSplats];
    public readonly Vector4[] masks2 = new Vector4[MaxSplats];
    public readonly Vector4[] masks3 = new Vector4[MaxSplats];

    public readonly List<PaintTarget> surfaces = [];
    private readonly Stack<Paint> _pool = new();

    /// <summary>This world's shared state, if any surface or splat has used it yet.</summary>
    public static PaintShared? Peek() => s_local.Value;

    public static PaintShared Get()
    {
        var shared = s_local.Value;
        if (shared is null)
        {
            shared = new PaintShared();
            s_local.Value = shared;
        }
        return shared;
    }

    public Paint RentPaint()
    {
        if (!_pool.TryPop(out var paint)) paint = new Paint { fromPool = true };
        paint.inPool = false;
        return paint;
    }

    public void ReturnPaint(Paint paint)
    {
        if (!paint.fromPool || paint.inPool) return;
        paint.inPool = true;
        paint.brush = null;
        _pool.Push(paint);
    }
}
