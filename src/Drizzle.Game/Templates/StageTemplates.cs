/*
 * Builds the arenas' scene trees from layout data. Register stores one factory per arena, and a
 * factory loads its StageLayout and calls Build only when the registry runs it. Build picks the
 * theme and the paint palette first, because the ground, rim, walls and props all take colours
 * from them, then adds the point markers, the gimmick spawners and the key. StageSettings on the
 * root ends up holding references to the nav surface, the spawners and the key. Layout coordinates
 * are flat pairs: the first number becomes X, the second Z.
 */
using System.Globalization;
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Core;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Services;
using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;
using static Drizzle.Game.Templates.SceneKit;

namespace Drizzle.Game.Templates;

/// <summary>The ten arenas, each built from its layout under content/Stages.</summary>
public static class StageTemplates
{
    /// <summary>
    /// Arena numbers run from 1 to this value inclusive, so raising it requires a matching layout
    /// for each added number.
    /// </summary>
    public const int StageCount = 10;
    public const string PathPrefix = "Prefabs/Stage/st_0_";
    public const string LayoutPrefix = "Stages/st_0_";
    public const string SprinklerPath = "Prefabs/Gimmick/Sprinkler";
    public const string BombPath = "Prefabs/Gimmick/Bomb";
    public const string RollerPath = "Prefabs/Gimmick/Roller";
    public const string ItemScaleUpPath = "Prefabs/Gimmick/ItemScaleUp";
    private const string SurfaceShader = "Drizzle/PaintSurface";

    /// <summary>
    /// Pads to four digits to match the resource names: 7 gives "0007", and with PathPrefix
    /// "Prefabs/Stage/st_0_0007".
    /// </summary>
    public static string Number(int no) => no.ToString("D4", CultureInfo.InvariantCulture);

    public static void Register(TemplateRegistry templates)
    {
        for (var no = 1; no <= StageCount; no++)
        {
            // Both strings are declared inside the loop, so each factory captures its own pair.
            // Using the loop variable in the lambda instead would leave every factory with its
            // final value, 11.
            var name = "st_0_" + Number(no);
            var layoutPath = LayoutPrefix + Number(no);
            templates.Register(PathPrefix + Number(no), world => Build(world, name, world.Resources.Load<StageLayout>(layoutPath)));
        }
    }

    /// <summary>The ground, rim and plain walls wear the level's theme; a world without themes gets the first one.</summary>
    public static SceneObject Build(World world, string name, StageLayout layout)
    {
        // The theme is read once here and passed down, so one arena never mixes two themes.
        var road = ColorManager.instance?.GetStageMaterial() ?? StageColorSettings.Load(world.Resources).Theme(1).RoadMaterial;
        var settings = world.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        // The palette needs at least twelve entries in StageColorList, since a shorter list fails
        // on the index below. An entry's position is its paint colour number, so reordering the
        // list changes what a number looks like.
        var colors = new Vector4[12];
        for (var c = 0; c < colors.Length; c++)
        {
            var col = settings.StageColorList[c].Color;
            // Alpha is forced to 1, whatever the settings hold.
            colors[c] = new Vector4(col.r, col.g, col.b, 1f);
        }

        var root = new SceneObject(name);
        BuildGround(root, layout, road, colors);
        BuildRim(root, layout, road.WallColor);
        var walls = Child(root, "Walls");
        // Walls and props go through the same builder and differ only in their parent and name
        // prefix. Both get the ground piece's area as their unit, so paint on a wall is weighed on
        // the same scale as paint on the floor.
        for (var i = 0; i < layout.walls.Count; i++) BuildSolid(walls, "Wall" + Index(i), layout.walls[i], road.WallColor, colors, UnitArea(layout));
        var props = Child(root, "Props");
        for (var i = 0; i < layout.props.Count; i++) BuildSolid(props, "Prop" + Index(i), layout.props[i], road.WallColor, colors, UnitArea(layout));

        Points(root, "SpawnPoints", layout.spawnPoints, TagNames.Of(TagName.spawnPoint));
        Points(root, "MovePoints", layout.movePoints, TagNames.Of(TagName.movePoint));

        var nav = root.AddComponent<NavSurface>();
        var stage = root.AddComponent<StageSettings>();
        stage.navMeshSurface = nav;
        stage.sprinklerSpawn = Spawner(root, "SprinklerSpawn", layout.sprinkler, SprinklerPath);
        stage.bombSpawn = Spawner(root, "BombSpawn", layout.bomb, BombPath);
        stage.rollerSpawn = Spawner(root, "RollerSpawn", layout.roller, RollerPath);
        stage.itemScaleUpSpawn = Spawner(root, "ItemScaleUpSpawn", layout.itemScaleUp, ItemScaleUpPath);
        stage.chestRoomKey = Key(root, layout);
        return root;
    }

