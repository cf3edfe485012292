/*
 * Sets up a world for watching path finding, then leaves it to run on three small components.
 * Build puts the arena in the scene and makes its grid first, and only then adds the obstacles,
 * the walkers and the hint, since walkers look up open ground as they are placed. From then on
 * each Wanderer sends its own agent from point to point, ObstacleSwitcher turns the obstacles on
 * and off, and GridToggle flips the overlay along with its hint.
 */
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Input;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// A stage-sized arena for watching the navigation: a 60 x 60 floor with walls and props, twenty little
/// walkers wandering between random points, two obstacles popping in and out, and the grid overlay on
/// the G key.
/// </summary>
public static class NavSandbox
{
    public const string Name = "nav";
    public const int AgentCount = 20;
    public const string HintShow = "Press G to show the grid";
    public const string HintHide = "Press G to hide the grid";

    /// <summary>
    /// Half the floor's side. The walls and the range of random points are worked out from it, but
    /// the props, inner walls and obstacles have fixed positions and would not move with it.
    /// </summary>
    private const float Half = 30f;
    private static readonly EngineColor Floor = EngineColor.FromHex("#EBD9AF");
    private static readonly EngineColor FloorEdge = EngineColor.FromHex("#E2CFA6");

    public static void Build(World world)
    {
        world.MakeCurrent();
        // The meadow sits a little lower, so the arena stands on it like a stage and the two floors never
        // fight over the same depth far from the camera.
        var backdrop = Backdrop.Build(world);
        backdrop.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        world.Scene.Add(backdrop);
        world.Scene.Add(BuildCamera());

        var arena = BuildArena();
        world.Scene.Add(arena);
        // Must come after the arena is in the scene and before the first BuildAgent, which asks
        // World.Navigation for an open point to stand on.
        arena.GetComponent<NavSurface>()!.Build();

        // The order matters: ObstacleSwitcher pairs each entry with the period at the same index,
        // so GateBlock flips every 3 seconds and Plug every 4.5.
        var obstacles = new[]
        {
            BuildObstacle(world, "GateBlock", new Vector3(-4f, 0f, 12f), NavObstacleShape.Box, new Vector3(7f, 1.6f, 1.6f), Palette.Cherry),
            BuildObstacle(world, "Plug", new Vector3(9f, 0f, -9f), NavObstacleShape.Cylinder, new Vector3(4f, 1.4f, 4f), Palette.Lime),
        };

        for (var i = 0; i < AgentCount; i++) BuildAgent(world, i);

        var director = new SceneObject("NavSandbox");
        director.AddComponent(new ObstacleSwitcher { obstacles = obstacles });
        world.Scene.Add(director);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var pill = At(canvas, "GridHint", TopLeft, new Vector2(36, -28), new Vector2(560, 84));
        Panel(pill, Palette.White, 42, 6, Palette.Ink, 8);
        var textObj = Centered(pill, "Text", Center, new Vector2(0, 2), new Vector2(520, 70));
        var label = Label(textObj, HintShow, 40, Palette.Ink);
        // The label already reads HintShow, the text for a hidden grid; GridToggle writes to it
        // only when G is pressed.
        canvas.AddComponent(new GridToggle { label = label });
        world.Scene.Add(canvas);
    }

