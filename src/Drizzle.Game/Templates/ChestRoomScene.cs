/*
 * Builds the chest room as one object tree, with nothing in it running until the room is switched
 * on. Build lays out nine chests through BuildChest, aims a camera at them that draws into a
 * texture, and hands both the room and the texture to the OutRenderManager on the holder.
 * BuildChest shapes one chest and gives it an Animator, which Build stores in
 * ChestRoomModel.chestAnimator under the chest's index. The states of that animator move two
 * transforms, the body's scale and the lid's hinge, and switch the glow.
 */
using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using EngineColor = Drizzle.Engine.Rendering.Color;
using static Drizzle.Game.Templates.SceneKit;

namespace Drizzle.Game.Templates;

/// <summary>
/// The chest room's scenery: nine wooden chests with gold bands floating in a three by three grid far below the
/// arena, seen by an orthographic camera of their own that draws them into the picture the window shows.
/// Each chest pops in, rests and now and then rattles its lid, and throws it open with a glow inside.
/// </summary>
internal static class ChestRoomScene
{
    /// <summary>The picture's size in pixels; the window's chest view has the same proportions.</summary>
    public const int PictureWidth = 1200;
    public const int PictureHeight = 600;

    /// <summary>Distance between chest centres on the picture, in world units (a third of its width and of its height).</summary>
    public const float CellWidth = 2.4f;
    /// <summary>
    /// The grid of 7.2 by 3.6 units must keep the picture's 2:1 proportions; change a cell size
    /// alone and the chests no longer sit in the middle of their thirds.
    /// </summary>
    public const float CellHeight = 1.2f;

    private const float Pitch = 25f;
    /// <summary>
    /// Small enough to vanish: a box 1.5 wide, drawn at 0.85, comes to about a fifth of a pixel on
    /// the picture.
    /// </summary>
    private const float Hidden = 0.001f;
    private static readonly Vector3 Place = new(0f, -400f, 0f);

    private static readonly EngineColor Wood = EngineColor.FromHex("#B8733A");
    private static readonly EngineColor WoodDeep = EngineColor.FromHex("#8A4F24");
    private static readonly EngineColor Gold = EngineColor.FromHex("#FFC93C");
    private static readonly EngineColor GoldGlow = new(0.25f, 0.17f, 0.02f);
    private static readonly EngineColor Shine = EngineColor.FromHex("#FFF2A8");

    public static SceneObject Build()
    {
        var holder = new SceneObject("OutRender");
        var room = Child(holder, "ChestRoom");
        room.Transform.LocalPosition = Place;
        var model = room.AddComponent<ChestRoomModel>();
        model.chestAnimator = new Animator[9];
        var down = MathF.Cos(Pitch * MathF.PI / 180f);
        for (var i = 0; i < 9; i++)
        {
            // Index 0 gives column -1, row 1 (top left), 4 the centre, and 8 column 1, row -1
            // (bottom right). The tilt shortens heights by cos 25°, about 0.906, so rows stand
            // about 1.324 apart to appear 1.2 apart.
            var column = (i % 3) - 1;
            var row = 1 - (i / 3);
            // Rows stand one above another, spaced so that the tilted view shows them a cell apart.
            model.chestAnimator[i] = BuildChest(room, i, new Vector3(column * CellWidth, row * CellHeight / down, 0f));
        }

        var eye = Child(room, "ChestCamera");
        eye.Transform.LocalEulerAngles = new Vector3(Pitch, 0f, 0f);
        // Backing off along its own view axis keeps the centre chest in the middle of the picture
        // whatever the pitch. At 20 units the chests lie well between the clip planes, and the far
        // plane stops long before the arena 400 units away.
        eye.Transform.LocalPosition = -eye.Transform.Forward * 20f;
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the view's height: 1.8 up and 1.8 down make the three rows of 1.2.
        camera.OrthographicSize = CellHeight * 1.5f;
        camera.NearClip = 1f;
        camera.FarClip = 60f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = EngineColor.Clear;
        var picture = new RenderTexture(PictureWidth, PictureHeight, 24) { Name = "ChestRoom" };
        camera.TargetTexture = picture;

        var manager = holder.AddComponent<OutRenderManager>();
        manager.ChestRoom = room;
        manager.renderTexture = picture;
        // The manager sits on the holder rather than on the room, so switching the room off leaves
        // the manager's own object active.
        room.SetActive(false);
        return holder;
    }

