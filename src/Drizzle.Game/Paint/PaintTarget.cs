using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Drizzle.Engine;
using Drizzle.Engine.Jobs;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Paint;

/// <summary>
/// A paintable surface: twelve paint channels in three textures of four, laid over the mesh by its uvs.
/// Emitters queue splats; the surface draws up to ten of them per frame in one batch, ping-ponging each
/// channel texture with its alternate, and the class-level tally reduces the primaries to coverage scores,
/// each texel counted by the world area it stands for. Everything the class shares between surfaces
/// belongs to one world.
/// </summary>
public sealed class PaintTarget : Component
{
    /// <summary>Splats drawn by one batch.</summary>
    public const int SplatsPerBatch = 10;

    /// <summary>What one wholly covered surface of <see cref="unitArea"/> adds to its colour's tally.</summary>
    public const float FullTally = 16f;

    private const string SplatTexProperty = "_SplatTex";
    private const string SplatTex2Property = "_SplatTex2";
    private const string SplatTex3Property = "_SplatTex3";
    private const string PaintTexProperty = "_PaintTex";
    private const string MainTex2Property = "_MainTex2";
    private const string MainTex3Property = "_MainTex3";

    // Settings.
    public TextureSize paintTextureSize = TextureSize.Texture256x256;
    public bool SetupOnStart;
    public bool PaintAllSplats;
    public PaintDebug debugTexture = PaintDebug.none;
    /// <summary>
    /// The world area that counts <see cref="FullTally"/> when covered, the same for every surface of a stage
    /// (its ground piece's) so that points follow area; 0 lets this surface count as one whole on its own.
    /// </summary>
    public float unitArea;
    /// <summary>Surfaces that meet this one edge to edge: a splat reaching over the seam goes on over there.</summary>
    public readonly List<PaintTarget> neighbours = [];

    // Per-surface state.
    public Camera? renderCamera;
    public RenderTexture? splatTex;
    public RenderTexture? splatTexAlt;
    /// <summary>Picking copy; picking is not part of a match, so it is never made.</summary>
    public Texture2D? splatTexPick;
    public RenderTexture? splatTex2;
    public RenderTexture? splatTexAlt2;
    public Texture2D? splatTexPick2;
    public RenderTexture? splatTex3;
    public RenderTexture? splatTexAlt3;
    public Texture2D? splatTexPick3;
    public bool bPickDirty = true;
    public bool validTarget;
    public bool bHasMeshCollider;
    public RenderTexture? worldPosTex;
    /// <summary>
    /// What the surface's look reads of its paint, made by pass 5 after every batch (only where a window
    /// shows it): the colour of each texel and of three of its neighbours, in one texture instead of three.
    /// </summary>
    public RenderTexture? paintTex;
    public readonly PaintQueue m_Splats = new();
    public bool evenFrame;
    public bool setupComplete;
    public MeshRenderer? paintRenderer;
    public Material? paintBlitMaterial;
    public Material? paintBlitMaterial2;
    public Material? paintBlitMaterial3;
    public Material? worldPosMaterial;
    /// <summary>Per texel of the tally's coverage, the world area it stands for (see <see cref="TexelAreas"/>).</summary>
    public Texture2D? texelAreas;
    /// <summary>The world area of the surface that paint can reach, measured at set-up.</summary>
    public float paintableArea;

    private readonly CommandBuffer m_Commands = new() { Name = "Paint" };
    // This frame's batch, on a helper thread until the frame's end or until something reads the paint. Where
    // batches run across frames a surface keeps a few going, in order, each with its own buffer and materials: a
    // new batch waits only for the oldest, so the helper has frames more to take them.
    private const int BatchesInFlight = 3;
    private BatchSlot?[]? m_Slots;
    private int m_NextSlot;
    internal bool batchPending;
    internal readonly JobGroup batchJobs = new(inOrder: true);
    private Reduction[] m_Reductions = [];
    // The transform the world positions were rendered for; a different one means they are stale.
    private Matrix4x4 m_RenderedMatrix;
    private bool m_PositionsRendered;

    // Shared by every surface of the world.

    /// <summary>Coverage of channels 0-3 (Red, Green, Blue, Yellow) from the latest tally.</summary>
    public static Vector4 scores
    {
        get => PaintShared.Peek()?.scores ?? default;
        set => PaintShared.Get().scores = value;
    }

