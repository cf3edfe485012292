/*
 * Builds the settings dialog under a canvas and connects its controls to the components that act
 * on them. Build first puts those components on the holder, since the switches need their methods
 * as callbacks, then fills the card row by row and stores the on and off images, texts and volume
 * bar back in the components. Y turns a row number into a height on the card, and BuildVolume
 * makes the one row that is neither a switch nor a single button.
 */
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The settings screen: a row for each choice, its switch on the right, and a way back.</summary>
internal static class SettingsScreen
{
    private const float RowStep = 80f;
    private const float TopRow = 296f;
    private const float SwitchX = 345f;

    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "SettingsUI");
        // The switches live on the holder, which is always on, so the saved choices apply before the first frame.
        var settings = holder.AddComponent<SettingsUI>();
        var sound = holder.AddComponent<SoundUI>();
        var haptic = holder.AddComponent<HapticUI>();
        var controller = holder.AddComponent<ControllerUI>();
        // The on-screen controls must already be on the canvas when this runs; if none are found,
        // the joystick and attack button are left null.
        var controls = canvas.GetComponentInChildren<ControlsUI>();
        controller.joystick = controls?.joystick;
        controller.attackButton = controls?.attackButton;
        settings.controllerUI = controller;

        var (root, card) = MenuKit.Dialog(holder, "Settings", new Vector2(1100, 900), "SETTINGS", Palette.Tangerine);
        settings.settingsRoot = root;

        // Each row takes the next number through row++, so a row added or moved in this sequence
        // shifts those after it without other changes.
        var row = 0;
        UIButton first;
        (first, sound.soundOnImage, sound.soundOffImage) = MenuKit.Switch(MenuKit.Row(card, "Sound", Y(row++), "SOUND"), "Switch", new Vector2(SwitchX, 0), sound.ButtonEnable);
        // The top row's switch is the only one whose button is kept, as the screen's first
        // control.
        settings.firstControl = first;
        BuildVolume(MenuKit.Row(card, "Volume", Y(row++), "VOLUME"), settings);
        (_, haptic.hapticOnImage, haptic.hapticOffImage) = MenuKit.Switch(MenuKit.Row(card, "Vibration", Y(row++), "VIBRATION"), "Switch", new Vector2(SwitchX, 0), haptic.ButtonHapticEnable);
        (_, settings.fullScreenOn, settings.fullScreenOff) = MenuKit.Switch(MenuKit.Row(card, "FullScreen", Y(row++), "FULL SCREEN"), "Switch", new Vector2(SwitchX, 0), settings.FullScreenButton);
        var resolution = MenuKit.Button(MenuKit.Row(card, "Resolution", Y(row++), "3D RESOLUTION"), "Cycle", new Vector2(SwitchX, 0), new Vector2(230, 72), SettingsUI.ResolutionNames[0], Palette.Sky, settings.ResolutionButton, 46);
        // The button's own caption, kept so that the name shown can change from the first one
        // given above.
        settings.resolutionText = resolution.SceneObject.GetComponentInChildren<UIText>();
        (_, settings.joystickOn, settings.joystickOff) = MenuKit.Switch(MenuKit.Row(card, "Stick", Y(row++), "ON-SCREEN STICK"), "Switch", new Vector2(SwitchX, 0), settings.JoystickButton);
        (_, settings.mapOn, settings.mapOff) = MenuKit.Switch(MenuKit.Row(card, "Map", Y(row++), "LIVE MAP"), "Switch", new Vector2(SwitchX, 0), settings.MapButton);
        (_, settings.eventLogOn, settings.eventLogOff) = MenuKit.Switch(MenuKit.Row(card, "EventLog", Y(row++), "EVENT LOG"), "Switch", new Vector2(SwitchX, 0), settings.EventLogButton);
        // After eight rows, row is 8, so the button sits at 296 - 640 - 18 = -362, a little more
        // than a step below the last row at -264.
        MenuKit.Button(card, "BackButton", new Vector2(0, Y(row) - 18f), new Vector2(400, 100), "BACK", Palette.Sky, settings.Close);

        MenuKit.Hint(root, "Esc / B  Back     \u2022     Arrows / D-pad  Choose     \u2022     Enter / A  Switch");
    }

    /// <summary>
    /// Row 0 is at 296, row 1 at 216, and from row 4 (-24) on the values are negative.
    /// </summary>
    private static float Y(int row) => TopRow - (row * RowStep);

    /// <summary>Minus and plus round a bar that fills with the volume, the percentage on it.</summary>
    private static void BuildVolume(SceneObject row, SettingsUI settings)
    {
        var small = new Vector2(84, 78);
        MenuKit.Button(row, "Down", new Vector2(90, 0), small, "-", Palette.Sky, () => settings.ChangeVolume(-1), 76);
        MenuKit.Button(row, "Up", new Vector2(420, 0), small, "+", Palette.Sky, () => settings.ChangeVolume(1), 76);

        // Centred midway between the buttons at 90 and 420, which are 84 wide, leaving 18 free on
        // both sides of the 210 bar.
        var bar = Centered(row, "Bar", Center, new Vector2(255, 0), new Vector2(210, 56));
        Panel(bar, Palette.Ink.WithAlpha(0.18f), 28, 5, Palette.White);
        var fill = Fill(bar, "Fill");
        // The inset of 5 matches the bar's border, and the corner radius below drops by as much,
        // 28 to 23, to keep the curves parallel.
        Rect(fill).Fill(5f);
        var image = Panel(fill, Palette.Sun, 23);
        image.BottomColor = Palette.Tangerine;
        image.FillMethod = FillMethod.Horizontal;
        settings.volumeFill = image;
        settings.volumeText = Label(Fill(bar, "Text"), "100%", 40, Palette.White, 7, Palette.Ink);
    }
}
