using Common;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The player's screen-edge glow when hurt: a full-screen image drawn through the "UI/SideDamage" shader.</summary>
public static class DamageOverlay
{
    public const string Shader = "UI/SideDamage";

    /// <summary>Adds the overlay under <paramref name="canvas"/>, clear until the player is hurt; returns its object.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var obj = Fill(canvas, "SideDamageFx");
        obj.Tag = TagNames.Of(TagName.UISideDamageFx);
        var material = new Material(Shader) { Name = "SideDamage" };
        material.SetFloat(SideDamageFxUI.DamageProperty, 0f);
        var image = obj.AddComponent<UIImage>();
        image.Color = Palette.Cherry;
        image.Material = material;
        // It covers the whole screen: taps go through it to the controls.
        image.RaycastTarget = false;
        var fx = obj.AddComponent<SideDamageFxUI>();
        fx.sideImage = image;
        fx.material = material;
        return obj;
    }
}
