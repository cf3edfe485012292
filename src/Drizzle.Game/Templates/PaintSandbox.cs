/*
 * Builds a test scene for paint in one pass through Build: backdrop, camera, arena, twelve
 * umbrellas, then the HUD. After that two components do the work each frame. Drift places an
 * umbrella from its own running time, while the particle system below it drops rain that reports
 * its hits for the ParticlePainter on the same object. Hud times the frames and about once a
 * second asks PaintTarget for a count, then reads the static scores. One index from 0 to 11 ties
 * it together: it is the RainColor value, the brush channel, the entry in _PaintColors and the HUD
 * row.
 */
using System.Globalization;
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Paint;
using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;
using static Drizzle.Game.Templates.UiKit;

using static Drizzle.Game.Templates.SceneKit;

namespace Drizzle.Game.Templates;

/// <summary>
/// A scene for looking at paint and timing it: a 60 x 60 arena floor and a few paintable boxes under
/// twelve drifting umbrellas, each raining one colour, and a panel with the coverage of every colour,
/// counted once a second.
/// </summary>
internal static class PaintSandbox
{
    public const string Name = "paint";
    public const string SurfaceShader = "Drizzle/PaintSurface";

    /// <summary>
    /// Side of the square floor in world units. The floor's scale and the curb follow from it, but
    /// the box positions, drift radii and camera are plain numbers that suit 60 and must be changed
    /// by hand with it.
    /// </summary>
    private const float ArenaSize = 60f;
    /// <summary>
    /// Lowest base height of an umbrella. Hash adds up to 2.5 and the bob 0.35 either way, so they
    /// fly between 9.65 and 12.85.
    /// </summary>
    private const float RainHeight = 10f;

    public static void Build(World world)
    {
        world.MakeCurrent();
        var scene = world.Scene;
        scene.Add(Backdrop.Build(world));
        scene.Add(BuildCamera());

        var settings = world.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        // Twelve colours fill the three four-part score vectors that Hud reads. StageColorList has
        // to supply entries 0 to 11, and alpha is set to 1 whatever the settings hold.
        var colors = new Vector4[12];
        for (var c = 0; c < colors.Length; c++)
        {
            var col = settings.StageColorList[c].Color;
            colors[c] = new Vector4(col.r, col.g, col.b, 1f);
        }

        var arena = new SceneObject("Arena");
        BuildFloor(arena, colors);
        BuildCurb(arena);
        BuildBoxes(arena, colors);
        scene.Add(arena);

        var splats = world.Graphics.LoadTexture("Textures/Splats");
        var rain = new SceneObject("Rain");
        // The loop index is cast straight to the enum, so RainColor's values and StageColorList
        // must keep the same order, or an umbrella would carry another colour's name.
        for (var c = 0; c < 12; c++) BuildUmbrella(rain, (RainColor)c, settings.StageColorList[c].Color, splats);
        scene.Add(rain);

        scene.Add(BuildHud(settings));
    }

