/*
 * Builds the sprinkler, bomb and roller from simple shapes, colliders and effects, and hands the
 * pieces to the gimmick's own component, which runs them afterwards. Register ties the three
 * builders to their stage paths. Each builder loads the splat texture, draws a seed for its
 * particles, assembles the hierarchy and fills the component's fields last. What hangs under which
 * child matters, because spinning, scaling and hiding act on whole branches. HitVolume,
 * BlastVolume and FillMaterial supply the shared damage volumes and fill materials.
 */
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Characters;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using ParameterName;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The three capturable gimmicks. Each stands white and empty until somebody sprays it: the sprinkler is a
/// caged water column under a spinning nozzle head, the bomb a round white bomb with a fuse, the roller a
/// wide paint roller in a yoke. Their roots pop in (their scale) each time they are placed, so the look
/// hangs below them.
/// </summary>
public static class GimmickTemplates
{
    public const string FillShader = "Drizzle/GimmickFill";

    /// <summary>Damage of the bomb's blast, the rolling drum and the roller's final burst.</summary>
    public const int BlastDamage = 25;
    /// <summary>
    /// The damage radius alone; the builders pass 1.4 times this to the visible burst.
    /// </summary>
    public const float BombBlastRadius = 5f;
    public const float RollerBurstRadius = 5f;

    private const float SprinklerBase = 0.28f;
    /// <summary>
    /// Height of the head's pivot above the root: 0.28 + 1.35 + 0.18 = 1.81. Collar and sparkle are
    /// placed from it too, so they move along when the tank's height changes.
    /// </summary>
    private const float HeadHeight = SprinklerBase + GimmickMeshes.TankHeight + 0.18f;