    private static SceneObject BuildCamera()
    {
        var obj = new SceneObject("Main Camera");
        // High over the south edge, looking down at the whole floor.
        obj.Transform.LocalPosition = new Vector3(0f, 58f, -44f);
        // The aim drops 58 over 45.5 forward, a view tilted about 52 degrees down.
        obj.Transform.LookAt(new Vector3(0f, 0f, 1.5f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClip = 0.3f;
        camera.FarClip = 900f;
        return obj;
    }

    private static SceneObject BuildArena()
    {
        var root = new SceneObject("NavArena");
        // Half-unit cells make 120 to a side across the 60-unit floor. AgentRadius repeats the
        // Radius given to the walkers in BuildAgent; change the two together, or the grid's
        // clearance no longer fits their bodies.
        root.AddComponent(new NavSurface { Settings = new NavGridSettings { CellSize = 0.5f, AgentRadius = 0.5f } });

        // Centred half a unit down and one unit thick, so its top is at y = 0, the height that the
        // drums, the obstacles and the random points take as ground.
        Block(root, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(Half * 2f, 1f, Half * 2f), Floor, 0.1f);
        // A lip round the foot of the stage, for looks only: no collider, so no ground outside the walls.
        Block(root, "FloorRim", new Vector3(0f, -0.6f, 0f), new Vector3((Half * 2f) + 1.6f, 0.7f, (Half * 2f) + 1.6f), FloorEdge, 0f, solid: false);
        // A wall one unit thick, centred half a unit beyond the edge, has its inner face flush
        // with the floor's edge at 30. The north and south walls are 62 long to close the corners;
        // the east and west ones are 60 and fit between them.
        Block(root, "WallNorth", new Vector3(0f, 0.75f, Half + 0.5f), new Vector3((Half * 2f) + 2f, 1.5f, 1f), Palette.Sky, 0.3f);
        Block(root, "WallSouth", new Vector3(0f, 0.75f, -Half - 0.5f), new Vector3((Half * 2f) + 2f, 1.5f, 1f), Palette.Sky, 0.3f);
        Block(root, "WallEast", new Vector3(Half + 0.5f, 0.75f, 0f), new Vector3(1f, 1.5f, Half * 2f), Palette.Sky, 0.3f);
        Block(root, "WallWest", new Vector3(-Half - 0.5f, 0.75f, 0f), new Vector3(1f, 1.5f, Half * 2f), Palette.Sky, 0.3f);

        // An L of low walls and a row with a gap, so the walkers have corners to go round.
        Block(root, "InnerWallA", new Vector3(-13f, 0.7f, 4f), new Vector3(14f, 1.4f, 1f), Palette.SkyDeep, 0.3f);
        // Runs from z = -9.5 to 3.5 and so butts against the near face of InnerWallA, which closes
        // the corner of the L.
        Block(root, "InnerWallB", new Vector3(-6.5f, 0.7f, -3f), new Vector3(1f, 1.4f, 13f), Palette.SkyDeep, 0.3f);
        Block(root, "InnerWallC", new Vector3(-13.5f, 0.7f, 12f), new Vector3(13f, 1.4f, 1f), Palette.SkyDeep, 0.3f);
        // InnerWallC ends at x = -7 and this one starts at 0, leaving a gap 7 wide. GateBlock
        // covers x from -7.5 to -0.5, so while it is up the half unit left over is too narrow for
        // a walker one unit across.
        Block(root, "InnerWallD", new Vector3(6.5f, 0.7f, 12f), new Vector3(13f, 1.4f, 1f), Palette.SkyDeep, 0.3f);

        var crate = Block(root, "Crate", new Vector3(14f, 1f, 4f), new Vector3(4f, 2f, 4f), Palette.Tangerine, 0.2f);
        // Turned before the arena joins the scene and the grid is built, so the grid is made with
        // the crate already at its slant.
        crate.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        var bench = Block(root, "Bench", new Vector3(-16f, 0.75f, -16f), new Vector3(7f, 1.5f, 2f), Palette.Berry, 0.2f);
        bench.Transform.LocalEulerAngles = new Vector3(0f, -35f, 0f);
        Block(root, "Cube", new Vector3(20f, 1.25f, 20f), new Vector3(3f, 2.5f, 3f), Palette.Sun, 0.2f);

        Pillar(root, "DrumA", new Vector3(4f, 0f, -18f), 4f, 2f, Palette.Mint);
        Pillar(root, "DrumB", new Vector3(-20f, 0f, 21f), 3f, 3f, Palette.Lilac);
        Pillar(root, "DrumC", new Vector3(19f, 0f, -5f), 5f, 1.2f, Palette.Aqua);
        Pillar(root, "DrumD", new Vector3(-2f, 0f, 22f), 2.5f, 2.2f, Palette.Tangerine);
        return root;
    }

    /// <summary>A box prop with its collider; <paramref name="position"/> is its middle.</summary>
    private static SceneObject Block(SceneObject root, string name, Vector3 position, Vector3 size, EngineColor color, float gloss, bool solid = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        // The whole size goes into the scale and the collider gets no measurements of its own, so
        // anything parented to a block would be stretched along with it.
        obj.Transform.LocalScale = size;
        if (solid) obj.AddComponent<BoxCollider>();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = new Material { Color = color };
        renderer.Glossiness = gloss;
        obj.Transform.SetParent(root.Transform);
        return obj;
    }

    /// <summary>An upright drum standing on the floor, its collider the drum's own mesh.</summary>
    private static void Pillar(SceneObject root, string name, Vector3 foot, float diameter, float height, EngineColor color)
    {
        var obj = new SceneObject(name);
        // The position is the drum's middle, so it is lifted by half the height: DrumA, 2 high, is
        // centred at y = 1 and stands from 0 to 2.
        obj.Transform.LocalPosition = foot + new Vector3(0f, height * 0.5f, 0f);
        obj.Transform.LocalScale = new Vector3(diameter, height, diameter);
        obj.AddComponent<MeshCollider>().SetMesh(Mesh.Cylinder);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cylinder;
        renderer.Material = new Material { Color = color };
        renderer.Glossiness = 0.35f;
        obj.Transform.SetParent(root.Transform);
    }

    /// <summary>
    /// Makes an obstacle whose origin is at its foot, with the carved shape and the visible mesh
    /// both centred half the height above it (0.8 for the 1.6-high GateBlock). It joins the scene
    /// switched off, so the first beat of ObstacleSwitcher makes it appear.
    /// </summary>
    private static SceneObject BuildObstacle(World world, string name, Vector3 foot, NavObstacleShape shape, Vector3 size, EngineColor color)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = foot;
        obj.AddComponent(new NavObstacle { Shape = shape, Center = new Vector3(0f, size.Y * 0.5f, 0f), Size = size });
        // The look sits on a child, so popping it in does not carve the grid over and over.
        var look = new SceneObject("Look");
        look.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        look.Transform.LocalScale = size;
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = shape == NavObstacleShape.Cylinder ? Mesh.Cylinder : Mesh.Box;
        renderer.Material = new Material { Color = color };
        renderer.Glossiness = 0.4f;
        // The look has to stay the first child, because ObstacleSwitcher animates child 0.
        look.Transform.SetParent(obj.Transform);
        obj.SetActive(false);
        world.Scene.Add(obj);
        return obj;
    }

    private static void BuildAgent(World world, int index)
    {
        var obj = new SceneObject("Walker" + index);
        var agent = obj.AddComponent(new NavAgent
        {
            Speed = world.Random.Range(3.5f, 6.5f),
            Acceleration = 14f,
            AngularSpeed = 540f,
            StoppingDistance = 0.2f,
            Radius = 0.5f,
        });
        // Needs the NavAgent on the same object: Wanderer fetches it in OnStart and uses it
        // without a null check.
        obj.AddComponent<Wanderer>();

        // With 20 walkers the hue goes from 0 to 0.95 in steps of 0.05. It stops short of 1, which
        // would wrap round to the first walker's colour.
        var color = Hue(index / (float)AgentCount);
        var body = new SceneObject("Body");
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Capsule;
        renderer.Material = new Material { Color = color };
        renderer.Glossiness = 0.5f;
        body.Transform.SetParent(obj.Transform);
        // Two eyes on the front, so it is plain which way each one faces.
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = new SceneObject("Eye");
            eye.Transform.LocalPosition = new Vector3(side * 0.16f, 1.32f, 0.36f);
            eye.Transform.LocalScale = new Vector3(0.22f, 0.26f, 0.14f);
            var white = eye.AddComponent<MeshRenderer>();
            white.Mesh = Mesh.Sphere;
            white.Material = new Material { Color = Palette.White };
            eye.Transform.SetParent(obj.Transform);
            var pupil = new SceneObject("Pupil");
            // Set 0.07 further forward than the eye, half the eye's depth of 0.14, so the pupil
            // bulges out of the white instead of being buried in it.
            pupil.Transform.LocalPosition = new Vector3(side * 0.16f, 1.31f, 0.43f);
            pupil.Transform.LocalScale = new Vector3(0.11f, 0.13f, 0.06f);
            var dark = pupil.AddComponent<MeshRenderer>();
            dark.Mesh = Mesh.Sphere;
            dark.Material = new Material { Color = Palette.Ink };
            pupil.Transform.SetParent(obj.Transform);
        }
        world.Scene.Add(obj);
        // Moves the walker from the origin to open ground, through the agent, once it is in the
        // scene.
        agent.Warp(Wanderer.RandomPoint(world));
        obj.Transform.LocalEulerAngles = new Vector3(0f, world.Random.Range(0f, 360f), 0f);
    }

