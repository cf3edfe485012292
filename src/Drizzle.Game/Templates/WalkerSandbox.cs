/*
 * Assembles a self-running stage scene in code and keeps its one pickup in circulation. Build
 * loads a stage layout and takes the key's place and the spawn points from it. Each figure is made
 * as a root object with a navigation agent, a modelled body and an animator, then added to the
 * scene, and only then warped to its spawn point. The HUD hands its counter label to KeyReturn,
 * which watches the key every frame, counts its disappearances and brings it back. Build's order
 * matters: the key template is registered before it is instantiated, and the walkers exist before
 * their hands.
 */
using System.Globalization;
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Rivals;
using ParameterName;
using static Drizzle.Game.Templates.SceneKit;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The first stage with nobody playing on it: six walkers in six colours run from point to point painting
/// it, two strollers amble to a spot each, and a golden key stands on one of the move points. The painting
/// walkers carry a little move-point hand, so whoever comes by takes the key; it comes back a moment later.
/// No match controller is needed.
/// </summary>
public static class WalkerSandbox
{
    public const string Name = "walkers";
    public const string StageName = "st_0_0001";
    /// <summary>
    /// Matches the number of entries in s_colors, so every walker gets its own colour; a seventh
    /// would wrap round to red again.
    /// </summary>
    public const int WalkerCount = 6;
    public const int PatrolCount = 2;

    /// <summary>Where the key stands: one of the stage's move points, so the walkers come by.</summary>
    public const int KeyPoint = 5;

    /// <summary>
    /// Seconds on KeyReturn's clock, counted from the update that notices the key is gone.
    /// </summary>
    public const float KeyReturnTime = 3f;

    private static readonly RainColor[] s_colors = [RainColor.Red, RainColor.Blue, RainColor.Yellow, RainColor.Green, RainColor.Purple, RainColor.Orange];
    private static readonly EngineColor BodyColor = EngineColor.FromHex("#FFF4E6");
    private static readonly EngineColor[] s_strollerTones = [EngineColor.FromHex("#D8ECFF"), EngineColor.FromHex("#FFE1EC")];

    public static void Build(World world)
    {
        world.MakeCurrent();
        var scene = world.Scene;
        KeyTemplate.Register(world.Templates);
        // The meadow sits a little lower, so the stage stands on it and the two never fight over depth.
        var backdrop = Backdrop.Build(world);
        backdrop.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        scene.Add(backdrop);
        scene.Add(BuildCamera());

        // The "0001" here and the one in StageName have to name the same stage, because this
        // layout also supplies the key's point and the spawn points.
        var layout = world.Resources.Load<StageLayout>(StageTemplates.LayoutPrefix + "0001");
        // The stage's own settings build its walkable grid as it joins the world.
        scene.Add(StageTemplates.Build(world, StageName, layout));

        var key = scene.Instantiate(KeyTemplate.ChestRoomKeyPath);
        // The modulo keeps a short layout in range: with four move points, 5 % 4 puts the key on
        // point 1. An empty list throws a divide-by-zero error. Entries are x and z, and the
        // height is set to 0.
        var at = layout.movePoints[KeyPoint % layout.movePoints.Count];
        key.Transform.Position = new Vector3(at[0], 0f, at[1]);

        var settings = world.Resources.Load<RainColorSettings>(EnemyPlayer.RainColorSettingsPath);
        var splats = world.Graphics.LoadTexture("Textures/Splats");
        var walkers = new EnemyPlayer[WalkerCount];
        for (var i = 0; i < walkers.Length; i++)
        {
            // The colour's enum number doubles as the index into StageColorList, so that list
            // needs an entry for each colour used here. The display colour found there only tints
            // the umbrella; the paint colour goes in separately through SetRainColor.
            var color = s_colors[i % s_colors.Length];
            var obj = BuildWalker(world, i, settings.StageColorList[(int)color].Color, splats, out var walker);
            scene.Add(obj);
            walker.SetRainColor(color);
            // The walker keeps its rain hidden; here it rains all the time.
            walker.rainPainter!.SceneObject.SetActive(true);
            walkers[i] = walker;
            Place(world, obj, layout.spawnPoints[i % layout.spawnPoints.Count]);
        }
        for (var i = 0; i < PatrolCount; i++)
        {
            var obj = BuildStroller(i);
            scene.Add(obj);
            // Strollers carry on counting where the walkers stopped. With eight spawn points they
            // get 6 and 7; with six they wrap to 0 and 1 and share a start with the first two
            // walkers.
            Place(world, obj, layout.spawnPoints[(WalkerCount + i) % layout.spawnPoints.Count]);
        }
        // The hands come last: the walkers take every move point there is when they are made, and a hand is none to go to.
        for (var i = 0; i < walkers.Length; i++) scene.Add(BuildHand(), walkers[i].Transform);

        var canvas = BuildHud(out var counter);
        scene.Add(canvas);
        // KeyReturn sits on an object of its own rather than on the key, so hiding the key does
        // not take its watcher along.
        var director = new SceneObject("WalkerSandbox");
        director.AddComponent(new KeyReturn { key = key.GetComponent<ChestRoomKey>()!, counter = counter });
        scene.Add(director);
    }

