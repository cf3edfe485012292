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

    /// <summary>How far in from the screen's edges the glow reaches at this strength, as a share of the shorter side.</summary>
    public const string EdgeBandProperty = "_EdgeBand";

    public UIImage? sideImage;
    public Material? material;
    public RainColorSettings? rainColorSettings;

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        material = sideImage?.Material;
    }

    /// <summary><paramref name="value"/> runs from 0 at full health to 1 at none.</summary>
    public void SetDamage(float value)
    {
        material?.SetFloat(DamageProperty, value * 0.5f);
        material?.SetFloat(EdgeBandProperty, EdgeBand(value));
    }

    /// <summary>
    /// The reach of "UI/SideDamage" at <paramref name="value"/>: its band grows from 0.05 to 0.22 of the shorter side
    /// and the corners glow 0.12 deep, so nothing farther in is ever tinted. Only that band is drawn, which a software
    /// renderer pays for by the pixel: a light hurt covers 0.32 Mpx of a 720p screen instead of 0.53.
    /// </summary>
    public static float EdgeBand(float value) => MathF.Max(0.12f, 0.05f + (0.17f * Math.Clamp(value, 0f, 1f)));

    public void SetColor(RainColor color)
    {
        if (sideImage is not null) sideImage.Color = rainColorSettings!.StageColorList[(int)color].Color;
    }
}