    /// <summary>A bright, fully saturated colour around the wheel.</summary>
    private static EngineColor Hue(float h)
    {
        // Splits the wheel into six sectors: i is the sector and f how far into it the hue lies.
        // For h = 0.25, k is 1.5, so i = 1 and f = 0.5, which gives the yellow-green (0.64, 1,
        // 0.28).
        var k = h * 6f;
        var i = (int)MathF.Floor(k) % 6;
        var f = k - MathF.Floor(k);
        const float v = 1f, s = 0.72f;
        // The weakest channel, fixed at 0.28 by s. Across a sector q falls from 1 towards it while
        // t climbs from it towards 1, so neighbouring sectors meet without a jump in colour.
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => new EngineColor(v, t, p),
            1 => new EngineColor(q, v, p),
            2 => new EngineColor(p, v, t),
            3 => new EngineColor(p, q, v),
            4 => new EngineColor(t, p, v),
            _ => new EngineColor(v, p, q),
        };
    }

    /// <summary>Walks to a random open point, rests a moment, and goes on.</summary>
    internal sealed class Wanderer : Component
    {
        private NavAgent _agent = null!;
        /// <summary>
        /// Seconds of rest left; a negative value means that no rest has been drawn yet.
        /// </summary>
        private float _rest = -1f;

        /// <summary>
        /// Draws spots on the floor until one has walkable ground within 2 units, and returns that
        /// ground rather than the spot drawn. After 20 misses it gives the arena's centre, without
        /// checking that it is open.
        /// </summary>
        public static Vector3 RandomPoint(World world)
        {
            var random = world.Random;
            for (var attempt = 0; attempt < 20; attempt++)
            {
                // Kept one unit in from the walls, so each coordinate lies between -29 and 29.
                var p = new Vector3(random.Range(-Half + 1f, Half - 1f), 0f, random.Range(-Half + 1f, Half - 1f));
                if (world.Navigation.SamplePosition(p, 2f, out var open)) return open;
            }
            return Vector3.Zero;
        }

        protected override void OnStart()
        {
            _agent = GetComponent<NavAgent>()!;
            _agent.SetDestination(RandomPoint(World));
        }

        protected override void OnUpdate()
        {
            // A route still being worked out does not count as an arrival. The 0.5 is wider than
            // the agent's stopping distance of 0.2, so a walker that halts there is seen as
            // arrived.
            if (_agent.PathPending || _agent.RemainingDistance > 0.5f) return;
            // Drawn once per arrival, as later frames find _rest above zero and only count it
            // down.
            if (_rest < 0f) _rest = Random.Range(0.2f, 1.5f);
            _rest -= Time.DeltaTime;
            if (_rest > 0f) return;
            // Back to the mark for no rest, so the next arrival draws a fresh one.
            _rest = -1f;
            _agent.SetDestination(RandomPoint(World));
        }
    }

    /// <summary>Pops the two obstacles in and out on their own beats.</summary>
    internal sealed class ObstacleSwitcher : Component
    {
        public SceneObject[] obstacles = [];
        /// <summary>
        /// Seconds between flips, not for a full cycle: at 3 seconds an obstacle is off for 3 and
        /// then on for 3.
        /// </summary>
        public float[] periods = [3f, 4.5f];
        private float[] _clocks = [];

        /// <summary>
        /// One clock per obstacle, sized once, so obstacles has to be filled in before the
        /// component starts.
        /// </summary>
        protected override void OnStart() => _clocks = new float[obstacles.Length];

        protected override void OnUpdate()
        {
            for (var i = 0; i < obstacles.Length; i++)
            {
                _clocks[i] += Time.DeltaTime;
                // The periods repeat when there are more obstacles than entries; a third one would
                // use 3 seconds again.
                var period = periods[i % periods.Length];
                if (_clocks[i] < period) continue;
                // Subtracting keeps the overshoot, so the beat does not drift with the frame rate:
                // a clock at 3.02 goes on from 0.02.
                _clocks[i] -= period;
                var obstacle = obstacles[i];
                var show = !obstacle.ActiveSelf;
                obstacle.SetActive(show);
                // Only an appearance is animated, and on the look alone; the transform that holds
                // the NavObstacle keeps its scale.
                if (show) World.Tweens.PunchScale(obstacle.Transform.GetChild(0), new Vector3(0.25f, 0.25f, 0.25f), 0.4f);
            }
        }
    }

    /// <summary>G shows or hides the grid overlay; the hint says which.</summary>
    internal sealed class GridToggle : Component
    {
        public UIText label = null!;

        protected override void OnUpdate()
        {
            if (!World.Input.WasPressed(Key.G)) return;
            var nav = World.Navigation;
            nav.ShowGrid = !nav.ShowGrid;
            // Read after the flip, so the hint tells what the next press will do.
            label.Text = nav.ShowGrid ? HintHide : HintShow;
        }
    }
}
