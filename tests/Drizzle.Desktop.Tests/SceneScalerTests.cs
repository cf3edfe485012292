using Drizzle.Engine;
using Drizzle.Engine.Raylib;

namespace Drizzle.Desktop.Tests;

/// <summary>How sharp the scene is drawn, chosen frame by frame from the setting and the frames' work (no window needed).</summary>
public class SceneScalerTests
{
    private const float Budget = 1f / 60f;

    /// <summary>The share after running <paramref name="frames"/> frames of <paramref name="workMs"/> each.</summary>
    private static float After(SceneScaler scaler, SceneResolution wanted, int frames, float workMs)
    {
        for (var i = 0; i < frames; i++) scaler.Choose(wanted, workMs / 1000f, Budget);
        return scaler.Scale;
    }

    [Theory]
    // A software renderer over budget steps down once a second, to a half at most; a card never does.
    [InlineData(true, SceneResolution.Auto, 30f, 59, 1f)]
    [InlineData(true, SceneResolution.Auto, 30f, 60, 0.75f)]
    [InlineData(true, SceneResolution.Auto, 30f, 120, 0.5f)]
    [InlineData(true, SceneResolution.Auto, 30f, 600, 0.5f)]
    [InlineData(true, SceneResolution.Auto, 10f, 600, 1f)]
    [InlineData(false, SceneResolution.Auto, 30f, 600, 1f)]
    // The player's own choice holds whatever the frames cost.
    [InlineData(true, SceneResolution.Full, 30f, 600, 1f)]
    [InlineData(true, SceneResolution.Half, 1f, 600, 0.5f)]
    [InlineData(false, SceneResolution.Half, 1f, 600, 0.5f)]
    public void Auto_steps_down_only_on_a_software_renderer_over_budget(bool software, SceneResolution wanted, float workMs, int frames, float scale)
    {
        var scaler = new SceneScaler(software);
        Assert.Equal(scale, After(scaler, wanted, frames, workMs));
    }

    [Fact]
    public void Auto_steps_back_up_only_once_the_sharper_step_would_fit_with_room()
    {
        var scaler = new SceneScaler(software: true);
        Assert.Equal(0.5f, After(scaler, SceneResolution.Auto, 300, 30f));
        // 6 ms at a half would be about 13.5 ms at three quarters: under budget, but not by enough.
        Assert.Equal(0.5f, After(scaler, SceneResolution.Auto, 600, 6f));
        Assert.Equal(0.75f, After(scaler, SceneResolution.Auto, 60, 4f));
        Assert.Equal(1f, After(scaler, SceneResolution.Auto, 600, 4f));
    }
}