    /// <summary>Coverage of channels 4-7.</summary>
    public static Vector4 scores2
    {
        get => PaintShared.Peek()?.scores2 ?? default;
        set => PaintShared.Get().scores2 = value;
    }

    /// <summary>Coverage of channels 8-11.</summary>
    public static Vector4 scores3
    {
        get => PaintShared.Peek()?.scores3 ?? default;
        set => PaintShared.Get().scores3 = value;
    }

    public static RenderTexture? RT256 => PaintShared.Peek()?.RT256;
    public static RenderTexture? RT2562 => PaintShared.Peek()?.RT2562;
    public static RenderTexture? RT2563 => PaintShared.Peek()?.RT2563;

    /// <summary>Scratch frame that splat matrices are built with; made at the first splat.</summary>
    public static SceneObject? splatObject => PaintShared.Peek()?.splatObject;

    /// <summary>The all-zero mask for a texture a splat does not colour.</summary>
    public static Vector4 splatChannel => PaintShared.Peek()?.splatChannel ?? Vector4.Zero;

    /// <summary>What this surface adds to its colour's tally when wholly covered: 16 x its paintable area over the unit.</summary>
    public float FullCoverage => paintableArea > 0f ? FullTally * (paintableArea / (unitArea > 0f ? unitArea : paintableArea)) : 0f;

    private int Size => (int)paintTextureSize;

    private Vector4 SizeVector => new(Size, Size, 0f, 0f);

    protected override void OnStart()
    {
        CheckValid();
        if (validTarget && SetupOnStart) SetupPaint();
    }

    protected override void OnUpdate()
    {
        if (!PaintAllSplats)
        {
            PaintSplats();
            return;
        }
        while (validTarget && m_Splats.Count > 0) PaintSplats();
    }

    protected override void OnDestroy()
    {
        // A rebuild destroys the stage's surfaces and makes the same ones again: what they held serves the new ones.
        if (PaintShared.Peek() is not { } shared) return;
        FlushOwnBatch();
        ReturnTextures(shared);
        shared.ReturnAreas(texelAreas);
        texelAreas = null;
        shared.ReturnReductions(m_Reductions.Length == 0 ? null : m_Reductions);
        m_Reductions = [];
        shared.ReturnBatchSlots(m_Slots);
        m_Slots = null;
        setupComplete = false;
    }

    private void ReturnTextures(PaintShared shared)
    {
        shared.ReturnTexture(splatTex);
        shared.ReturnTexture(splatTexAlt);
        shared.ReturnTexture(splatTex2);
        shared.ReturnTexture(splatTexAlt2);
        shared.ReturnTexture(splatTex3);
        shared.ReturnTexture(splatTexAlt3);
        shared.ReturnTexture(worldPosTex);
        shared.ReturnTexture(paintTex);
        splatTex = splatTexAlt = splatTex2 = splatTexAlt2 = splatTex3 = splatTexAlt3 = worldPosTex = paintTex = null;
    }

    /// <summary>A surface needs a renderer whose every material is a paint shader; otherwise it stays inert.</summary>
    public void CheckValid()
    {
        paintRenderer = GetComponent<MeshRenderer>();
        if (paintRenderer is null) return;
        foreach (var material in paintRenderer.SharedMaterials)
            if (!material.ShaderName.Contains("Paint", StringComparison.Ordinal)) return;
        validTarget = true;
        if (GetComponent<MeshCollider>() is not null) bHasMeshCollider = true;
    }

    public void SetupPaint()
    {
        FlushOwnBatch();
        if (m_Reductions.Length == 0) m_Reductions = PaintShared.Get().RentReductions();
        CreateCamera();
        CreateMaterials();
        CreateTextures();
        RenderTextures();
        MeasureAreas();
        setupComplete = true;
    }

