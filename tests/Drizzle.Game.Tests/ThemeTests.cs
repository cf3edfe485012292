/*
 * Checks the colour themes: which one a level takes, that a built stage and its sky wear it, how
 * theme records load or fail, and that the shipped themes can be told apart. The in-game tests go
 * through Rebuild to swap stages and AssertWears to compare ground, rim, sky, fog and light with a
 * theme. The loading test writes its own record to a temporary folder, and the legibility test
 * measures colours through Distance and Lab.
 */
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;
using Drizzle.Game.Services;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Tests;

public sealed class ThemeTests
{
    /// <summary>
    /// With three themes the index is (level - 1) % 3: level 4 gives 0 again, and level 302 gives
    /// 301 % 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(302, 1)]
    public void ThemesAreTakenInTurnByLevelFromTheFirst(int level, int expected)
    {
        var settings = new StageColorSettings();
        for (var i = 0; i < 3; i++) settings.StageColorList.Add(new StageColorSettings.StageColor { Name = "Theme" + i });

        Assert.Equal("Theme" + expected, settings.Theme(level).Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(17)]
    public void TheBuiltStageAndTheSkyWearTheLevelsThemeAndARebuildChangesIt(int level)
    {
        using var game = new GameWorld(new GameOptions { Level = level });
        game.StepUntil(() => game.TitleIn);
        var themes = ColorManager.instance!.stageColorSettings;
        // Read before any rebuild, to compare with the colours after going to the next theme and
        // back.
        var scenery = SceneryColors(game);
        AssertWears(game, themes.Theme(level));

        // The level has to change before the rebuild, because the new stage takes its theme from
        // it.
        game.Gm.CurrentStage = level + 1;
        Rebuild(game);
        // Two equal neighbouring themes would let the next check pass even if the rebuild changed
        // nothing.
        Assert.NotEqual(themes.Theme(level).Name, themes.Theme(level + 1).Name);
        AssertWears(game, themes.Theme(level + 1));

        // Back to the first theme: the scenery is washed from its own colours, not from the last wash.
        game.Gm.CurrentStage = level;
        Rebuild(game);
        AssertWears(game, themes.Theme(level));
        Assert.Equal(scenery, SceneryColors(game));
    }

    /// <summary>
    /// The capital words stand for whole theme objects, filled in below. A bad colour is reported
    /// by its own path, a missing one by the path of the theme that lacks it, and an empty list by
    /// the list's name. BADROAD comes second, so its path carries index 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "StageColorList": [] }""", "StageColorList")]
    [InlineData("""{ "StageColorList": [ THEME ] }""", null)]
    [InlineData("""{ "StageColorList": [ THEME, BADROAD ] }""", "$.StageColorList[1].RoadMaterial.ColorAlt")]
    [InlineData("""{ "StageColorList": [ NOFOG ] }""", "$.StageColorList[0]")]
    [InlineData("""{ "StageColorList": [ BADFOG ] }""", "$.StageColorList[0].FogColor")]
    public void ARecordLoadsWithThemesOfWellFormedColoursAndOtherwiseFailsWithItsFileAndField(string json, string? field)
    {
        const string road = """ "RoadMaterial": { "Color": "#EFE3C8", "ColorAlt": "#E4D6B6", "WallColor": "#4B5C93" } """;
        const string sky = """ "SkyboxMaterial": { "Top": "#4FB2FF", "Horizon": "#DDF3FF", "Ambient": "#757F94", "Sunlight": "#FFF4DE" } """;
        // SceneryColor is written with eight digits and the others with six; the record that loads
        // shows that both lengths are accepted.
        var theme = "{" + road + "," + sky + """, "FogColor": "#D3EEFF", "SceneryColor": "#FFFFFF00" }""";
        // Each broken variant differs from the good theme in one spot: an alternate road colour of
        // four digits, no fog colour, or a fog colour without its leading #.
        json = json
            .Replace("BADROAD", theme.Replace("#E4D6B6", "#E4D6", StringComparison.Ordinal), StringComparison.Ordinal)
            .Replace("NOFOG", theme.Replace("\"FogColor\": \"#D3EEFF\", ", "", StringComparison.Ordinal), StringComparison.Ordinal)
            .Replace("BADFOG", theme.Replace("#D3EEFF", "D3EEFF", StringComparison.Ordinal), StringComparison.Ordinal)
            .Replace("THEME", theme, StringComparison.Ordinal);
        // The random part of the name keeps test cases running side by side out of each other's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "drizzle-themes-" + Guid.NewGuid().ToString("N"));
        // WriteAllText creates no folders, so the one that the record's path leads into has to
        // exist first.
        Directory.CreateDirectory(Path.Combine(root, "ScriptableObject"));
        try
        {
            File.WriteAllText(Path.Combine(root, StageColorSettings.Path + ".json"), json);
            var store = new ResourceStore(root);
            if (field is null)
            {
                // The good case ends here with a value read back from the record; the finally
                // block still removes the folder.
                Assert.Equal(EngineColor.FromHex("#E4D6B6"), StageColorSettings.Load(store).Theme(1).RoadMaterial.ColorAlt);
                return;
            }

            var ex = Assert.Throws<ContentException>(() => StageColorSettings.Load(store));
            Assert.Equal(StageColorSettings.Path, ex.ResourcePath);
            Assert.Equal(field, ex.Field);
            Assert.Contains(store.FullPath(StageColorSettings.Path), ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Paint must read on every ground: each of the twelve colours stays far (CIELAB distance) from both checker tones.</summary>
    [Fact]
    public void ShippedThemesAreDistinctAndEveryPaintColourStandsOutOnTheirGround()
    {
        using var game = new GameWorld();
        var themes = ColorManager.instance!.stageColorSettings.StageColorList;
        var paints = game.Gm.RainColorSettings.StageColorList;

        Assert.True(themes.Count >= 5, $"{themes.Count} themes");
        for (var i = 0; i < themes.Count; i++)
        {
            var road = themes[i].RoadMaterial;
            // The ground shows both tones, so a paint colour close to either one would get lost on
            // part of it.
            foreach (var tone in new[] { road.Color, road.ColorAlt })
                foreach (var paint in paints)
                    Assert.True(Distance(tone, paint.Color) >= 30f,
                        $"{paint.Name} is only {Distance(tone, paint.Color):0} from the ground of {themes[i].Name}");
            // Ground and sky distances are added, so two themes may share a similar ground if
            // their skies differ enough: 10 and 20 together just pass.
            for (var j = 0; j < i; j++)
                Assert.True(Distance(road.Color, themes[j].RoadMaterial.Color) + Distance(themes[i].SkyboxMaterial.Top, themes[j].SkyboxMaterial.Top) >= 30f,
                    $"{themes[i].Name} looks like {themes[j].Name}");
        }
    }

    /// <summary>
    /// The title is already in when this is called, so the wait alone could end at once on the old
    /// one. The six frames give the reset time to take hold first.
    /// </summary>
    private static void Rebuild(GameWorld game)
    {
        game.Gm.ResetGame();
        game.Step(6);
        game.StepUntil(() => game.TitleIn);
    }

    /// <summary>
    /// Single fails if an old stage still stands beside the new one, so the colours read below
    /// belong to the stage in play.
    /// </summary>
    private static void AssertWears(GameWorld game, StageColorSettings.StageColor theme)
    {
        var stage = Assert.Single(game.Gm.stageRoot!.Children).SceneObject;
        var tones = new HashSet<EngineColor>();
        var ground = new List<MeshRenderer>();
        stage.FindChild("Ground")!.GetComponentsInChildren(ground);
        foreach (var renderer in ground)
            foreach (var material in renderer.SharedMaterials) tones.Add(material.Color);
        // Compared as sets: both checker tones must occur and no third colour may, in whatever
        // order the renderers come.
        Assert.Equal(new HashSet<EngineColor> { theme.RoadMaterial.Color, theme.RoadMaterial.ColorAlt }, tones);
        Assert.Equal(theme.RoadMaterial.WallColor, stage.FindChild("Rim/RimNorth")!.GetComponent<MeshRenderer>()!.SharedMaterial.Color);

        var render = game.World.Render;
        var sky = theme.SkyboxMaterial;
        Assert.Equal((sky.Top, sky.Horizon, sky.Ambient, theme.FogColor), (render.SkyTop, render.SkyHorizon, render.Ambient, render.FogColor));
        // The light belongs to the backdrop, which is looked up in the scene and not under the
        // stage.
        Assert.Equal(sky.Sunlight, game.World.Scene.Find("Backdrop")!.GetComponentInChildren<Light>()!.Color);
    }

    /// <summary>
    /// Lists the colours of the renderers that are switched on, in the order they are found. The
    /// caller compares two such lists item by item, so a colour that moved to another object counts
    /// as a difference.
    /// </summary>
    private static List<EngineColor> SceneryColors(GameWorld game)
    {
        var renderers = new List<MeshRenderer>();
        game.World.Scene.Find("Backdrop")!.GetComponentsInChildren(renderers);
        var colors = new List<EngineColor>();
        foreach (var r in renderers)
            if (r.Enabled) colors.Add(r.SharedMaterial.Color);
        return colors;
    }

    /// <summary>
    /// Straight-line distance in Lab space, where lightness weighs as much as the two colour axes.
    /// Alpha plays no part.
    /// </summary>
    private static float Distance(EngineColor x, EngineColor y)
    {
        var (l1, a1, b1) = Lab(x);
        var (l2, a2, b2) = Lab(y);
        return MathF.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    /// <summary>sRGB to CIELAB (D65), where equal distances look about equally different.</summary>
    private static (float L, float A, float B) Lab(EngineColor c)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power curve above it.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        // The cube root gives way to a straight line for very dark values. The two meet at the
        // threshold, where both give about 0.207.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        var (r, g, b) = (Linear(c.r), Linear(c.g), Linear(c.b));
        // Each sum is divided by the value it has for white; for Y that is 1, so no division is
        // written. White therefore gives about 1 on all three and L = 116 - 16 = 100, while black
        // gives F(0) = 16/116 and L = 0.
        var x = F(((0.4124f * r) + (0.3576f * g) + (0.1805f * b)) / 0.95047f);
        var y = F((0.2126f * r) + (0.7152f * g) + (0.0722f * b));
        var z = F(((0.0193f * r) + (0.1192f * g) + (0.9505f * b)) / 1.08883f);
        return ((116f * y) - 16f, 500f * (x - y), 200f * (y - z));
    }
}