    private static SceneObject BuildCamera()
    {
        var obj = new SceneObject("Main Camera");
        // High over the south rim, close enough that the walkers read as characters.
        obj.Transform.LocalPosition = new Vector3(0f, 33f, -32f);
        obj.Transform.LookAt(new Vector3(0f, 0f, -0.5f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClip = 0.3f;
        camera.FarClip = 900f;
        return obj;
    }

    /// <summary>
    /// The object must already carry a NavAgent, whose Warp sets the position; the heading is a
    /// random turn about the vertical axis. Only the first two numbers of the point are read, as x
    /// and z.
    /// </summary>
    private static void Place(World world, SceneObject obj, float[] point)
    {
        obj.GetComponent<NavAgent>()!.Warp(new Vector3(point[0], 0f, point[1]));
        obj.Transform.LocalEulerAngles = new Vector3(0f, world.Random.Range(0f, 360f), 0f);
    }

    /// <summary>A painting walker: the character's figure and umbrella, its drip of rain and a splash for every stop.</summary>
    private static SceneObject BuildWalker(World world, int index, EngineColor display, Texture2D splats, out EnemyPlayer walker)
    {
        // Steps of 17 with an offset of 11 for the splash keep all the seeds apart: walker 0 uses
        // 5101 and 5112, walker 1 uses 5118 and 5129.
        var seed = 5101 + (index * 17);
        var root = new SceneObject("Walker" + (index + 1).ToString(CultureInfo.InvariantCulture));
        root.AddComponent(new NavAgent
        {
            Speed = world.Random.Range(4.5f, 6f),
            Acceleration = 14f,
            AngularSpeed = 540f,
            Radius = 0.6f,
        });
        var figure = Figure(root, BodyColor, display);
        var rain = CharacterFx.BuildRain(figure.Hold, figure.Hold.Transform, splats, seed);
        var splash = CharacterFx.BuildAttack(figure.Model, 0, figure.Hold.Transform, splats, seed + 11);
        var rainPainter = rain.painters[0];
        var splashPainter = splash.painters[0];
        // The walker sets the splats' size range; the frame sizes are the walker's own.
        rainPainter.brush.splatScale = 1.7f;
        splashPainter.brush.splatScale = 2.4f;

        walker = root.AddComponent<EnemyPlayer>();
        walker.rainPainter = rainPainter;
        walker.rainParticle = rain.fxs[0];
        walker.attackPainter = splashPainter;
        // Scaling acts on the model below the root, so the agent and the trigger capsule, which
        // sit on the root itself, stay outside it.
        walker.ScaleRoot = figure.Model.Transform;
        walker.EnemyNo = index;
        walker.EnemyName = "Walker " + (index + 1).ToString(CultureInfo.InvariantCulture);
        // Has to follow the creation of the walker, since the range is read from it: X is the
        // smallest random scale and Y the largest. Both brushes share that range and differ in
        // splatScale, 1.7 against 2.4.
        foreach (var painter in new[] { rainPainter, splashPainter })
        {
            painter.brush.splatRandomScaleMin = walker.rainBaseRange.X;
            painter.brush.splatRandomScaleMax = walker.rainBaseRange.Y;
        }

        var volume = root.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = CharacterTemplates.MoverRadius;
        volume.Height = CharacterTemplates.MoverHeight;
        // Raised by half its height so the capsule stands on the root's ground point instead of
        // being sunk halfway below it.
        volume.Center = new Vector3(0f, CharacterTemplates.MoverHeight * 0.5f, 0f);
        volume.Layer = CharacterFx.CharacterLayer;
        root.AddComponent<EnemyCol>().enemyPlayer = walker;

        var animator = WalkAnimator(root, figure);
        // Painting walkers start in the run clip; strollers get the same animator but keep its own
        // default and a Patrol component instead.
        animator.DefaultState = (int)Patrol.State.Run;
        return root;
    }

    /// <summary>A stroller: a paler figure with a folded look, no paint, walking slowly to one spot.</summary>
    private static SceneObject BuildStroller(int index)
    {
        var root = new SceneObject("Stroller" + (index + 1).ToString(CultureInfo.InvariantCulture));
        root.AddComponent(new NavAgent { Acceleration = 8f, AngularSpeed = 360f, Radius = 0.6f });
        var tone = s_strollerTones[index % s_strollerTones.Length];
        var figure = Figure(root, tone, index % 2 == 0 ? Palette.Aqua : Palette.Berry);
        WalkAnimator(root, figure);
        root.AddComponent(new Patrol { skinMeshRenderer = figure.Body, mesh = figure.Body.SceneObject });
        return root;
    }

    /// <summary>The trigger a painting walker takes keys with.</summary>
    private static SceneObject BuildHand()
    {
        // Added as a child of the walker, so it travels and turns with it. The sphere reaches from
        // 0.4 to 1.6 above the ground and sits slightly in front of the body.
        var hand = new SceneObject("KeyHand") { Tag = TagNames.Of(TagName.movePoint) };
        var volume = hand.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.6f;
        volume.Center = new Vector3(0f, 1f, 0.3f);
        volume.Layer = CharacterFx.CharacterLayer;
        return hand;
    }

    /// <summary>
    /// Limbs is ordered left hand, right hand, left foot, right foot. WalkAnimator picks the feet
    /// by index 2 and 3, so reordering the array in Figure would make the hands stride.
    /// </summary>
    private readonly record struct FigureParts(SceneObject Model, SceneObject Rig, SceneObject Hold, MeshRenderer Body, SceneObject[] Limbs);

    /// <summary>The round little figure with hands and feet and an umbrella over its shoulder.</summary>
    private static FigureParts Figure(SceneObject root, EngineColor tone, EngineColor canopy)
    {
        var model = Child(root, "Model");
        var rig = Child(model, "Rig");
        var material = CharacterMaterial(tone);
        var mesh = Child(rig, "Mesh");
        var body = mesh.AddComponent<MeshRenderer>();
        body.Mesh = CharacterMeshes.Body;
        body.Material = material;
        body.Glossiness = 0.35f;
        var limbs = new[]
        {
            Limb(rig, "HandL", new Vector3(-0.6f, 0.7f, 0.12f), new Vector3(0.26f, 0.24f, 0.26f), material),
            Limb(rig, "HandR", new Vector3(0.52f, 0.93f, 0.14f), new Vector3(0.26f, 0.24f, 0.26f), material),
            Limb(rig, "FootL", new Vector3(-0.27f, 0.09f, 0.1f), new Vector3(0.3f, 0.18f, 0.38f), material),
            Limb(rig, "FootR", new Vector3(0.27f, 0.09f, 0.1f), new Vector3(0.3f, 0.18f, 0.38f), material),
        };

        var hold = Child(rig, "UmbrellaHold");
        // Almost the same spot as HandR, so the umbrella looks held; move the two together. The
        // walker's rain is built on this object too.
        hold.Transform.LocalPosition = new Vector3(0.5f, 0.97f, 0.14f);
        hold.Transform.LocalEulerAngles = new Vector3(-18f, 0f, 14f);
        var umbrella = Child(hold, "Umbrella");
        var renderer = umbrella.AddComponent<MeshRenderer>();
        renderer.Mesh = CharacterMeshes.Umbrella;
        var cloth = CharacterMaterial(EngineColor.White);
        // The canopy tint has its own shader property, and the base colour stays white.
        cloth.SetColor(CharacterStatus.UmbrellaColorProperty, canopy);
        renderer.Material = cloth;
        renderer.Glossiness = 0.6f;
        return new FigureParts(model, rig, hold, body, limbs);
    }

    private static Material CharacterMaterial(EngineColor color)
    {
        var material = new Material(CharacterTemplates.CharacterShader) { Color = color };
        material.SetFloat(CharacterStatus.DamageRimProperty, 0f);
        material.SetColor(CharacterStatus.DamageColorProperty, EngineColor.White);
        return material;
    }

    private static SceneObject Limb(SceneObject parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = CharacterMeshes.Limb;
        renderer.SharedMaterial = material;
        renderer.Glossiness = 0.35f;
        return obj;
    }

    /// <summary>Standing, walking and running, by the walkers' state numbers, on the root the walkers drive.</summary>
    private static Animator WalkAnimator(SceneObject root, FigureParts figure)
    {
        // Reads the feet's resting positions from the finished figure, because the clips key
        // absolute local positions rather than offsets. Moving a foot afterwards would be undone
        // by the clips.
        var animator = root.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var r = figure.Rig.Transform;
        var fl = figure.Limbs[2].Transform;
        var fr = figure.Limbs[3].Transform;
        var footL = fl.LocalPosition;
        var footR = fr.LocalPosition;
        const Ease S = Ease.InOutSine;
        // Only the bob moves, 0.05 up at 0.8 seconds. The single keys hold the rig upright and the
        // feet at rest, covering the same tracks that the strides swing about.
        animator.AddState((int)Patrol.State.Wait, new AnimationClip(1.6f, loop: true)
            .Position(r, (0f, Vector3.Zero, S), (0.8f, new Vector3(0f, 0.05f, 0f), S), (1.6f, Vector3.Zero, S))
            .Rotation(r, (0f, Vector3.Zero, S))
            .Position(fl, (0f, footL, S))
            .Position(fr, (0f, footR, S)));
        animator.AddState((int)Patrol.State.Walk, Stride(r, fl, fr, footL, footR, 0.32f, 0.08f, 5f));
        animator.AddState((int)Patrol.State.Run, Stride(r, fl, fr, footL, footR, 0.2f, 0.16f, 9f));
        return animator;
    }

    /// <summary>
    /// One loop is two steps, with the feet in opposite phase and a hop in each step. For the run,
    /// step 0.2 gives a 0.4 second loop: the rig peaks at 0.1 and 0.3 and is down at 0, 0.2 and
    /// 0.4, while the roll swings from -7 to 7 degrees and back. First and last keys are equal on
    /// every track, so the loop closes without a jump.
    /// </summary>
    private static AnimationClip Stride(Transform r, Transform fl, Transform fr, Vector3 footL, Vector3 footR, float step, float hop, float lean)
    {
        const Ease S = Ease.InOutSine;
        var up = new Vector3(0f, hop, 0f);
        var forward = new Vector3(0f, 0.06f, 0.2f);
        var back = new Vector3(0f, 0f, -0.16f);
        return new AnimationClip(step * 2f, loop: true)
            .Position(r, (0f, Vector3.Zero, S), (step * 0.5f, up, Ease.OutQuad), (step, Vector3.Zero, Ease.InQuad),
                (step * 1.5f, up, Ease.OutQuad), (step * 2f, Vector3.Zero, Ease.InQuad))
            .Rotation(r, (0f, new Vector3(lean, 0f, -7f), S), (step, new Vector3(lean, 0f, 7f), S), (step * 2f, new Vector3(lean, 0f, -7f), S))
            .Position(fl, (0f, footL + forward, S), (step, footL + back, S), (step * 2f, footL + forward, S))
            .Position(fr, (0f, footR + back, S), (step, footR + forward, S), (step * 2f, footR + back, S));
    }

    /// <summary>
    /// Returns the label through counter so KeyReturn can rewrite it. It starts from
    /// KeyReturn.Text(0), which keeps the first text and later ones in the same wording.
    /// </summary>
    private static SceneObject BuildHud(out UIText counter)
    {
        var canvas = new SceneObject("SandboxCanvas");
        canvas.AddComponent<Canvas>();
        var title = At(canvas, "Title", TopLeft, new Vector2(36, -28), new Vector2(520, 116));
        Panel(title, Palette.White, 30, 6, Palette.Ink, 8);
        var name = At(title, "Name", TopLeft, new Vector2(28, -10), new Vector2(470, 56));
        Label(name, "WALKERS SANDBOX", 44, Palette.Ink, align: TextAlign.MiddleLeft);
        var stats = At(title, "Stats", TopLeft, new Vector2(30, -64), new Vector2(470, 40));
        counter = Label(stats, KeyReturn.Text(0), 28, Palette.Tangerine, align: TextAlign.MiddleLeft);
        return canvas;
    }

    /// <summary>Counts the key's takes and puts it back a little after each one.</summary>
    internal sealed class KeyReturn : Component
    {
        public ChestRoomKey key = null!;
        public UIText? counter;
        public int taken;
        /// <summary>
        /// Negative while the key is out to be taken; from 0 upwards, the seconds since it was seen
        /// missing.
        /// </summary>
        private float _away = -1f;

        public static string Text(int taken) => "Keys taken: " + taken.ToString(CultureInfo.InvariantCulture);

        protected override void OnUpdate()
        {
            // Polls the key's root, which must be set by the first update. A take is counted once,
            // on the update that first finds it hidden: _away goes from -1 to 0 and taken from 0
            // to 1. Later updates only add time until 3 seconds are reached.
            var shown = key.root!.SceneObject.ActiveSelf;
            if (_away < 0f)
            {
                if (shown) return;
                _away = 0f;
                taken++;
                if (counter is not null) counter.Text = Text(taken);
                return;
            }
            _away += Time.DeltaTime;
            if (_away < KeyReturnTime) return;
            // Back to watching. EnableKey must leave the root active, or the next update would
            // count another take.
            _away = -1f;
            key.EnableKey(true);
            World.Tweens.PunchScale(key.root, new Vector3(0.3f, 0.3f, 0.3f), 0.4f);
        }
    }
}