    /// <summary>
    /// Weighs every texel of the tally by the world area it stands for, once: from the uvs, the scale and
    /// the turn of the object, leaving out what solid scenery rests against (characters do not count).
    /// </summary>
    private void MeasureAreas()
    {
        var renderer = Renderer;
        var toWorld = Transform.WorldMatrix;
        var physics = World.Physics;
        physics.SyncTransforms();
        var mesh = renderer.Mesh;
        var reach = Bounds.Transform(mesh.Bounds.Center, mesh.Bounds.Extents + new Vector3(0.05f), toWorld);
        var solids = new List<Collider>();
        foreach (var collider in physics.Colliders)
            if (!collider.IsTrigger && collider is not CharacterMover && collider.SceneObject != SceneObject && collider.Bounds.Intersects(reach))
                solids.Add(collider);
        texelAreas ??= PaintShared.Get().RentAreas();
        paintableArea = TexelAreas.Build(mesh, renderer.MaterialCount, toWorld, solids, MemoryMarshal.Cast<byte, uint>(texelAreas.GetWritableBytes()));
        paintBlitMaterial!.SetTexture(PaintBlitShader.TexelAreasProperty, texelAreas);
        paintBlitMaterial2!.SetTexture(PaintBlitShader.TexelAreasProperty, texelAreas);
        paintBlitMaterial3!.SetTexture(PaintBlitShader.TexelAreasProperty, texelAreas);
    }

    /// <summary>Finds the one shared off-screen paint camera, or makes it.</summary>
    public void CreateCamera()
    {
        var existing = World.Scene.Find("PaintCamera");
        renderCamera = existing?.GetComponent<Camera>();
        if (renderCamera is not null) return;
        var cameraObject = existing ?? new SceneObject("PaintCamera");
        var t = cameraObject.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        renderCamera = cameraObject.AddComponent(new Camera
        {
            ClearFlags = CameraClearFlags.SolidColor,
            BackgroundColor = new Color(0f, 0f, 0f, 0f),
            Orthographic = true,
            OrthographicSize = 1f,
            Aspect = 1f,
            NearClip = 0f,
            FarClip = 1f,
            UseOcclusionCulling = false,
            Enabled = false,
        });
        if (existing is null) World.Scene.Add(cameraObject);
    }

    public void CreateMaterials()
    {
        paintBlitMaterial = new Material(PaintBlitShader.ShaderName) { Name = "PaintBlit" };
        paintBlitMaterial2 = new Material(PaintBlitShader.ShaderName) { Name = "PaintBlit2" };
        paintBlitMaterial3 = new Material(PaintBlitShader.ShaderName) { Name = "PaintBlit3" };
        worldPosMaterial = new Material(PaintPosShader.ShaderName) { Name = "PaintPos" };
    }

    public void CreateTextures()
    {
        var s = Size;
        var shared = PaintShared.Get();
        ReturnTextures(shared);
        splatTex = shared.RentTexture(s, TextureFormat.RGBA32, "splatTex");
        splatTexAlt = shared.RentTexture(s, TextureFormat.RGBA32, "splatTexAlt");
        splatTex2 = shared.RentTexture(s, TextureFormat.RGBA32, "splatTex2");
        splatTexAlt2 = shared.RentTexture(s, TextureFormat.RGBA32, "splatTexAlt2");
        splatTex3 = shared.RentTexture(s, TextureFormat.RGBA32, "splatTex3");
        splatTexAlt3 = shared.RentTexture(s, TextureFormat.RGBA32, "splatTexAlt3");
        worldPosTex = shared.RentTexture(s, TextureFormat.RGBAFloat, "worldPosTex");
        if (World.HasWindow) paintTex = shared.RentTexture(s, TextureFormat.RGBA32, "paintTex");
        foreach (var material in Renderer.Materials)
        {
            if (paintTex is not null) material.SetTexture(PaintTexProperty, paintTex);
            material.SetTexture(SplatTexProperty, splatTex);
            material.SetTexture(SplatTex2Property, splatTex2);
            material.SetTexture(SplatTex3Property, splatTex3);
            material.SetTexture(PaintBlitShader.WorldPosTexProperty, worldPosTex);
            material.SetVector(PaintBlitShader.SplatTexSizeProperty, SizeVector);
        }
    }