    /// <summary>The stage's chest-room key stands on the move point farthest from the middle: a walk out of the way to get it.</summary>
    private static ChestRoomKey? Key(SceneObject root, StageLayout layout)
    {
        // Without move points there is nowhere to put the key, and StageSettings gets null for it.
        if (layout.movePoints.Count == 0) return null;
        var far = layout.movePoints[0];
        // Squared distances are enough for comparing, so no root is taken. The strict comparison
        // keeps the earlier point on a tie: (3, 4) and (5, 0) both give 25, and whichever is
        // listed first wins.
        foreach (var p in layout.movePoints)
            if ((p[0] * p[0]) + (p[1] * p[1]) > (far[0] * far[0]) + (far[1] * far[1])) far = p;
        var key = KeyTemplate.Build();
        key.Transform.SetParent(root.Transform);
        // Set after parenting, so the position counts from the stage root and not from the world.
        key.Transform.LocalPosition = new Vector3(far[0], 0f, far[1]);
        return key.GetComponent<ChestRoomKey>();
    }

    /// <summary>
    /// Points follow area: every paintable surface of a stage counts its area against one ground piece's
    /// (the pieces of a stage are all of one size), so a wholly painted piece still counts 16.
    /// </summary>
    private static float UnitArea(StageLayout layout) => layout.surfaces.Count == 0 ? 0f : layout.surfaces[0].size[0] * layout.surfaces[0].size[1];

    /// <summary>
    /// Each ground piece gets its own paint texture; a 2 x 2 checker of two tones keeps the floor readable
    /// under paint. Pieces that meet carry splats over their seams.
    /// </summary>
    private static void BuildGround(SceneObject root, StageLayout layout, StageColorSettings.Road road, Vector4[] colors)
    {
        var ground = Child(root, "Ground");
        // Each of the four cells is its own submesh, which is why every piece needs exactly four
        // materials, in cell order.
        var mesh = Mesh.CreatePlane(2, 2, cellsAsSubMeshes: true);
        // All the pieces share these two materials, so changing one at run time recolours that
        // tone across the whole floor.
        var light = PaintMaterial(road.Color, colors);
        var dark = PaintMaterial(road.ColorAlt, colors);
        var pieces = new PaintTarget[layout.surfaces.Count];
        for (var i = 0; i < layout.surfaces.Count; i++)
        {
            var surface = layout.surfaces[i];
            var piece = Child(ground, "Surface" + Index(i));
            piece.Transform.LocalPosition = new Vector3(surface.center[0], 0f, surface.center[1]);
            // The size is carried by the scale, so the collider below is given in unit terms and
            // stretches along with the mesh.
            piece.Transform.LocalScale = new Vector3(surface.size[0], 1f, surface.size[1]);
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            // Alternate which corner is dark, so neighbouring pieces continue the checker.
            var flip = i % 2 == 0;
            renderer.SharedMaterials = flip ? [light, dark, dark, light] : [dark, light, light, dark];
            renderer.Glossiness = 0.15f;
            var collider = piece.AddComponent<BoxCollider>();
            // Centre -0.1 with height 0.2 puts the collider's top exactly at y = 0, level with the
            // visible plane.
            collider.Center = new Vector3(0f, -0.1f, 0f);
            collider.Size = new Vector3(1f, 0.2f, 1f);
            pieces[i] = AddPaint(piece, surface.textureSize, UnitArea(layout));
        }
        // A second pass, because a piece can only be linked once all the targets exist. Touch
        // gives the same answer either way round, so both pieces of a pair list each other.
        for (var i = 0; i < pieces.Length; i++)
            for (var j = 0; j < pieces.Length; j++)
                if (i != j && Touch(layout.surfaces[i], layout.surfaces[j])) pieces[i].neighbours.Add(pieces[j]);
    }

