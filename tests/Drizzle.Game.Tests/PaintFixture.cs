using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Paint;
using Microsoft.Extensions.Logging;

namespace Drizzle.Game.Tests;

/// <summary>A bare world with the paint shaders, where tests put plain paint surfaces and splats.</summary>
internal sealed class PaintFixture : IDisposable
{
    public const string SurfaceShader = "Drizzle/PaintSurface";

    private readonly ILoggerFactory _loggers;

    public PaintFixture(int seed = 1)
    {
        Log = new MemoryLoggerProvider();
        _loggers = LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Debug));
        World = new World(new WorldOptions { LoggerFactory = _loggers, Seed = seed });
        PaintShaders.Register(World);
    }

    public World World { get; }
    public MemoryLoggerProvider Log { get; }

    /// <summary>A 10 x 10 plane at the origin facing up (uv (0, 0) at x = z = -5), or any mesh.</summary>
    public PaintTarget Surface(string name = "Ground", TextureSize size = TextureSize.Texture32x32, Mesh? mesh = null,
        int slots = 1, string shader = SurfaceShader, bool setupOnStart = true, bool paintAll = false)
    {
        var obj = new SceneObject(name);
        if (mesh is null) obj.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh ?? Mesh.Plane;
        var materials = new Material[slots];
        for (var i = 0; i < slots; i++) materials[i] = new Material(shader);
        renderer.SharedMaterials = materials;
        var target = obj.AddComponent(new PaintTarget { paintTextureSize = size, SetupOnStart = setupOnStart, PaintAllSplats = paintAll });
        World.Scene.Add(obj);
        return target;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>A square brush (no atlas) of a fixed size and turn.</summary>
    public static Brush SquareBrush(float size, int channel = 0, Texture? texture = null) => new()
    {
        splatTexture = texture,
        splatScale = size,
        splatRandomRotation = 0f,
        splatChannel = channel,
    };

    /// <summary>Queues a splat straight down onto a plane surface.</summary>
    public void Splat(PaintTarget target, float x, float z, Brush brush)
    {
        World.MakeCurrent();
        PaintTarget.PaintObject(target, new Vector3(x, 0f, z), Vector3.UnitY, brush);
    }

    /// <summary>The texel under world point (x, z) of the fixture's default plane.</summary>
    public static (int X, int Y) PlaneTexel(PaintTarget target, float x, float z)
    {
        var s = (int)target.paintTextureSize;
        return ((int)MathF.Floor(((x / 10f) + 0.5f) * s), (int)MathF.Floor(((z / 10f) + 0.5f) * s));
    }

    /// <summary>The channel bytes of a texel as "rgba" digits of 0 or 1 (a half or more counts as 1).</summary>
    public static string Bits(Texture texture, int x, int y)
    {
        var v = texture.Load(x, y);
        return $"{Bit(v.X)}{Bit(v.Y)}{Bit(v.Z)}{Bit(v.W)}";

        static char Bit(float f) => f >= 0.5f ? '1' : '0';
    }

    public static bool IsBlank(Texture texture)
    {
        foreach (var b in texture.GetRawData())
            if (b != 0) return false;
        return true;
    }

    /// <summary>
    /// A box of 2 x 2 x 2 whose six faces lie apart in a 3 x 2 grid of uv cells, with gaps between them
    /// (so the seams need growing), as three sub-meshes of two faces each.
    /// </summary>
    public static Mesh UnwrappedBox() => Mesh.CreateUnwrappedBox(2f, facePairsAsSubMeshes: true);

    /// <summary>
    /// An atlas of <paramref name="columns"/> x <paramref name="rows"/> ragged splats: a body with spikes that
    /// reach out near the tile's edge, a hole off the centre, and drops lying apart, with hard and soft rims.
    /// </summary>
    public static Texture2D RaggedAtlas(int columns, int rows, int tileSize)
    {
        var atlas = new Texture2D(columns * tileSize, rows * tileSize) { Name = "Ragged" };
        for (var t = 0; t < columns * rows; t++)
            for (var y = 0; y < tileSize; y++)
                for (var x = 0; x < tileSize; x++)
                {
                    var dx = ((x + 0.5f) / tileSize) - 0.5f;
                    var dy = ((y + 0.5f) / tileSize) - 0.5f;
                    var r = MathF.Sqrt((dx * dx) + (dy * dy));
                    var angle = MathF.Atan2(dy, dx) + t;
                    var rim = 0.22f + (0.03f * t) + (0.16f * MathF.Pow(MathF.Max(0f, MathF.Sin((5 + t) * angle)), 8f));
                    var inside = rim - r;
                    // A hole, and a drop apart from the body.
                    inside = MathF.Min(inside, Distance(dx, dy, 0.06f, -0.05f) - 0.04f);
                    inside = MathF.Max(inside, 0.05f - Distance(dx, dy, -0.36f, 0.34f));
                    var sharpness = t % 2 == 0 ? 60f : 14f;
                    var alpha = Math.Clamp((inside * sharpness) + 0.5f, 0f, 1f);
                    atlas.SetPixel(((t % columns) * tileSize) + x, ((t / columns) * tileSize) + y, new Color(1f, 1f, 1f, alpha));
                }
        return atlas;

        static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
    }

    /// <summary>An atlas of <paramref name="tiles"/> round splats side by side, alpha falling off softly at their rims.</summary>
    public static Texture2D BlobAtlas(int tiles, int tileSize)
    {
        var atlas = new Texture2D(tiles * tileSize, tileSize) { Name = "Blobs" };
        for (var t = 0; t < tiles; t++)
            for (var y = 0; y < tileSize; y++)
                for (var x = 0; x < tileSize; x++)
                {
                    var dx = ((x + 0.5f) / tileSize) - 0.5f;
                    var dy = ((y + 0.5f) / tileSize) - 0.5f;
                    // Each tile a little lumpier than the last.
                    var angle = MathF.Atan2(dy, dx);
                    var radius = 0.36f + (0.05f * t * MathF.Sin(3f * angle));
                    var alpha = Math.Clamp(((radius - MathF.Sqrt((dx * dx) + (dy * dy))) * 12f) + 0.5f, 0f, 1f);
                    atlas.SetPixel((t * tileSize) + x, y, new Color(1f, 1f, 1f, alpha));
                }
        return atlas;
    }

    public void Dispose()
    {
        World.Dispose();
        _loggers.Dispose();
    }
}