    /// <summary>Renders the surface's world positions into texture space, then grows them over the uv seams.</summary>
    public void RenderTextures()
    {
        FlushOwnBatch();
        var renderer = Renderer;
        m_RenderedMatrix = Transform.WorldMatrix;
        m_PositionsRendered = true;
        var positions = worldPosTex!;
        m_Commands.Clear();
        m_Commands.SetRenderTarget(positions);
        m_Commands.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 0f));
        for (var i = 0; i < renderer.MaterialCount; i++) m_Commands.DrawRenderer(renderer, worldPosMaterial!, i);
        RunOnCamera();

        var graphics = World.Graphics;
        var size = SizeVector;
        // The scratch of the growing passes goes back to the pool at once, so the surfaces of a stage share one.
        var shared = PaintShared.Get();
        var scratch = shared.RentTexture(Size, TextureFormat.RGBAFloat, "worldPosTexTemp");
        GrowPositions(graphics, paintBlitMaterial!, size, scratch);
        GrowPositions(graphics, paintBlitMaterial2!, size, scratch);
        GrowPositions(graphics, paintBlitMaterial3!, size, scratch);
        shared.ReturnTexture(scratch);

        switch (debugTexture)
        {
            case PaintDebug.worldPosTex:
                renderer.Material.SetTexture(Material.MainTextureProperty, worldPosTex);
                break;
            case PaintDebug.splatTex:
                renderer.Material.SetTexture(Material.MainTextureProperty, splatTex);
                renderer.Material.SetTexture(MainTex2Property, splatTex2);
                renderer.Material.SetTexture(MainTex3Property, splatTex3);
                break;
        }
    }

    /// <summary>Queues a splat; it is drawn by a later batch.</summary>
    public void PaintSplat(Paint paint) => m_Splats.Add(paint);

    /// <summary>Draws one batch: up to ten queued splats that share the oldest splat's brush texture.</summary>
    public void PaintSplats()
    {
        if (!validTarget || m_Splats.Count == 0) return;
        var shared = PaintShared.Get();
        var inFlight = shared.waitAtFrameEnd ? 1 : BatchesInFlight;
        if (inFlight > 1) shared.FlushOlderBatches(this, inFlight - 1);
        else FlushOwnBatch();
        bPickDirty = true;
        if (!setupComplete) SetupPaint();
        if (TransformChanged) RenderTextures();

        // Each batch in flight draws with its own buffer and materials (the ones before may still read theirs).
        var slots = m_Slots ??= shared.RentBatchSlots(BatchesInFlight);
        var index = m_NextSlot % inFlight;
        m_NextSlot = index + 1;
        var slot = slots[index] ??= new BatchSlot(ownMaterials: index > 0);
        if (index == 0) slot.UseMaterials(paintBlitMaterial!, paintBlitMaterial2!, paintBlitMaterial3!);

        var zero = shared.splatChannel;
        var brushTexture = m_Splats[0].brush?.splatTexture;
        var k = 0;
        var walked = 0;
        for (var i = 0; i < m_Splats.Count && k < SplatsPerBatch; i++)
        {
            var paint = m_Splats[i];
            if (!ReferenceEquals(paint.brush?.splatTexture, brushTexture)) continue;
            m_Splats.Take(i);
            walked = i + 1;
            slot.matrices[k] = paint.paintMatrix;
            slot.scaleBias[k] = paint.scaleBias;
            // The channel is read now: a brush switched to another colour since queueing picks the new texture.
            var channel = paint.brush?.splatChannel ?? -1;
            slot.masks1[k] = channel is >= 0 and <= 3 ? paint.channelMask : zero;
            slot.masks2[k] = channel is >= 4 and <= 7 ? paint.channelMask : zero;
            slot.masks3[k] = channel is >= 8 and <= 11 ? paint.channelMask : zero;
            shared.ReturnPaint(paint);
            k++;
        }
        m_Splats.RemoveTaken(walked);

        slot.count = k;
        slot.size = SizeVector;
        slot.worldPos = worldPosTex;

        var batch = slot.Begin();
        if (evenFrame)
        {
            slot.DrawSplats(brushTexture, [splatTexAlt!, splatTexAlt2!, splatTexAlt3!], [splatTex!, splatTex2!, splatTex3!]);
            Show(splatTex!, splatTex2!, splatTex3!);
            DrawDisplay(slot, splatTex!, splatTex2!, splatTex3!);
            evenFrame = false;
        }
        else
        {
            slot.DrawSplats(brushTexture, [splatTex!, splatTex2!, splatTex3!], [splatTexAlt!, splatTexAlt2!, splatTexAlt3!]);
            Show(splatTexAlt!, splatTexAlt2!, splatTexAlt3!);
            DrawDisplay(slot, splatTexAlt!, splatTexAlt2!, splatTexAlt3!);
            evenFrame = true;
        }
        shared.QueueBatch(this, batch);
    }

    /// <summary>Draws every surface's queued batch now; the frame's end does it anyway, unless batches run across frames.</summary>
    public static void FlushBatches() => PaintShared.Peek()?.FlushBatches();

    /// <summary>
    /// Lets this world's paint batches run on past the end of the frame, for a world nothing draws: whatever
    /// reads a surface's paint waits for its batch first.
    /// </summary>
    public static void LetBatchesRunAcrossFrames() => PaintShared.Get().waitAtFrameEnd = false;

    private void FlushOwnBatch()
    {
        if (batchPending) PaintShared.Peek()?.FlushBatch(this);
    }

    /// <summary>
    /// The mask of a channel within its texture: the remainder by 4 (truncated, so it keeps the sign of
    /// <paramref name="num"/>) picks the component; a negative remainder gives the all-zero mask.
    /// </summary>
    public static Vector4 GetChannelMask(int num)
    {
        var r = num - (4 * (num / 4));
        return r switch
        {
            0 => new Vector4(1f, 0f, 0f, 0f),
            1 => new Vector4(0f, 1f, 0f, 0f),
            2 => new Vector4(0f, 0f, 1f, 0f),
            3 => new Vector4(0f, 0f, 0f, 1f),
            _ => splatChannel,
        };
    }

    /// <summary>Wipes all twelve channels; the queue, world positions and scores stay as they are.</summary>
    public void ClearPaint()
    {
        if (!setupComplete) return;
        FlushOwnBatch();
        m_Commands.Clear();
        ClearTarget(splatTex!);
        ClearTarget(splatTexAlt!);
        ClearTarget(splatTex2!);
        ClearTarget(splatTexAlt2!);
        ClearTarget(splatTex3!);
        ClearTarget(splatTexAlt3!);
        if (paintTex is not null) ClearTarget(paintTex);
        RunOnCamera();
    }

    /// <summary>Wipes every valid surface on an active object of the scene.</summary>
    public static void ClearAllPaint()
    {
        var world = World.Current;
        var shared = PaintShared.Get();
        var surfaces = shared.surfaces;
        surfaces.Clear();
        world.Scene.FindAll(surfaces);
        world.Log.Debug("PaintTarget:" + surfaces.Count);
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (!surface.validTarget) continue;
            surface.ClearPaint();
            world.Log.Debug("Clear:" + surface.SceneObject);
        }
        surfaces.Clear();
    }

    /// <summary>
    /// Recomputes the twelve coverage scores: each surface's primary textures through pass 3, weighed by
    /// the world area of each texel, and a read-back of one texel per texture.
    /// </summary>
    public static void TallyScore()
    {
        var world = World.Current;
        var shared = PaintShared.Get();
        shared.FlushBatches();
        shared.scores = default;
        shared.scores2 = default;
        shared.scores3 = default;
        shared.RT256 ??= CreateCoverage();
        shared.RT2562 ??= CreateCoverage();
        shared.RT2563 ??= CreateCoverage();

        var surfaces = shared.surfaces;
        surfaces.Clear();
        world.Scene.FindAll(surfaces);
        var graphics = world.Graphics;
        var last = -1;
        for (var i = 0; i < surfaces.Count; i++)
            if (surfaces[i].validTarget && surfaces[i].setupComplete) last = i;
        // Every reduction is independent: each surface reduces into its own textures on the helper threads,
        // all but the last, which uses the shared ones and leaves them as reducing in turn would.
        for (var i = 0; i <= last; i++)
        {
            var surface = surfaces[i];
            if (!surface.validTarget || !surface.setupComplete) continue;
            surface.StartReduce(graphics, shared, i == last);
        }
        graphics.WaitForAsync();
        for (var i = 0; i <= last; i++)
        {
            var surface = surfaces[i];
            if (!surface.validTarget || !surface.setupComplete) continue;
            var full = surface.FullCoverage;
            shared.scores += surface.m_Reductions[0].Read() * full;
            shared.scores2 += surface.m_Reductions[1].Read() * full;
            shared.scores3 += surface.m_Reductions[2].Read() * full;
        }
        surfaces.Clear();
    }

    /// <summary>The share of the paintable world area painted in any colour at the latest tally, 0 to 1.</summary>
    public static float PaintedShare()
    {
        var shared = PaintShared.Peek();
        if (shared is null) return 0f;
        var surfaces = shared.surfaces;
        surfaces.Clear();
        World.Current.Scene.FindAll(surfaces);
        var full = 0f;
        foreach (var surface in surfaces)
            if (surface.validTarget && surface.setupComplete) full += surface.FullCoverage;
        surfaces.Clear();
        if (full <= 0f) return 0f;
        var sum = shared.scores + shared.scores2 + shared.scores3;
        return (sum.X + sum.Y + sum.Z + sum.W) / full;
    }

    private void StartReduce(Graphics graphics, PaintShared shared, bool useShared)
    {
        m_Reductions[0].Start(graphics, splatTex!, paintBlitMaterial!, useShared ? shared.RT256 : null);
        m_Reductions[1].Start(graphics, splatTex2!, paintBlitMaterial2!, useShared ? shared.RT2562 : null);
        m_Reductions[2].Start(graphics, splatTex3!, paintBlitMaterial3!, useShared ? shared.RT2563 : null);
    }

    /// <summary>Builds one splat frame at a contact and queues it on <paramref name="target"/>.</summary>
    public static void PaintObject(PaintTarget? target, Vector3 point, Vector3 normal, Brush brush)
    {
        if (target is null || !target.validTarget) return;
        var shared = PaintShared.Get();
        var frame = (shared.splatObject ??= new SceneObject("splatObject")).Transform;
        frame.Position = point;
        var side = Vector3.Cross(normal, Vector3.UnitY);
        frame.Rotation = side.Length() > 0.001f ? MathUtil.LookRotation(side, normal) : Quaternion.Identity;
        var random = target.World.Random;
        var factor = random.Range(brush.splatRandomScaleMin, brush.splatRandomScaleMax);
        RotateAboutNormal(frame, normal, brush.splatRotation);
        RotateAboutNormal(frame, normal, random.Range(-brush.splatRandomRotation, brush.splatRandomRotation));
        frame.LocalScale = new Vector3(factor * brush.splatScale);
        Matrix4x4.Invert(frame.WorldMatrix, out var worldToLocal);
        var paint = shared.RentPaint();
        paint.paintMatrix = worldToLocal;
        paint.channelMask = GetChannelMask(brush.splatChannel);
        paint.scaleBias = brush.getTile();
        paint.brush = brush;
        target.PaintSplat(paint);

        // The same splat goes on over a seam, each surface painting its own texels only.
        var reach = factor * brush.splatScale * SplatReach;
        foreach (var neighbour in target.neighbours)
        {
            if (!neighbour.validTarget || !neighbour.Reaches(point, reach)) continue;
            var copy = shared.RentPaint();
            copy.paintMatrix = paint.paintMatrix;
            copy.channelMask = paint.channelMask;
            copy.scaleBias = paint.scaleBias;
            copy.brush = brush;
            neighbour.PaintSplat(copy);
        }
    }

    // How far from its centre a splat of size 1 can cover: the corner of its square at the edge of its slab.
    private static readonly float SplatReach = MathF.Sqrt(0.5f + (PaintBlitShader.SlabHalfThickness * PaintBlitShader.SlabHalfThickness));

    /// <summary>Whether a splat around <paramref name="point"/> of this reach can touch the surface's world box.</summary>
    private bool Reaches(Vector3 point, float reach)
    {
        var bounds = Renderer.Mesh.Bounds;
        var box = Bounds.Transform(bounds.Center, bounds.Extents, Transform.WorldMatrix);
        return Vector3.DistanceSquared(Vector3.Clamp(point, box.Min, box.Max), point) <= reach * reach;
    }

    private MeshRenderer Renderer => paintRenderer ?? throw new InvalidOperationException($"Paint surface '{Name}' has no renderer.");

    private bool TransformChanged => !m_PositionsRendered || Transform.WorldMatrix != m_RenderedMatrix;

    private static RenderTexture CreateCoverage()
    {
        var coverage = new RenderTexture(TexelAreas.Size, TexelAreas.Size, 0, TextureFormat.RGBA32) { Name = "RT256" };
        coverage.Create();
        return coverage;
    }

    /// <summary>
    /// One channel texture's share of the tally: pass 6 (pass 3, then pass 4 weighing the coverage by texel
    /// areas, without the coverage in between, redoing only what changed) into one float texel, read back.
    /// Given the shared coverage, pass 3 fills it too. It remembers what it was made from, so an unchanged
    /// texture is not reduced again.
    /// </summary>
    internal sealed class Reduction
    {
        private readonly CommandBuffer _commands = new() { Name = "Tally" };
        private readonly RenderTexture _share = CreateShare();
        private bool _started;
        private Texture? _source;
        private long _sourceVersion = -1;
        private Vector4 _value;

        /// <summary>Starts the reduction, through <paramref name="sharedCoverage"/> when given.</summary>
        public void Start(Graphics graphics, RenderTexture channels, Material material, RenderTexture? sharedCoverage)
        {
            if (sharedCoverage is null && ReferenceEquals(_source, channels) && _sourceVersion == channels.Version)
            {
                // The blit would have pointed the material at the texture; nothing else changes.
                material.SetTexture(Material.MainTextureProperty, channels);
                _started = false;
                return;
            }
            _commands.Clear();
            if (sharedCoverage is not null) _commands.Blit(channels, sharedCoverage, material, 3);
            _commands.Blit(channels, _share, material, 6);
            _source = channels;
            _sourceVersion = channels.Version;
            _started = true;
            graphics.ExecuteAsync(_commands);
        }

        /// <summary>The covered share of the surface's area per channel; once the started work is done.</summary>
        public Vector4 Read()
        {
            if (!_started) return _value;
            _started = false;
            _value = _share.Load(0, 0);
            return _value;
        }

        private static RenderTexture CreateShare()
        {
            var share = new RenderTexture(1, 1, 0, TextureFormat.RGBAFloat) { Name = "Share" };
            share.Create();
            return share;
        }
    }

    private static void RotateAboutNormal(Transform frame, Vector3 normal, float degrees)
    {
        // The frame sits on the axis, so turning about it leaves the position where it is.
        var length = normal.Length();
        if (length < 1e-6f) return;
        var turn = Quaternion.CreateFromAxisAngle(normal / length, degrees * MathUtil.Deg2Rad);
        frame.Rotation = Quaternion.Normalize(turn * frame.Rotation);
    }

    private void GrowPositions(Graphics graphics, Material material, Vector4 size, RenderTexture scratch)
    {
        material.SetVector(PaintBlitShader.SplatTexSizeProperty, size);
        graphics.Blit(worldPosTex, scratch, material, 2);
        graphics.Blit(scratch, worldPosTex!, material, 2);
    }

    /// <summary>After the batch, the look's texture follows the channel textures now shown.</summary>
    private void DrawDisplay(BatchSlot slot, RenderTexture tex, RenderTexture tex2, RenderTexture tex3)
    {
        if (paintTex is null) return;
        slot.shown2 = tex2;
        slot.shown3 = tex3;
        slot.batch.Blit(tex, paintTex, slot.Material(0), 5);
    }

    /// <summary>
    /// One batch: its buffer, the three channel materials it draws with and what it hands them. The hand-over is
    /// the buffer's first step, so where the batch runs on a helper the game thread only fills these arrays.
    /// The next stage's surfaces take over what a destroyed one leaves, materials included: everything they read
    /// is handed over again with each batch.
    /// </summary>
    internal sealed class BatchSlot
    {
        // The materials' arrays hold a whole batch: set whole once, they take only the filled entries after that.
        private static readonly Matrix4x4[] s_noMatrices = new Matrix4x4[SplatsPerBatch];
        private static readonly Vector4[] s_noVectors = new Vector4[SplatsPerBatch];

        public readonly CommandBuffer batch = new() { Name = "PaintBatch" };
        public readonly Matrix4x4[] matrices = new Matrix4x4[SplatsPerBatch];
        public readonly Vector4[] scaleBias = new Vector4[SplatsPerBatch];
        public readonly Vector4[] masks1 = new Vector4[SplatsPerBatch];
        public readonly Vector4[] masks2 = new Vector4[SplatsPerBatch];
        public readonly Vector4[] masks3 = new Vector4[SplatsPerBatch];
        public int count;
        public Vector4 size;
        public Texture? worldPos;
        public RenderTexture? shown2;
        public RenderTexture? shown3;
        private readonly Material[] _materials = new Material[3];
        private readonly RenderTexture?[] _last = new RenderTexture?[3];
        private readonly Action _handOver;

        public BatchSlot(bool ownMaterials)
        {
            _handOver = HandOver;
            if (!ownMaterials) return;
            for (var c = 0; c < 3; c++) _materials[c] = new Material(PaintBlitShader.ShaderName) { Name = "PaintBlit" + (c == 0 ? "" : (c + 1).ToString(CultureInfo.InvariantCulture)) };
        }

        public void UseMaterials(Material blit, Material blit2, Material blit3) => (_materials[0], _materials[1], _materials[2]) = (blit, blit2, blit3);

        public Material Material(int channelTexture) => _materials[channelTexture];

        /// <summary>Starts the buffer again, with the hand-over first.</summary>
        public CommandBuffer Begin()
        {
            shown2 = shown3 = null;
            batch.Clear();
            batch.Invoke(_handOver);
            return batch;
        }

        /// <summary>Pass 0 for each channel texture, from the last drawn into the other.</summary>
        public void DrawSplats(Texture? brush, ReadOnlySpan<RenderTexture> last, ReadOnlySpan<RenderTexture> targets)
        {
            for (var c = 0; c < 3; c++)
            {
                _last[c] = last[c];
                batch.Blit(brush, targets[c], _materials[c], 0);
            }
        }

        private void HandOver()
        {
            Set(_materials[0], masks1, _last[0]);
            Set(_materials[1], masks2, _last[1]);
            Set(_materials[2], masks3, _last[2]);
            if (shown2 is null) return;
            _materials[0].SetTexture(PaintBlitShader.SplatTex2Property, shown2);
            _materials[0].SetTexture(PaintBlitShader.SplatTex3Property, shown3);
        }

        private void Set(Material material, Vector4[] masks, RenderTexture? last)
        {
            material.SetVector(PaintBlitShader.SplatTexSizeProperty, size);
            if (material.GetMatrixArray(PaintBlitShader.SplatMatrixProperty).Length == 0)
            {
                material.SetMatrixArray(PaintBlitShader.SplatMatrixProperty, s_noMatrices);
                material.SetVectorArray(PaintBlitShader.SplatScaleBiasProperty, s_noVectors);
                material.SetVectorArray(PaintBlitShader.SplatChannelMaskProperty, s_noVectors);
            }
            // The material clears what it held above the count.
            material.SetMatrixArray(PaintBlitShader.SplatMatrixProperty, matrices.AsSpan(0, count));
            material.SetVectorArray(PaintBlitShader.SplatScaleBiasProperty, scaleBias.AsSpan(0, count));
            material.SetVectorArray(PaintBlitShader.SplatChannelMaskProperty, masks.AsSpan(0, count));
            material.SetInt(PaintBlitShader.TotalSplatsProperty, count);
            material.SetTexture(PaintBlitShader.WorldPosTexProperty, worldPos);
            material.SetTexture(PaintBlitShader.LastSplatTexProperty, last);
        }
    }

    private void Show(RenderTexture tex, RenderTexture tex2, RenderTexture tex3)
    {
        // Only a window draws the surface (its look texture is made only there); headless nothing reads what is shown.
        if (paintTex is null) return;
        foreach (var material in Renderer.Materials)
        {
            material.SetTexture(SplatTexProperty, tex);
            material.SetTexture(SplatTex2Property, tex2);
            material.SetTexture(SplatTex3Property, tex3);
        }
    }

    private void ClearTarget(RenderTexture texture)
    {
        m_Commands.SetRenderTarget(texture);
        m_Commands.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 0f));
    }

    /// <summary>The paint camera's one-shot use: attach the commands after everything, render once, detach.</summary>
    private void RunOnCamera()
    {
        if (renderCamera is null || renderCamera.SceneObject.IsDestroyed) CreateCamera();
        var camera = renderCamera!;
        camera.AddCommandBuffer(CameraEvent.AfterEverything, m_Commands);
        camera.Render();
        camera.RemoveAllCommandBuffers();
    }
}
