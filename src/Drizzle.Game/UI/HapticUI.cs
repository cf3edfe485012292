/*
 * Keeps three things in step: the engine's vibration flag, the saved setting and the on/off
 * images. The save feeds the flag at start; afterwards each press feeds the save from the flag.
 */
using Drizzle.Engine.Scene;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>The vibration switch: applies the saved setting at start and flips it.</summary>
public sealed class HapticUI : Component
{
    public SceneObject? hapticOnImage;
    public SceneObject? hapticOffImage;

    protected override void OnStart()
    {
        var enable = SaveManager.instance!.HapticEnable;
        World.Haptics.Enabled = enable;
        ShowImages(enable);
    }

    /// <summary>
    /// Flips the live flag, not the saved value, then stores and shows the result.
    /// </summary>
    public void ButtonHapticEnable()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var haptics = World.Haptics;
        haptics.Enabled = !haptics.Enabled;
        SaveManager.instance!.HapticEnable = haptics.Enabled;
        ShowImages(haptics.Enabled);
    }

    private void ShowImages(bool on) => SettingsUI.Show(hapticOnImage, hapticOffImage, on);
}
