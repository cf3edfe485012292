using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using ParameterName;

namespace Drizzle.Game.Characters;

/// <summary>The player's screen-edge glow when hurt: stronger the less health is left, in the attacker's colour.</summary>
public sealed class SideDamageFxUI : Component
{
    public const string DamageProperty = "_Damage";

    public UIImage? sideImage;
    public Material? material;
    public RainColorSettings? rainColorSettings;

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        material = sideImage?.Material;
    }

    /// <summary><paramref name="value"/> runs from 0 at full health to 1 at none.</summary>
    public void SetDamage(float value) => material?.SetFloat(DamageProperty, value * 0.5f);

    public void SetColor(RainColor color)
    {
        if (sideImage is not null) sideImage.Color = rainColorSettings!.StageColorList[(int)color].Color;
    }
}
