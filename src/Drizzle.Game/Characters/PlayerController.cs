using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;

namespace Drizzle.Game.Characters;

/// <summary>
/// Moves and turns the player's character from the stick (on-screen joystick, keys or gamepad, all read
/// through the move action) and attacks on the attack action. Full speed in any direction the stick gives.
/// </summary>
public sealed class PlayerController : Component
{
    public const int StateStand = 0;
    public const int StateRun = 1;
    public const int StateShowcase = 2;

    private const float TurnRate = 0.5f;

    public VirtualJoystick? dynamicJoystick;
    public Vector3 moveForce;
    public Vector3 aimForce;
    public float speed = 1f;
    public float gravity = 300f;
    public Transform? umbrellaMesh;
    public CharacterStatus? characterStatus;
    public AnimationController? animationController;
    public CharacterMover? mover;

    protected override void OnCreate()
    {
        mover = GetComponent<CharacterMover>();
        animationController = GetComponent<AnimationController>();
        characterStatus = GetComponent<CharacterStatus>();
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.startFlg || gm.endFlg || gm.pauseFlg) return;
        if (World.Actions.AttackPressed) Attack();

        var stick = World.Actions.Move;
        var dt = Time.DeltaTime;
        if (stick.X != 0f || stick.Y != 0f)
        {
            animationController?.ChangeAnim(StateRun);
            var want = new Vector3(stick.X, 0f, stick.Y);
            var aim = aimForce + (TurnRate * want);
            aim.Y = 0f;
            // Straight back (keys do that) the sum keeps pointing the old way for ever: lean it to one side so it turns.
            if (Vector3.Dot(aimForce, Vector3.Normalize(want)) < -0.999f) aim += TurnRate * new Vector3(-want.Z, 0f, want.X);
            aimForce = aim.LengthSquared() > 0f ? Vector3.Normalize(aim) : aim;
            var move = Vector3.Normalize(new Vector3(stick.X, 0f, stick.Y)) * speed;
            if (move.X != 0f || move.Z != 0f) moveForce = move;
            if (aimForce.X != 0f || aimForce.Z != 0f) Transform.LookAt(Transform.Position + new Vector3(aimForce.X, 0f, aimForce.Z));
        }
        else if (!gm.autoMoveFlg)
        {
            moveForce = Vector3.Zero;
            animationController?.ChangeAnim(StateStand);
        }

        moveForce.Y -= gravity * dt;
        var motion = moveForce * dt;
        if (characterStatus is { ItemScaleUpFlg: true }) motion *= gm.itemScaleUpSpeed;
        mover?.Move(motion);
    }

    /// <summary>One umbrella attack, only while the match is in play.</summary>
    public void Attack()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.startFlg || gm.endFlg) return;
        characterStatus?.ActiveAttackFx();
    }

    /// <summary>Puts the umbrella away for the showcase pose, or takes it out again.</summary>
    public void EnableUmbrella(bool flg)
    {
        umbrellaMesh?.SceneObject.SetActive(flg);
        animationController?.ChangeAnim(flg ? StateStand : StateShowcase);
    }
}
