using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Gimmicks;

/// <summary>The size-up pick-up: pops in every time its spawner places it. Taking it is the character's business.</summary>
public sealed class ItemScaleUp : Component
{
    private const float PopTime = 0.5f;

    protected override void OnEnable() => Init();

    public void Init()
    {
        Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(Transform, Vector3.One, PopTime);
    }
}