    private static readonly EngineColor Shell = EngineColor.FromHex("#F7F8FB");
    private static readonly EngineColor Trim = EngineColor.FromHex("#3C4A7A");
    private static readonly EngineColor Steel = EngineColor.FromHex("#C9D0DE");

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(StageTemplates.SprinklerPath, BuildSprinkler);
        templates.Register(StageTemplates.BombPath, BuildBomb);
        templates.Register(StageTemplates.RollerPath, BuildRoller);
    }

    /// <summary>
    /// Draws are spaced 8 apart, so a gimmick can add 0 to 7 to its seed without running into the
    /// numbers of a different draw. The sprinkler goes up to +7; keep new offsets below 8.
    /// </summary>
    private static int Seed(World world) => 104729 + (world.Random.Range(0, 1 << 20) * 8);

    public static SceneObject BuildSprinkler(World world)
    {
        var splats = world.Graphics.LoadTexture("Textures/Splats");
        var seed = Seed(world);
        var root = new SceneObject("Sprinkler");
        TriggerBall(root, 1.4f);

        Shape(root, "Foot", Mesh.Cylinder, new Vector3(0f, SprinklerBase * 0.5f, 0f), new Vector3(2.1f, SprinklerBase, 2.1f), Shell, 0.5f);
        Shape(root, "FootTrim", Mesh.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(2.25f, 0.1f, 2.25f), Trim, 0.3f);
        // The cage round the water column: four posts and a collar.
        var cage = Child(root, "Cage");
        const float post = GimmickMeshes.TankRadius + 0.1f;
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns starting at 45 degrees put the posts on the diagonals: for i = 0 both
            // s and c are about 0.707, so the post stands at x = z = 0.51.
            var (s, c) = MathF.SinCos(MathF.PI * 0.5f * i + (MathF.PI * 0.25f));
            Shape(cage, "Post", Mesh.Box, new Vector3(s * post, SprinklerBase + (GimmickMeshes.TankHeight * 0.5f), c * post),
                new Vector3(0.16f, GimmickMeshes.TankHeight, 0.16f), Shell, 0.5f);
        }
        Shape(cage, "Collar", Mesh.Cylinder, new Vector3(0f, HeadHeight - 0.1f, 0f), new Vector3(1.7f, 0.2f, 1.7f), Shell, 0.5f);
        Shape(cage, "CollarTrim", Mesh.Cylinder, new Vector3(0f, HeadHeight - 0.2f, 0f), new Vector3(1.78f, 0.06f, 1.78f), Trim, 0.3f);

        // The fill display grows upwards from inside the foot, where it hides while flat.
        var waterObj = Child(root, "Water");
        waterObj.Transform.LocalPosition = new Vector3(0f, SprinklerBase - 0.04f, 0f);
        var water = waterObj.AddComponent<MeshRenderer>();
        water.Mesh = GimmickMeshes.Tank;
        water.Material = FillMaterial("SprinklerWater", 2f);
        water.Glossiness = 0.8f;

        // Dome, arms and nozzles hang under this child, so turning it sweeps the sprays round
        // while foot, cage and water stand still.
        var head = Child(root, "Head");
        head.Transform.LocalPosition = new Vector3(0f, HeadHeight, 0f);
        Shape(head, "Dome", GimmickMeshes.Dome, Vector3.Zero, Vector3.One, Steel, 0.8f);
        var nozzles = new FxColor[3];
        for (var i = 0; i < nozzles.Length; i++)
        {
            var yaw = 120f * i;
            // Sine goes to x and cosine to z, so the offset points the same way as the arm's
            // forward after its yaw. At 120 degrees the arm sits at about (0.39, 0.2, -0.23) and
            // its bar, long in z, points outward.
            var (s, c) = MathF.SinCos(yaw * MathF.PI / 180f);
            var arm = Child(head, "Arm");
            arm.Transform.LocalPosition = new Vector3(s * 0.45f, 0.2f, c * 0.45f);
            arm.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            Shape(arm, "Bar", Mesh.Box, Vector3.Zero, new Vector3(0.16f, 0.14f, 0.7f), Trim, 0.4f);
            Shape(arm, "Tip", SmallSphere, new Vector3(0f, 0f, 0.36f), new Vector3(0.2f), Steel, 0.8f);
            // The nozzle is a child of the head, not of the arm, so it needs the yaw again. Its
            // 0.85 offset lies just past the tip's centre at 0.45 + 0.36 = 0.81. The invariant
            // culture keeps the name the same on every system.
            nozzles[i] = GimmickFx.BuildNozzle(head, "RainFx" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3(s * 0.85f, 0.2f, c * 0.85f), yaw, splats, seed + i);
        }
        // Under the root rather than the head, so the sparkles don't spin.
        var sparkle = GimmickFx.BuildSparkle(root, new Vector3(0f, HeadHeight + 0.4f, 0f), seed + 7);

        var animator = head.AddComponent<Animator>();
        // The spin follows scaled game time, so it slows and stops with the game.
        animator.UnscaledTime = false;
        var h = head.Transform;
        // The resting state also turns the head back to zero, wherever the spin left it.
        animator.AddState((int)Sprinkler.Anim.Default, new AnimationClip(0.1f).Rotation(h, (0f, Vector3.Zero, Ease.Linear)));
        // One linear turn in 1.2 seconds, 300 degrees a second. 360 degrees looks the same as 0,
        // so the loop has no visible jump.
        animator.AddState((int)Sprinkler.Anim.Rot, new AnimationClip(1.2f, loop: true)
            .Rotation(h, (0f, Vector3.Zero, Ease.Linear), (1.2f, new Vector3(0f, 360f, 0f), Ease.Linear)));
        var controller = root.AddComponent<AnimationController>();
        controller.animator = animator;

        var sprinkler = root.AddComponent<Sprinkler>();
        sprinkler.water = water;
        sprinkler.particle = nozzles;
        sprinkler.maxFx = sparkle;
        return root;
    }

    public static SceneObject BuildBomb(World world)
    {
        var splats = world.Graphics.LoadTexture("Textures/Splats");
        var seed = Seed(world);
        var root = new SceneObject("Bomb");
        TriggerBall(root, 1.5f);
        var obstacle = root.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Cylinder;
        // With a height of 2 and its centre at 1, the cylinder stands on the root's floor level.
        obstacle.Center = new Vector3(0f, 1f, 0f);
        obstacle.Size = new Vector3(2f, 2f, 2f);

        // Holds just the visible bomb. It becomes scalePunchRoot, so a punch scales shell, cap and
        // fuse but leaves the trigger, obstacle, explosion and blast at their size.
        var body = Child(root, "Body");
        var shell = Child(body, "Shell");
        shell.Transform.LocalPosition = new Vector3(0f, GimmickMeshes.BombRadius + 0.05f, 0f);
        var water = shell.AddComponent<MeshRenderer>();
        water.Mesh = GimmickMeshes.BombShell;
        water.Material = FillMaterial("BombShell", 0f);
        water.Glossiness = 0.7f;
        // Top of the shell, 2 * 0.95 + 0.05 = 1.95, as the ball hovers 0.05 above the floor. Cap
        // and fuse are placed from it.
        var top = (2f * GimmickMeshes.BombRadius) + 0.05f;
        Shape(body, "Cap", Mesh.Cylinder, new Vector3(0f, top - 0.05f, 0f), new Vector3(0.62f, 0.26f, 0.62f), Trim, 0.4f);
        Shape(body, "Band", Mesh.Cylinder, new Vector3(0f, GimmickMeshes.BombRadius + 0.05f, 0f), new Vector3(1.96f, 0.12f, 1.96f), Trim, 0.3f);
        var fuse = Child(body, "Fuse");
        fuse.Transform.LocalPosition = new Vector3(0f, top + 0.18f, 0f);
        fuse.Transform.LocalEulerAngles = new Vector3(0f, 0f, -25f);
        Shape(fuse, "Cord", Mesh.Cylinder, Vector3.Zero, new Vector3(0.09f, 0.36f, 0.09f), EngineColor.FromHex("#8A6B4A"), 0.1f);
        var spark = Child(fuse, "Spark");
        spark.Transform.LocalPosition = new Vector3(0f, 0.24f, 0f);
        var sparkRenderer = spark.AddComponent<MeshRenderer>();
        sparkRenderer.Mesh = SmallSphere;
        var sparkMaterial = new Material { Name = "FuseSpark", Color = Palette.Sun };
        sparkMaterial.SetColor("_EmissionColor", new EngineColor(0.5f, 0.35f, 0.05f));
        sparkRenderer.Material = sparkMaterial;
        var flicker = spark.AddComponent<Animator>();
        var st = spark.Transform;
        // The last key repeats the first, 0.2, so the pulse loops without a jump.
        flicker.AddState(0, new AnimationClip(0.3f, loop: true)
            .Scale(st, (0f, new Vector3(0.2f), Ease.InOutSine), (0.15f, new Vector3(0.32f), Ease.InOutSine), (0.3f, new Vector3(0.2f), Ease.InOutSine)));

        // The reach is 5 * 1.4 = 7, so the shock ring and the fastest drops are set up for more
        // than the blast's radius of 5. Matching the two would change either the look or the
        // damage.
        var explosion = GimmickFx.BuildBurst(root, "ExplosionFx", new Vector3(0f, 1f, 0f), BombBlastRadius * 1.4f, splats, seed);
        var blast = BlastVolume(root, "Blast", new Vector3(0f, 1f, 0f), BombBlastRadius);

        var bomb = root.AddComponent<Bomb>();
        bomb.water = water;
        bomb.particle = explosion;
        bomb.explosionFx = explosion.Transform;
        bomb.scalePunchRoot = body.Transform;
        bomb.attackCollider = blast;
        bomb.navMeshObstacle = obstacle;
        return root;
    }

    public static SceneObject BuildRoller(World world)
    {
        var splats = world.Graphics.LoadTexture("Textures/Splats");
        var seed = Seed(world);
        var r = GimmickMeshes.DrumRadius;
        var w = GimmickMeshes.DrumWidth;
        var root = new SceneObject("Roller");
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, r, 0f);
        // With r = 1.1 and a width of 4 this is 3.2 by 2.6 by 4.6, reaching half a unit past the
        // drum in front and behind.
        volume.Size = new Vector3((2f * r) + 1f, (2f * r) + 0.4f, w + 0.6f);

        // Becomes scalePunchRoot, so here a punch scales the colliders and effects along with the
        // mesh. RollerMesh inside it holds only the visible parts and is handed over separately.
        var roll = Child(root, "Roll");
        var mesh = Child(roll, "RollerMesh");
        var drum = Child(mesh, "Drum");
        drum.Transform.LocalPosition = new Vector3(0f, r, 0f);
        var water = drum.AddComponent<MeshRenderer>();
        water.Mesh = GimmickMeshes.Drum;
        water.Material = FillMaterial("RollerDrum", 0f);
        water.Glossiness = 0.6f;
        // Stripes round the drum, so its turning shows.
        for (var i = -1; i <= 1; i++)
            Shape(drum, "Stripe", Mesh.Cylinder, new Vector3(0f, 0f, i * w * 0.3f), new Vector3((2f * r) + 0.06f, 0.12f, (2f * r) + 0.06f), Trim, 0.3f);
        // Cylinders stand along y, so they are laid along z to match the drum's axis. The loop
        // turns whatever hangs under the drum at this point; add other parts after it.
        foreach (var stripe in drum.Transform.Children) stripe.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // The yoke: side plates on the axle and a handle reaching back, the way it came from.
        for (var side = -1; side <= 1; side += 2)
        {
            // The step of 2 skips zero, so side is -1 and then 1. The plates and hubs stand at z =
            // -2.12 and 2.12, just outside the drum's ends at 2.
            var z = side * ((w * 0.5f) + 0.12f);
            Shape(mesh, "Plate", Mesh.Box, new Vector3(-0.35f, r, z), new Vector3(0.9f, 0.5f, 0.14f), Trim, 0.4f);
            Shape(mesh, "Hub", Mesh.Cylinder, new Vector3(0f, r, z), new Vector3(0.55f, 0.2f, 0.55f), Steel, 0.8f);
            Shape(mesh, "Arm", Mesh.Box, new Vector3(-0.95f, r + 0.45f, z * 0.92f), new Vector3(0.16f, 1.1f, 0.16f), Trim, 0.4f);
        }
        // Hubs are found by name and laid along the axle; renaming them above without changing
        // this check leaves them upright.
        foreach (var part in mesh.Transform.Children)
            if (part.SceneObject.Name == "Hub") part.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shape(mesh, "Handle", Mesh.Box, new Vector3(-1.05f, r + 1f, 0f), new Vector3(0.2f, 0.2f, w + 0.3f), Steel, 0.7f);

        var solid = Child(roll, "Col");
        var solidBox = solid.AddComponent<BoxCollider>();
        solidBox.Center = new Vector3(0f, r, 0f);
        // Exactly the drum's outer size, 2.2 by 2.2 by 4, smaller than the crush volume below,
        // which can therefore touch a target before this box does.
        solidBox.Size = new Vector3(2f * r, 2f * r, w);

        var crush = HitVolume(roll, "AttackCollider", new Vector3(0f, r, 0f));
        var crushBox = crush.SceneObject.AddComponent<BoxCollider>();
        crushBox.IsTrigger = true;
        // No centre is set because HitVolume has already put the object at the drum's centre.
        crushBox.Size = new Vector3((2f * r) + 1f, (2f * r) + 0.4f, w + 0.8f);

        // The trail's box has its width along y, and BuildTrail's quarter turn about x lays that
        // along z, the drum's axis.
        var trail = GimmickFx.BuildTrail(roll, new Vector3(-r * 0.7f, 0.5f, 0f), w, splats, seed);
        // BuildBurst uses the seed it gets and the next one for its puddle, so +3 takes 3 and 4
        // and stays clear of the trail's.
        var burst = GimmickFx.BuildBurst(roll, "ExplosionFx", new Vector3(0f, r, 0f), RollerBurstRadius * 1.4f, splats, seed + 3);
        var burstHit = BlastVolume(roll, "ExplosionCol", new Vector3(0f, r, 0f), RollerBurstRadius);

        var roller = root.AddComponent<Roller>();
        roller.water = water;
        roller.rollerFx = trail;
        roller.explosionFx = burst;
        roller.rollerMesh = mesh.Transform;
        roller.scalePunchRoot = roll.Transform;
        roller.col = solidBox;
        roller.attackCollider = crush;
        roller.explosionCol = burstHit;
        return root;
    }

    /// <summary>A hidden damage volume of the gimmick, credited to whoever captures it.</summary>
    private static AttackCollider HitVolume(SceneObject parent, string name, Vector3 position)
    {
        // Makes the object without a shape; the caller adds the collider that fits. It is returned
        // inactive, so it deals no damage until it is switched on.
        var obj = Child(parent, name);
        obj.Tag = TagNames.Of(TagName.AttackCol);
        obj.Transform.LocalPosition = position;
        var hit = obj.AddComponent<AttackCollider>();
        hit.damage = BlastDamage;
        hit.shotFlg = true;
        obj.SetActive(false);
        return hit;
    }

    /// <summary>A <see cref="HitVolume"/> that reaches <paramref name="radius"/> all round: a burst's.</summary>
    private static AttackCollider BlastVolume(SceneObject parent, string name, Vector3 position, float radius)
    {
        // The sphere joins an object that is already inactive, so it is not live while the gimmick
        // is being built.
        var hit = HitVolume(parent, name, position);
        var volume = hit.SceneObject.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        return hit;
    }

    private static Material FillMaterial(string name, float line)
    {
        // A new material for each call, because gimmicks share their meshes but not their fill and
        // colour; a shared one would change them together. The property names come from
        // GimmickCapture, which keeps them the same on both sides.
        var material = new Material(FillShader) { Name = name, Color = Shell };
        material.SetColor(GimmickCapture.MainColorProperty, EngineColor.White);
        material.SetFloat(GimmickCapture.LineProperty, line);
        return material;
    }
}