    /// <summary>Whether two ground pieces meet along an edge or at a corner.</summary>
    private static bool Touch(StageLayout.Surface a, StageLayout.Surface b)
    {
        // Absorbs rounding in the layout numbers. Two pieces 4 wide with centres at x = 0 and x =
        // 4 are 4 apart against a limit of 4.01, so they meet; at x = 4.1 they would not.
        const float slack = 0.01f;
        return MathF.Abs(a.center[0] - b.center[0]) <= ((a.size[0] + b.size[0]) * 0.5f) + slack
            && MathF.Abs(a.center[1] - b.center[1]) <= ((a.size[1] + b.size[1]) * 0.5f) + slack;
    }

    /// <summary>A solid rim just outside the ground, so nobody walks or rains off the edge.</summary>
    private static void BuildRim(SceneObject root, StageLayout layout, EngineColor color)
    {
        // Thickness of the rim. With w = 20 and d = 30 the north wall is centred at z = 15.5 and
        // fills 15 to 16, so its inner face lies on the ground's edge. North and south are 22 wide
        // to close the corners, which lets east and west stay at the plain depth.
        const float t = 1f;
        var w = layout.groundSize[0];
        var d = layout.groundSize[1];
        var h = layout.rimHeight;
        var rim = Child(root, "Rim");
        Wall(rim, "RimNorth", new Vector3(0f, h * 0.5f, (d + t) * 0.5f), new Vector3(w + (2f * t), h, t), color);
        Wall(rim, "RimSouth", new Vector3(0f, h * 0.5f, -(d + t) * 0.5f), new Vector3(w + (2f * t), h, t), color);
        Wall(rim, "RimEast", new Vector3((w + t) * 0.5f, h * 0.5f, 0f), new Vector3(t, h, d), color);
        Wall(rim, "RimWest", new Vector3(-(w + t) * 0.5f, h * 0.5f, 0f), new Vector3(t, h, d), color);
    }

