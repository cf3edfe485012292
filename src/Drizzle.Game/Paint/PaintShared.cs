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
    public RenderTexture? RT2562;
    public RenderTexture? RT2563;
    public SceneObject? splatObject;
    public Vector4 splatChannel = Vector4.Zero;

    public readonly List<PaintTarget> surfaces = [];
    private readonly Stack<Paint> _pool = new();
    // What destroyed surfaces leave: the next stage's surfaces of the same size take it instead of new storage.
    private readonly Dictionary<(int Size, TextureFormat Format), Stack<RenderTexture>> _spareTextures = [];
    private readonly Stack<Texture2D> _spareAreas = new();
    private readonly Stack<PaintTarget.Reduction[]> _spareReductions = new();
    private readonly Stack<PaintTarget.BatchSlot?[]> _spareBatchSlots = new();
    private readonly List<PaintTarget> _pendingSurfaces = [];
    private Graphics? _graphics;

    /// <summary>
    /// Whether the frame's end waits for the batches still running. Where nothing draws the paint between
    /// frames (headless) they may run on into the next frame, until something reads what they write.
    /// </summary>
    public bool waitAtFrameEnd = true;

    /// <summary>This world's shared state, if any surface or splat has used it yet.</summary>
    public static PaintShared? Peek() => s_local.Value;

    public static PaintShared Get()
    {
        var shared = s_local.Value;
        if (shared is null)
        {
            var world = World.Current;
            shared = new PaintShared { _graphics = world.Graphics };
            s_local.Value = shared;
            world.AddSystem(new BatchFlusher(shared));
        }
        return shared;
    }

    /// <summary>
    /// Starts a surface's batch on a helper thread: it writes only that surface's channel textures, and
    /// everything that touches them or the surface's materials waits for it first.
    /// </summary>
    public void QueueBatch(PaintTarget surface, CommandBuffer batch)
    {
        if (!surface.batchPending) _pendingSurfaces.Add(surface);
        surface.batchPending = true;
        _graphics!.ExecuteAsync(batch, surface.batchJobs);
    }

    /// <summary>Waits for the started batches.</summary>
    public void FlushBatches()
    {
        try
        {
            // Newest first: a wait runs its own batch if no helper has taken it yet, and the helpers take the
            // oldest, so both work until they meet.
            for (var i = _pendingSurfaces.Count - 1; i >= 0; i--) Graphics.WaitForAsync(_pendingSurfaces[i].batchJobs);
        }
        finally
        {
            for (var i = 0; i < _pendingSurfaces.Count; i++) _pendingSurfaces[i].batchPending = false;
            _pendingSurfaces.Clear();
        }
    }

    /// <summary>Waits for one surface's started batches; the others run on.</summary>
    public void FlushBatch(PaintTarget surface)
    {
        if (!surface.batchPending) return;
        surface.batchPending = false;
        _pendingSurfaces.Remove(surface);
        Graphics.WaitForAsync(surface.batchJobs);
    }

    /// <summary>Waits for all but the newest <paramref name="left"/> of one surface's started batches, which run on.</summary>
    public void FlushOlderBatches(PaintTarget surface, int left)
    {
        if (surface.batchPending) Graphics.WaitForAsync(surface.batchJobs, left);
    }

    /// <summary>A cleared square texture, one a destroyed surface left if there is one of that size and format.</summary>
    public RenderTexture RentTexture(int size, TextureFormat format, string name)
    {
        if (!_spareTextures.TryGetValue((size, format), out var spare) || !spare.TryPop(out var texture))
        {
            texture = new RenderTexture(size, size, 0, format);
            texture.Create();
        }
        else if (format == TextureFormat.RGBA32) texture.GetWritableBytes().Clear();
        else texture.GetWritableFloats().Clear();
        texture.Name = name;
        return texture;
    }

    public void ReturnTexture(RenderTexture? texture)
    {
        if (texture is null) return;
        var key = (texture.Width, texture.Format);
        if (!_spareTextures.TryGetValue(key, out var spare)) _spareTextures[key] = spare = new Stack<RenderTexture>();
        spare.Push(texture);
    }

    /// <summary>A cleared texture for a surface's texel areas.</summary>
    public Texture2D RentAreas()
    {
        if (!_spareAreas.TryPop(out var areas)) return new Texture2D(TexelAreas.Size, TexelAreas.Size) { Name = "texelAreas" };
        areas.GetWritableBytes().Clear();
        return areas;
    }

    public void ReturnAreas(Texture2D? areas)
    {
        if (areas is not null) _spareAreas.Push(areas);
    }

    /// <summary>A surface's three tally reductions, with the textures they reduce into.</summary>
    public PaintTarget.Reduction[] RentReductions() =>
        _spareReductions.TryPop(out var reductions) ? reductions : [new(), new(), new()];

    public void ReturnReductions(PaintTarget.Reduction[]? reductions)
    {
        if (reductions is not null) _spareReductions.Push(reductions);
    }

    /// <summary>A surface's batch slots (made as it first needs each), ones a destroyed surface left if there are any.</summary>
    public PaintTarget.BatchSlot?[] RentBatchSlots(int count) =>
        _spareBatchSlots.TryPop(out var slots) ? slots : new PaintTarget.BatchSlot?[count];

    public void ReturnBatchSlots(PaintTarget.BatchSlot?[]? slots)
    {
        if (slots is not null) _spareBatchSlots.Push(slots);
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

    /// <summary>Draws the frame's batches after the late updates, before the frame is shown.</summary>
    private sealed class BatchFlusher(PaintShared shared) : IFrameSystem
    {
        public void FixedStep(float dt)
        {
        }

        public void LateFrame()
        {
            if (shared.waitAtFrameEnd) shared.FlushBatches();
        }
    }
}
