using Drizzle.Engine.Scene;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>The sound switch: applies the saved setting at start, so a muted game starts muted, and flips it.</summary>
public sealed class SoundUI : Component
{
    public SceneObject? soundOnImage;
    public SceneObject? soundOffImage;

    protected override void OnStart()
    {
        var enable = SaveManager.instance!.SoundEnable;
        AudioManager.instance?.SoundEnableChange(enable);
        ShowImages(enable);
    }

    public void ButtonEnable()
    {
        // Before the change: switching off still clicks, switching on does not.
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var save = SaveManager.instance!;
        save.SoundEnable = !save.SoundEnable;
        AudioManager.instance?.SoundEnableChange(save.SoundEnable);
        ShowImages(save.SoundEnable);
    }

    private void ShowImages(bool on) => SettingsUI.Show(soundOnImage, soundOffImage, on);
}
