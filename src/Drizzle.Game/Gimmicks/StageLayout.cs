using Drizzle.Engine.Resources;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Gimmicks;

/// <summary>
/// One arena as data (content/Stages/st_0_NNNN.json). Plan positions are [x, z] with the ground's middle at
/// the origin; sizes of solids are [width, height, depth]; yaw in degrees. The rim round the ground is built
/// from <see cref="groundSize"/>, so <see cref="walls"/> only holds the inner ones. The ground, rim and plain
/// walls take their colours from the level's theme; a solid's own colour belongs to the layout.
/// </summary>
public sealed class StageLayout : IContentRecord
{
    /// <summary>Width (x) and depth (z) of the walkable ground.</summary>
    public float[] groundSize = [40f, 40f];
    public float rimHeight = 1.6f;
    public List<Surface> surfaces = [];
    public List<Solid> walls = [];
    public List<Solid> props = [];
    public List<float[]> spawnPoints = [];
    public List<float[]> movePoints = [];
    public Spawner sprinkler = new();
    public Spawner bomb = new();
    public Spawner roller = new();
    public Spawner itemScaleUp = new();

    /// <summary>Every size above zero, every point with its coordinates, at least one paintable piece.</summary>
    public void Validate(ContentCheck check)
    {
        Sizes(check, groundSize, 2, nameof(groundSize));
        check.Positive(rimHeight, nameof(rimHeight));
        check.Count(surfaces, nameof(surfaces));
        for (var i = 0; i < surfaces.Count; i++)
        {
            var field = $"{nameof(surfaces)}[{i}]";
            check.That(surfaces[i] is not null, field, "is missing");
            check.Count(surfaces[i].center, field + ".center", 2);
            Sizes(check, surfaces[i].size, 2, field + ".size");
        }
        foreach (var (solids, name) in new[] { (walls, nameof(walls)), (props, nameof(props)) })
        {
            check.Count(solids, name, 0);
            for (var i = 0; i < solids.Count; i++)
            {
                var field = $"{name}[{i}]";
                check.That(solids[i] is not null, field, "is missing");
                check.Count(solids[i].center, field + ".center", 2);
                Sizes(check, solids[i].size, 3, field + ".size");
            }
        }
        Points(check, spawnPoints, nameof(spawnPoints));
        Points(check, movePoints, nameof(movePoints));
        foreach (var (spawner, name) in new[] { (sprinkler, nameof(sprinkler)), (bomb, nameof(bomb)), (roller, nameof(roller)), (itemScaleUp, nameof(itemScaleUp)) })
        {
            check.That(spawner is not null, name, "is missing");
            check.Positive(spawner!.spawnTime, name + ".spawnTime");
            Points(check, spawner.points, name + ".points");
            check.Count(spawner.defaultSpawnTime, name + ".defaultSpawnTime", 0);
        }
    }

    private static void Sizes(ContentCheck check, float[]? size, int length, string field)
    {
        check.Count(size, field, length);
        for (var i = 0; i < length; i++) check.Positive(size![i], $"{field}[{i}]");
    }

    private static void Points(ContentCheck check, List<float[]>? points, string field)
    {
        check.Count(points, field, 0);
        for (var i = 0; i < points!.Count; i++) check.Count(points[i], $"{field}[{i}]", 2);
    }

    /// <summary>One paintable piece of the ground, with its own paint texture.</summary>
    public sealed class Surface
    {
        public float[] center = [0f, 0f];
        public float[] size = [20f, 20f];
        public TextureSize textureSize = TextureSize.Texture256x256;
    }

    public sealed class Solid
    {
        public SolidShape shape = SolidShape.Box;
        public float[] center = [0f, 0f];
        public float[] size = [1f, 1f, 1f];
        public float yaw;
        public bool paintable;
        /// <summary>Empty: the wall colour of the level's theme.</summary>
        public string color = "";
    }

    public sealed class Spawner
    {
        public float spawnTime = 30f;

        /// <summary>[x, z] or [x, z, yaw]: a gimmick takes its point's turn, which is where a roller rolls (its local x).</summary>
        public List<float[]> points = [];
        public List<float> defaultSpawnTime = [];
    }

    public enum SolidShape
    {
        Box,
        Cylinder,
    }
}