    private static SceneObject BuildCamera()
    {
        var obj = new SceneObject("Main Camera");
        // From here the target lies 49 ahead and 42 down, so the camera looks about 41 degrees
        // below level.
        obj.Transform.LocalPosition = new Vector3(0f, 42f, -46f);
        obj.Transform.LookAt(new Vector3(0f, 0f, 3f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.NearClip = 0.3f;
        camera.FarClip = 900f;
        return obj;
    }

    /// <summary>One surface of 512 x 512 texels drawn as a 4 x 4 checker of sub-meshes, so several material slots share one paint texture.</summary>
    private static void BuildFloor(SceneObject arena, Vector4[] colors)
    {
        var floor = Child(arena, "Floor");
        floor.Transform.LocalScale = new Vector3(ArenaSize, 1f, ArenaSize);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreatePlane(4, 4, cellsAsSubMeshes: true);
        var light = PaintMaterial(EngineColor.FromHex("#D9D3C7"), colors);
        var dark = PaintMaterial(EngineColor.FromHex("#C9C2B4"), colors);
        var slots = new Material[16];
        // Adding row and column makes each row start on the other tone: slot 1 is 0 + 1, odd and
        // dark, slot 4 is 1 + 0, also dark, and slot 5 is 1 + 1, even and light.
        for (var i = 0; i < slots.Length; i++) slots[i] = ((i / 4) + (i % 4)) % 2 == 0 ? light : dark;
        renderer.SharedMaterials = slots;
        renderer.Glossiness = 0.15f;
        var collider = floor.AddComponent<BoxCollider>();
        // Size and centre are in the floor's own units, so the scale makes this 60 x 0.2 x 60.
        // Centred at -0.1 and 0.2 thick, its top lies at y = 0, level with the drawn plane.
        collider.Center = new Vector3(0f, -0.1f, 0f);
        collider.Size = new Vector3(1f, 0.2f, 1f);
        var target = floor.AddComponent<PaintTarget>();
        target.paintTextureSize = TextureSize.Texture512x512;
        target.SetupOnStart = true;
        // Twelve umbrellas can out-rain ten splats a frame on a slow machine; never let the queue grow.
        target.PaintAllSplats = true;
    }

    /// <summary>A low white rim round the floor: it stops the rain but takes no paint.</summary>
    private static void BuildCurb(SceneObject arena)
    {
        const float h = 0.9f;
        const float t = 0.9f;
        // Measured to the middle of the rim: 30 + 0.45 = 30.45, which puts the inner face right on
        // the floor's edge at 30.
        var half = (ArenaSize * 0.5f) + (t * 0.5f);
        // North and south run 61.8 long to cover the corners; east and west stay at 60 and fit
        // between them, so no two blocks overlap.
        var length = ArenaSize + (t * 2f);
        Block(arena, "CurbNorth", new Vector3(0f, h * 0.5f, half), new Vector3(length, h, t));
        Block(arena, "CurbSouth", new Vector3(0f, h * 0.5f, -half), new Vector3(length, h, t));
        Block(arena, "CurbEast", new Vector3(half, h * 0.5f, 0f), new Vector3(t, h, ArenaSize));
        Block(arena, "CurbWest", new Vector3(-half, h * 0.5f, 0f), new Vector3(t, h, ArenaSize));
    }

    /// <summary>
    /// Position is the block's centre, and its size is given through the scale, which the collider
    /// follows with its default shape. It gets no PaintTarget, and that is why rain can hit it
    /// without colouring it.
    /// </summary>
    private static void Block(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = new Material { Color = EngineColor.FromHex("#3E4C74") };
        renderer.Glossiness = 0.35f;
        obj.AddComponent<BoxCollider>();
    }

    private static void BuildBoxes(SceneObject arena, Vector4[] colors)
    {
        // One mesh serves all the boxes, while each box has its own material and PaintTarget, so
        // tone and paint stay separate.
        var mesh = Mesh.CreateUnwrappedBox();
        (Vector3 Position, Vector3 Size, float Yaw, string Tone)[] boxes =
        [
            (new Vector3(-13f, 0f, 9f), new Vector3(5f, 4f, 5f), 0f, "#E4E0D8"),
            (new Vector3(11f, 0f, -7f), new Vector3(7f, 2.5f, 3.5f), 20f, "#D5DCE4"),
            (new Vector3(5f, 0f, 15f), new Vector3(3.5f, 6f, 3.5f), -12f, "#E8E0D0"),
            (new Vector3(-9f, 0f, -12f), new Vector3(4.5f, 3f, 4.5f), 35f, "#DCDDE6"),
            (new Vector3(17f, 0f, 11f), new Vector3(3f, 3f, 3f), 45f, "#E4E0D8"),
        ];
        for (var i = 0; i < boxes.Length; i++)
        {
            var (position, size, yaw, tone) = boxes[i];
            var box = Child(arena, "Box" + (i + 1).ToString(CultureInfo.InvariantCulture));
            // The table gives the point on the floor under each box. Half the height is added to
            // stand it there: the first box is 4 high, so its centre goes to y = 2.
            box.Transform.LocalPosition = position + new Vector3(0f, size.Y * 0.5f, 0f);
            box.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            box.Transform.LocalScale = size;
            var renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = PaintMaterial(EngineColor.FromHex(tone), colors);
            renderer.Glossiness = 0.3f;
            box.AddComponent<BoxCollider>();
            var target = box.AddComponent<PaintTarget>();
            target.paintTextureSize = TextureSize.Texture256x256;
            target.SetupOnStart = true;
            target.PaintAllSplats = true;
        }
    }

    /// <summary>
    /// Makes a new material on each call, with the tone as its unpainted base and the whole colour
    /// table. Entry c of the table must be the colour of brush channel c, or paint shows in a
    /// different colour from the rain that made it.
    /// </summary>
    private static Material PaintMaterial(EngineColor tone, Vector4[] colors)
    {
        var material = new Material(SurfaceShader) { Name = "PaintSurface", Color = tone };
        material.SetVectorArray("_PaintColors", colors);
        return material;
    }

    /// <summary>An umbrella in the colour's display colour, drifting over the arena and raining its paint.</summary>
    private static void BuildUmbrella(SceneObject parent, RainColor color, EngineColor display, Texture2D splats)
    {
        // Also serves as the input to Hash and the offset of the particle seed, so each umbrella
        // differs from the others but repeats from run to run.
        var c = (int)color;
        var root = Child(parent, "Umbrella " + color);
        var drift = root.AddComponent<Drift>();
        // Each on its own slow figure over the floor, all different, none standing still.
        drift.radius = new Vector2(14f + (Hash(c, 1) * 12f), 14f + (Hash(c, 2) * 12f));
        // In radians a second: the slowest swing takes about 45 seconds and the fastest about 17.
        // The radii above lie between 14 and 26, so an umbrella's centre stays inside the floor's
        // half-width of 30.
        drift.speed = new Vector2(0.16f + (Hash(c, 3) * 0.22f), 0.14f + (Hash(c, 4) * 0.22f));
        drift.phase = new Vector2(Hash(c, 5) * MathF.Tau, Hash(c, 6) * MathF.Tau);
        drift.height = RainHeight + (Hash(c, 7) * 2.5f);
        // Needs radius, speed, phase and height set first. Canopy and shadow are still null here,
        // so only the root is placed; the first OnUpdate places and flattens the shadow.
        drift.Place(0f);

        var canopy = Child(root, "Canopy");
        drift.canopy = canopy.Transform;
        Shape(canopy, "Dome", Mesh.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(3.4f, 1.5f, 3.4f), display, 0.55f);
        Shape(canopy, "Tip", Mesh.Sphere, new Vector3(0f, 1f, 0f), new Vector3(0.42f, 0.42f, 0.42f), EngineColor.White, 0.6f);
        Shape(canopy, "Handle", Mesh.Cylinder, new Vector3(0f, -0.9f, 0f), new Vector3(0.16f, 1.8f, 0.16f), Palette.Ink, 0.2f);

        // A soft blob of shade on the floor under it, so its height reads at a glance.
        var shadow = Child(parent, "Shadow " + color);
        // The shadow hangs from the umbrella's parent, not from the umbrella, so the lean and the
        // bob don't tilt or lift it.
        drift.shadow = shadow.Transform;
        var shade = shadow.AddComponent<MeshRenderer>();
        shade.Mesh = Mesh.Cylinder;
        shade.Material = new Material { Color = new EngineColor(0.1f, 0.12f, 0.22f, 0.14f) };
        shade.Glossiness = 0f;

        var nozzle = Child(root, "Rain");
        nozzle.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        // Turns the cone to point at the floor. The nozzle is a child of the root and not of the
        // canopy, so it leans with the umbrella but doesn't spin.
        nozzle.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var ps = nozzle.AddComponent<ParticleSystem>();
        ps.RandomSeed = 1000 + c;
        var main = ps.Main;
        main.StartLifetime = 3f;
        main.StartSpeed = new ParticleRange(4f, 7f);
        main.StartSize = new ParticleRange(0.22f, 0.34f);
        main.StartColor = display;
        main.GravityModifier = 0.8f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 200;
        // Twelve umbrellas at 24 make 288 drops a second, which passes ten a frame below about 29
        // frames a second. With a life of 3 seconds some 72 drops are alive per system, well under
        // the 200 allowed.
        ps.Emission.RateOverTime = 24f;
        ps.Shape.Type = ParticleShapeType.Cone;
        ps.Shape.Angle = 28f;
        ps.Shape.Radius = 1.3f;
        ps.Collision.Enabled = true;
        ps.Collision.LifetimeLoss = 1f;
        // The painter added to this same object works from these messages. As a hit costs the
        // whole lifetime, a drop ends at its first contact and doesn't bounce on to paint again.
        ps.Collision.SendCollisionMessages = true;

        var painter = nozzle.AddComponent<ParticlePainter>();
        var brush = painter.brush;
        brush.splatTexture = splats;
        brush.splatsX = 4;
        brush.splatsY = 2;
        // -1 picks one of the eight splats on the 4 x 2 sheet at random for each drop.
        brush.splatIndex = -1;
        brush.splatScale = 2.4f;
        brush.splatRandomScaleMin = 0.7f;
        brush.splatRandomScaleMax = 1.35f;
        brush.splatRotation = 0f;
        brush.splatRandomRotation = 180f;
        // Must stay the colour's own index, since the surface materials and the HUD rows look the
        // colour up by channel.
        brush.splatChannel = c;
    }

    private static SceneObject BuildHud(RainColorSettings settings)
    {
        var canvas = new SceneObject("SandboxCanvas");
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddComponent<Hud>();

        var title = At(canvas, "Title", TopLeft, new Vector2(36, -28), new Vector2(520, 116));
        Panel(title, Palette.White, 30, 6, Palette.Ink, 8);
        var name = At(title, "Name", TopLeft, new Vector2(28, -10), new Vector2(470, 56));
        Label(name, "PAINT SANDBOX", 44, Palette.Ink, align: TextAlign.MiddleLeft);
        var stats = At(title, "Stats", TopLeft, new Vector2(30, -64), new Vector2(470, 40));
        hud.stats = Label(stats, "", 28, Palette.Tangerine, align: TextAlign.MiddleLeft);

        const float rowHeight = 50f;
        // Height is 96 + 600 = 696. The first row starts 80 down and the twelfth ends at 80 + 600
        // = 680, which leaves 16 below it.
        var panel = At(canvas, "Coverage", new Vector2(1f, 1f), new Vector2(-36, -28), new Vector2(400, 96 + (12 * rowHeight)));
        Panel(panel, Palette.InkPanel, 30, 6, Palette.White, 8);
        var header = At(panel, "Header", Top, new Vector2(0, -14), new Vector2(360, 60));
        Label(header, "COVERAGE", 40, Palette.White, 4, Palette.Ink);

        // Tally indexes both arrays from 0 to 11 without a check, so they must be full before the
        // first second is over. Only stats may be left null.
        hud.fills = new UIImage[12];
        hud.values = new UIText[12];
        for (var c = 0; c < 12; c++)
        {
            var display = settings.StageColorList[c].Color;
            var row = At(panel, "Row" + c.ToString(CultureInfo.InvariantCulture), TopLeft, new Vector2(24, -80 - (c * rowHeight)), new Vector2(352, rowHeight));
            var swatch = Centered(row, "Swatch", Left, new Vector2(18, 0), new Vector2(34, 34));
            Circle(swatch, display, 4, Palette.White);
            var track = Centered(row, "Track", Left, new Vector2(150, 0), new Vector2(196, 22));
            Panel(track, new EngineColor(1f, 1f, 1f, 0.16f), 11);
            var fill = Fill(track, "Fill");
            var image = Panel(fill, display, 11);
            // With a horizontal fill Tally sets a bar's length through FillAmount alone and leaves
            // the layout as it is.
            image.FillMethod = FillMethod.Horizontal;
            image.FillAmount = 0f;
            hud.fills[c] = image;
            var value = Centered(row, "Value", Right, new Vector2(-44, 0), new Vector2(96, 40));
            hud.values[c] = Label(value, "0.0%", 28, Palette.White, 3, Palette.Ink, align: TextAlign.MiddleRight);
        }
        return canvas;
    }

    /// <summary>A fixed scatter from 0 to 1, so the umbrellas fly the same paths every run without touching the game's generator.</summary>
    private static float Hash(int i, int salt)
    {
        // The same i and salt give the same number each time. Salts 1 to 7 are taken by the
        // umbrellas; using one again would tie two settings together.
        var h = unchecked((uint)((i * 73856093) ^ (salt * 19349663) ^ 0x2545F491));
        h ^= h >> 13;
        // This product overflows 32 bits and is meant to wrap, so unchecked keeps it working in a
        // build that checks arithmetic.
        h = unchecked(h * 0x5bd1e995u);
        h ^= h >> 15;
        // Keeps the low 16 bits, 0 to 65535, so both 0 and 1 can come out.
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>Moves an umbrella along its figure, leaning into the way it goes so the rain sweeps forward.</summary>
    internal sealed class Drift : Component
    {
        public Vector2 radius;
        public Vector2 speed;
        public Vector2 phase;
        public float height;
        public Transform? canopy;
        public Transform? shadow;
        /// <summary>
        /// Starts at 0, the moment Build already placed the umbrella for, so the first update
        /// carries on without a jump.
        /// </summary>
        private float _time;

        protected override void OnUpdate()
        {
            _time += Time.DeltaTime;
            Place(_time);
        }

        /// <summary>
        /// Works out the whole pose from the time alone and keeps nothing between calls, so no
        /// error builds up however long the scene runs.
        /// </summary>
        public void Place(float time)
        {
            var x = radius.X * MathF.Sin((speed.X * time) + phase.X);
            var z = radius.Y * MathF.Sin((speed.Y * time) + phase.Y);
            var bob = 0.35f * MathF.Sin((time * 1.7f) + phase.X);
            Transform.LocalPosition = new Vector3(x, height + bob, z);
            // Lean a little along the velocity, as if the wind carried it.
            var vx = radius.X * speed.X * MathF.Cos((speed.X * time) + phase.X);
            // The slopes of the two sines above, so they are the true speeds along x and z; a
            // change to the path must be made here too.
            var vz = radius.Y * speed.Y * MathF.Cos((speed.Y * time) + phase.Y);
            // Leans 2.2 degrees for each unit of speed: a vz of 3 gives 6.6 degrees. From about
            // 6.4 units a second the clamp holds it at 14, so the rain is never thrown too far to
            // the side.
            Transform.LocalEulerAngles = new Vector3(Math.Clamp(vz * 2.2f, -14f, 14f), 0f, Math.Clamp(-vx * 2.2f, -14f, 14f));
            // The canopy is a child of the leaning root, so it spins about the tilted handle, one
            // turn in 9 seconds.
            if (canopy is not null) canopy.LocalEulerAngles = new Vector3(0f, time * 40f, 0f);
            if (shadow is not null)
            {
                // Takes x and z but not the height, and sits 0.03 above the floor so the two
                // surfaces don't fight for the same depth.
                shadow.LocalPosition = new Vector3(x, 0.03f, z);
                shadow.LocalScale = new Vector3(2.8f, 0.01f, 2.8f);
            }
        }
    }

    /// <summary>Counts the paint once a second and shows it, with the frame rate of that second.</summary>
    internal sealed class Hud : Component
    {
        public UIImage[] fills = [];
        public UIText[] values = [];
        public UIText? stats;
        /// <summary>
        /// Kept between counts so that each count can reuse the list.
        /// </summary>
        private readonly List<PaintTarget> _surfaces = [];
        private readonly float[] _coverage = new float[12];
        private float _elapsed;
        private int _frames;
        private float _worst;

        protected override void OnUpdate()
        {
            // Unscaled time, so the figures show real frame times even when the game clock is
            // slowed or stopped.
            var dt = Time.UnscaledDeltaTime;
            _elapsed += dt;
            _frames++;
            _worst = MathF.Max(_worst, dt);
            // The window closes on the first frame at or past one second, so the averages divide
            // by the real span: 60 frames in 1.01 seconds give 59 fps and 16.8 ms.
            if (_elapsed < 1f) return;
            // The cost of the count falls into the next frame's time, so it can show up as the
            // worst frame of the following second.
            Tally();
            if (stats is not null)
            {
                var fps = _frames / _elapsed;
                stats.Text = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps   {_elapsed * 1000f / _frames:0.0} ms   worst {_worst * 1000f:0} ms");
            }
            _elapsed = 0f;
            _frames = 0;
            _worst = 0f;
        }

        private void Tally()
        {
            PaintTarget.TallyScore();
            // Emptied first, or surfaces found in the last count could be counted again.
            _surfaces.Clear();
            World.Scene.FindAll(_surfaces);
            var counted = 0;
            for (var i = 0; i < _surfaces.Count; i++)
                if (_surfaces[i].validTarget) counted++;
            // The tally gives 16 for a surface painted all over; shares are of all surfaces' texture space.
            var whole = MathF.Max(1f, counted * 16f);
            // With the floor and five boxes all valid, whole is 6 x 16 = 96, so a score of 24
            // reads 25%. Each surface weighs the same, whatever its size. The floor of 1 avoids
            // dividing by zero when none is valid.
            var s1 = PaintTarget.scores;
            var s2 = PaintTarget.scores2;
            var s3 = PaintTarget.scores3;
            // Laid out in channel order, four to a vector, so channel 6 is s2.Z.
            Span<float> raw = [s1.X, s1.Y, s1.Z, s1.W, s2.X, s2.Y, s2.Z, s2.W, s3.X, s3.Y, s3.Z, s3.W];
            var best = 0f;
            for (var c = 0; c < 12; c++)
            {
                _coverage[c] = raw[c] / whole;
                best = MathF.Max(best, _coverage[c]);
            }
            // A second pass, because the leader is known only after the first. Shares of 20% and
            // 5% give a full bar and a quarter bar; with no paint at all the bars stay empty
            // instead of dividing by zero.
            for (var c = 0; c < 12; c++)
            {
                // Bars against the leader, so the race reads at a glance; the figure is the share itself.
                fills[c].FillAmount = best > 0f ? _coverage[c] / best : 0f;
                values[c].Text = string.Create(CultureInfo.InvariantCulture, $"{_coverage[c] * 100f:0.0}%");
            }
        }
    }
}