    private static Animator BuildChest(SceneObject room, int no, Vector3 at)
    {
        var chest = Child(room, "Chest" + (no + 1));
        chest.Transform.LocalPosition = at;
        var body = Child(chest, "Body");
        // Matches the Disable state, the animator's default, so the chest starts out hidden.
        body.Transform.LocalScale = new Vector3(Hidden);
        // Turned a little towards the middle column, so the row reads as a room rather than a shelf.
        body.Transform.LocalEulerAngles = new Vector3(0f, -(no % 3 - 1) * 12f, 0f);
        var look = Child(body, "Look");
        // The chest is modelled upwards from its foot; this drop roughly centres it on the body's
        // origin, so it grows about its middle.
        look.Transform.LocalPosition = new Vector3(0f, -0.35f, 0f);
        look.Transform.LocalScale = new Vector3(0.85f);
        Shape(look, "Box", Mesh.Box, new Vector3(0f, 0.3f, 0f), new Vector3(1.5f, 0.6f, 0.9f), Wood, 0.3f);
        Shape(look, "Foot", Mesh.Box, new Vector3(0f, 0.03f, 0f), new Vector3(1.56f, 0.08f, 0.96f), WoodDeep, 0.2f);
        Band(look, "BandL", new Vector3(-0.5f, 0.3f, 0f), new Vector3(0.12f, 0.62f, 0.94f));
        Band(look, "BandR", new Vector3(0.5f, 0.3f, 0f), new Vector3(0.12f, 0.62f, 0.94f));
        Band(look, "Lock", new Vector3(0f, 0.5f, -0.47f), new Vector3(0.22f, 0.26f, 0.06f));

        var glow = Child(look, "Glow");
        // A thin slab resting on the box's top edge at 0.6, which a shut lid covers.
        glow.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        Glow(glow, Mesh.Box, new Vector3(1.3f, 0.04f, 0.7f), Shine, new EngineColor(0.9f, 0.8f, 0.4f), 0.9f);
        glow.SetActive(false);

        // The lid turns about its back edge.
        var hinge = Child(look, "Hinge");
        hinge.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.45f);
        var lid = Child(hinge, "Lid");
        // Undoes the hinge's depth, so the shut lid is centred over the box with its underside at
        // 0.6.
        lid.Transform.LocalPosition = new Vector3(0f, 0.14f, -0.45f);
        Shape(lid, "Top", Mesh.Box, Vector3.Zero, new Vector3(1.52f, 0.28f, 0.92f), Wood, 0.3f);
        Shape(lid, "Rim", Mesh.Box, new Vector3(0f, 0.12f, 0f), new Vector3(1.3f, 0.1f, 0.7f), WoodDeep, 0.3f);
        Band(lid, "BandL", new Vector3(-0.5f, 0f, 0f), new Vector3(0.12f, 0.3f, 0.96f));
        Band(lid, "BandR", new Vector3(0.5f, 0f, 0f), new Vector3(0.12f, 0.3f, 0.96f));

        var b = body.Transform;
        var h = hinge.Transform;
        var animator = chest.AddComponent<Animator>();
        animator.DefaultState = (int)ChestRoomModel.ChestAnim.Disable;
        // States share one number space, so RoomChestAnimation.CloseAnimation must differ from the
        // ChestAnim values used here. Disable leaves the hinge alone; a lid left open is shut by
        // the first key of In.
        animator.AddState((int)ChestRoomModel.ChestAnim.Disable, new AnimationClip(0f)
            .Float(v => b.LocalScale = new Vector3(v), (0f, Hidden, Ease.Linear))
            .Active(glow, (0f, false)));
        animator.AddState((int)ChestRoomModel.ChestAnim.In, new AnimationClip(0.45f)
            .Float(v => b.LocalScale = new Vector3(v), (0f, Hidden, Ease.Linear), (0.3f, 1.12f, Ease.OutQuad), (0.45f, 1f, Ease.InOutSine))
            .Rotation(h, (0f, Vector3.Zero, Ease.Linear)), (int)ChestRoomModel.ChestAnim.Close);
        // Follows itself, holding the shut pose until another state is played. Neither In nor
        // Close touches the glow; only Disable and Open do.
        animator.AddState((int)ChestRoomModel.ChestAnim.Close, new AnimationClip(1.6f)
            .Float(v => b.LocalScale = new Vector3(v), (0f, 1f, Ease.Linear))
            .Rotation(h, (0f, Vector3.Zero, Ease.Linear)), (int)ChestRoomModel.ChestAnim.Close);
        // The rattle stretches height only, and its keys end at 0.5 in the pose Close begins with,
        // so the return shows no jump.
        animator.AddState(RoomChestAnimation.CloseAnimation, new AnimationClip(0.6f)
            .Rotation(h, (0f, Vector3.Zero, Ease.Linear), (0.12f, new Vector3(-14f, 0f, 0f), Ease.OutQuad), (0.25f, Vector3.Zero, Ease.InQuad),
                (0.37f, new Vector3(-8f, 0f, 0f), Ease.OutQuad), (0.5f, Vector3.Zero, Ease.InQuad))
            .Float(v => b.LocalScale = new Vector3(1f, v, 1f), (0f, 1f, Ease.Linear), (0.12f, 1.06f, Ease.OutQuad), (0.5f, 1f, Ease.InOutSine)),
            (int)ChestRoomModel.ChestAnim.Close);
        // Names no following state, unlike In and the rattle. The glow comes on at 0.1, while the
        // lid is still turning, and OutBack swings the lid past -110 degrees before it settles.
        animator.AddState((int)ChestRoomModel.ChestAnim.Open, new AnimationClip(0.5f)
            .Float(v => b.LocalScale = new Vector3(v), (0f, 1f, Ease.Linear), (0.15f, 1.1f, Ease.OutQuad), (0.4f, 1f, Ease.InOutSine))
            .Rotation(h, (0f, Vector3.Zero, Ease.Linear), (0.35f, new Vector3(-110f, 0f, 0f), Ease.OutBack))
            .Active(glow, (0f, false), (0.1f, true)));
        var idle = chest.AddComponent<RoomChestAnimation>();
        idle.animator = animator;
        return animator;
    }

    private static void Band(SceneObject parent, string name, Vector3 position, Vector3 scale)
    {
        // Positions are relative to the parent, so bands made under the lid turn with the hinge
        // while those under the look stay with the box.
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        Glow(obj, Mesh.Box, scale, Gold, GoldGlow, 0.9f);
    }
}