    /// <summary>
    /// The position is the centre of the box, so callers lift it by half the height to stand it on
    /// the floor.
    /// </summary>
    private static void Wall(SceneObject parent, string name, Vector3 position, Vector3 size, EngineColor color)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = new Material { Color = color };
        renderer.Glossiness = 0.3f;
        obj.AddComponent<BoxCollider>();
    }

    private static void BuildSolid(SceneObject parent, string name, StageLayout.Solid solid, EngineColor wallColor, Vector4[] colors, float unitArea)
    {
        var size = new Vector3(solid.size[0], solid.size[1], solid.size[2]);
        // An empty colour in the layout means the theme's wall colour; anything else is parsed as
        // hex.
        var color = solid.color.Length == 0 ? wallColor : EngineColor.FromHex(solid.color);
        var obj = Child(parent, name);
        // The layout gives only X and Z. Half the height lifts the solid so that its base rests on
        // y = 0.
        obj.Transform.LocalPosition = new Vector3(solid.center[0], size.Y * 0.5f, solid.center[1]);
        obj.Transform.LocalEulerAngles = new Vector3(0f, solid.yaw, 0f);
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        // The cylinder branch returns before paintable is read, so that flag affects boxes only.
        if (solid.shape == StageLayout.SolidShape.Cylinder)
        {
            renderer.Mesh = Mesh.Cylinder;
            renderer.Material = new Material { Color = color };
            renderer.Glossiness = 0.35f;
            obj.AddComponent<MeshCollider>().SetMesh(Mesh.Cylinder);
            return;
        }
        obj.AddComponent<BoxCollider>();
        if (!solid.paintable)
        {
            renderer.Mesh = Mesh.Box;
            renderer.Material = new Material { Color = color };
            renderer.Glossiness = 0.3f;
            return;
        }
        // Paint needs a box whose faces have their own places in the texture, or a splat on one
        // side would show on others too.
        renderer.Mesh = s_unwrappedBox;
        renderer.Material = PaintMaterial(color, colors);
        renderer.Glossiness = 0.3f;
        AddPaint(obj, TextureSize.Texture128x128, unitArea);
    }

    /// <summary>
    /// One mesh serves all paintable boxes; their differing sizes come from the transform.
    /// </summary>
    private static readonly Mesh s_unwrappedBox = Mesh.CreateUnwrappedBox();

    /// <summary>
    /// Expects the renderer's mesh and materials to be assigned by the caller; only the paint
    /// settings are filled in here.
    /// </summary>
    private static PaintTarget AddPaint(SceneObject obj, TextureSize size, float unitArea)
    {
        var target = obj.AddComponent<PaintTarget>();
        target.paintTextureSize = size;
        target.SetupOnStart = true;
        target.unitArea = unitArea;
        return target;
    }

    /// <summary>
    /// Returns a new material on each call, so two solids of the same colour still do not share
    /// one.
    /// </summary>
    private static Material PaintMaterial(EngineColor tone, Vector4[] colors)
    {
        var material = new Material(SurfaceShader) { Name = "PaintSurface", Color = tone };
        material.SetVectorArray("_PaintColors", colors);
        return material;
    }

    private static void Points(SceneObject root, string name, List<float[]> points, string tag)
    {
        var holder = Child(root, name);
        for (var i = 0; i < points.Count; i++)
        {
            var point = Child(holder, "Point" + Index(i));
            point.Tag = tag;
            point.Transform.LocalPosition = new Vector3(points[i][0], 0f, points[i][1]);
        }
    }

    /// <summary>
    /// A layout point may have a third number, its yaw in degrees: [3, -2, 90] stands at x = 3, z =
    /// -2, turned a quarter. With two numbers it keeps the default rotation. The default times are
    /// copied into the component's own list, so the layout's list is not shared.
    /// </summary>
    private static GimmickSpawn Spawner(SceneObject root, string name, StageLayout.Spawner data, string template)
    {
        var obj = Child(root, name);
        var points = Child(obj, "SpawnPoints");
        for (var i = 0; i < data.points.Count; i++)
        {
            var point = Child(points, "Point" + Index(i));
            point.Transform.LocalPosition = new Vector3(data.points[i][0], 0f, data.points[i][1]);
            if (data.points[i].Length > 2) point.Transform.LocalEulerAngles = new Vector3(0f, data.points[i][2], 0f);
        }
        var gimmicks = Child(obj, "Gimmicks");
        var spawn = obj.AddComponent<GimmickSpawn>();
        spawn.spawnTime = data.spawnTime;
        spawn.gimmickTemplate = template;
        spawn.spawnPointRoot = points.Transform;
        spawn.spawnGimmickRoot = gimmicks.Transform;
        spawn.defaultSpawnTime.AddRange(data.defaultSpawnTime);
        return spawn;
    }

    /// <summary>
    /// Object names count from 1, so list entry 0 is called "Wall1" or "Point1".
    /// </summary>
    private static string Index(int i) => (i + 1).ToString(CultureInfo.InvariantCulture);
}
