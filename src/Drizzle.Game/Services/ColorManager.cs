using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Services;

/// <summary>
/// Gives every level its look: the stage's ground and walls, the sky, the light and the fog of the level's
/// theme, the themes taken in turn.
/// </summary>
public sealed class ColorManager : Component
{
    private static readonly WorldLocal<ColorManager> s_instance = new();

    /// <summary>The colour themes of the running world.</summary>
    public static ColorManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public StageColorSettings stageColorSettings = null!;

    // The scenery's own colours, kept the first time it is washed, so each theme starts from them.
    private readonly Dictionary<Material, EngineColor> _sceneryColors = [];
    private readonly List<MeshRenderer> _renderers = [];

    protected override void OnCreate()
    {
        instance = this;
        stageColorSettings = StageColorSettings.Load(World.Resources);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The theme of the level being played.</summary>
    public StageColorSettings.StageColor CurrentTheme => stageColorSettings.Theme(GameManager.instance?.CurrentStage ?? 1);

    public StageColorSettings.Road GetStageMaterial() => CurrentTheme.RoadMaterial;

    /// <summary>The level's sky, light and fog, and the land round the arena washed to match.</summary>
    public void SetSkyBoxMaterial()
    {
        var theme = CurrentTheme;
        var backdrop = World.Scene.Find(Templates.Backdrop.Name);
        SetSky(World.Render, backdrop, theme);
        if (backdrop is not null) WashScenery(backdrop, theme.SceneryColor);
    }

    /// <summary>Writes a theme's sky and fog into the render settings and its sunlight into the light under <paramref name="backdrop"/>.</summary>
    public static void SetSky(RenderSettings render, SceneObject? backdrop, StageColorSettings.StageColor theme)
    {
        var sky = theme.SkyboxMaterial;
        render.SkyTop = sky.Top;
        render.SkyHorizon = sky.Horizon;
        render.Ambient = sky.Ambient;
        render.FogColor = theme.FogColor;
        if (backdrop?.GetComponentInChildren<Light>(includeInactive: true) is { } sun) sun.Color = sky.Sunlight;
    }

    private void WashScenery(SceneObject backdrop, EngineColor wash)
    {
        _renderers.Clear();
        backdrop.GetComponentsInChildren(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.Enabled) continue;
            foreach (var material in renderer.SharedMaterials)
            {
                if (!_sceneryColors.TryGetValue(material, out var own)) _sceneryColors[material] = own = material.Color;
                material.Color = EngineColor.Lerp(own, wash.WithAlpha(own.a), wash.a);
            }
        }
        _renderers.Clear();
    }
}
