/*
 * Drives the settings screen as a player would and checks that each choice takes effect and
 * outlives a restart. A restart is played by disposing one game and starting another on the same
 * save folder. OpenFromTitle waits for the title and clicks the gear, ClickRow finds a row's
 * control by its path under the canvas and taps its centre, and the assertions then read the
 * window, audio, haptics and save state. The new game is stepped once before it is inspected.
 */
using Drizzle.Engine;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using Xunit;

namespace Drizzle.Game.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not see each other's
    /// saves. The games are disposed inside the test methods, before Dispose removes the folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("drizzle-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameWorld OnSave() => new(new GameOptions { SaveDir = _dir });

    /// <summary>
    /// Follows child names down from the canvas one at a time, and a missing step throws with its
    /// name and its parent's, which tells a renamed object from a broken setting.
    /// </summary>
    private static Selectable Control(GameWorld game, params string[] path)
    {
        var at = game.World.Scene.Find("Canvas")!.Transform;
        foreach (var name in path) at = at.Find(name) ?? throw new InvalidOperationException($"no {name} under {at.SceneObject.Name}");
        return at.SceneObject.GetComponent<Selectable>()!;
    }

    /// <summary>Presses and releases the pointer over a control once what it sits on has popped in.</summary>
    private static void Click(GameWorld game, Selectable control)
    {
        game.StepSeconds(0.5f);
        Press(game, control);
    }

    /// <summary>
    /// Taps without the wait that Click has, for callers that must look at the very next frames,
    /// such as the sound test counting clips that are still playing.
    /// </summary>
    private static void Press(GameWorld game, Selectable control)
    {
        game.World.Input.TapPointer(control.ScreenRect.Center);
        game.Step(2);
    }

    private static Selectable Row(GameWorld game, string row, string control = "Switch") =>
        Control(game, "SettingsUI", "Settings", "Card", row, control);

    private static void ClickRow(GameWorld game, string row, string control = "Switch") => Click(game, Row(game, row, control));

    /// <summary>The title's gear, clicked.</summary>
    private static void OpenFromTitle(GameWorld game)
    {
        game.StepUntil(() => game.TitleIn);
        // The opening fade takes the pointer until it has cleared away.
        game.StepSeconds(0.5f);
        Click(game, Control(game, "StartUI", "Root", "SettingsButton"));
        Assert.True(SettingsUI.instance!.IsOpen);
    }

    [Fact]
    public void The_resolution_button_goes_round_auto_full_half_and_the_choice_holds_at_the_next_start()
    {
        using (var game = OnSave())
        {
            OpenFromTitle(game);
            var face = Row(game, "Resolution", "Cycle").SceneObject.GetComponentInChildren<UIText>()!;
            Assert.Equal(("AUTO", SceneResolution.Auto), (face.Text, game.World.Window.SceneResolution));
            var seen = new List<(string, SceneResolution)>();
            // Four clicks go once round the three choices and one further, so the last saved value
            // is FULL. Stopping at AUTO would match a fresh start and prove nothing about saving.
            for (var i = 0; i < 4; i++)
            {
                ClickRow(game, "Resolution", "Cycle");
                seen.Add((face.Text, game.World.Window.SceneResolution));
            }
            Assert.Equal([("FULL", SceneResolution.Full), ("HALF", SceneResolution.Half), ("AUTO", SceneResolution.Auto), ("FULL", SceneResolution.Full)], seen);
        }

        using var again = OnSave();
        again.Step();
        Assert.Equal(SceneResolution.Full, again.World.Window.SceneResolution);
    }

    [Fact]
    public void Every_setting_changed_on_the_screen_is_saved_and_applied_at_the_next_start()
    {
        var placement = new WindowPlacement(140, 90, 1024, 600);
        using (var game = OnSave())
        {
            OpenFromTitle(game);
            // One click flips each switch from its starting state: full screen goes on and the
            // other five go off, which is what the second game is checked for.
            foreach (var row in new[] { "Sound", "Vibration", "FullScreen", "Stick", "Map", "EventLog" }) ClickRow(game, row);
            for (var i = 0; i < 3; i++) ClickRow(game, "Volume", "Down");
            game.World.Window.Placement = placement;
            // The window's placement is stored only after it has stood still for a while, so the
            // game has to run on before it is disposed.
            game.StepSeconds(1f);
        }

        using var again = OnSave();
        again.Step();
        var world = again.World;
        Assert.True(AudioManager.instance!.mute);
        // A muted manager plays nothing and answers -1 instead of the number of a source.
        Assert.Equal(-1, AudioManager.instance.PlaySE_2D(ParameterName.SE.Button, false, 0.5f));
        Assert.False(world.Haptics.Enabled);
        Assert.True(world.Window.FullScreen);
        Assert.Equal(placement, world.Window.Placement);
        Assert.Equal(0.7f, world.Audio.Volume, 0.001f);
        var controls = world.Scene.FindFirst<Templates.ControlsUI>()!;
        Assert.False(controls.joystick!.SceneObject.ActiveSelf);
        Assert.False(controls.attackButton!.SceneObject.ActiveSelf);
        Assert.False(SaveManager.instance!.ShowMap);
        Assert.False(SDKManager.instance!.eventLog.Enabled);
        // The screen shows what was saved.
        Assert.False(SettingsUI.instance!.fullScreenOff!.ActiveSelf);
        Assert.Equal("70%", SettingsUI.instance.volumeText!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_switch_clicks_before_the_change_and_survives_a_restart(bool onAtStart)
    {
        using (var game = OnSave())
        {
            game.Step();
            // The starting state is set in a game of its own, so the next one loads it from the
            // save just as a real start would.
            SaveManager.instance!.SoundEnable = onAtStart;
        }
        using (var game = OnSave())
        {
            OpenFromTitle(game);
            Assert.Equal(!onAtStart, AudioManager.instance!.mute);
            // The gear's own click has ended by then.
            game.StepSeconds(1f);
            // A source with a clip is one in use. The count is taken after the gear's click has
            // ended, and Press follows at once, so a new click shows up as one more.
            var busy = AudioManager.instance.seSource.Count(s => s.Clip is not null);
            Press(game, Row(game, "Sound"));
            // Switching off still clicks, switching on does not.
            Assert.Equal(onAtStart ? busy + 1 : busy, AudioManager.instance.seSource.Count(s => s.Clip is not null));
            // One press flips the switch, so a game that began with sound on is now muted, and the
            // mute flag equals the starting sound setting.
            Assert.Equal(onAtStart, AudioManager.instance.mute);
        }
        using var again = OnSave();
        again.Step();
        Assert.Equal(onAtStart, AudioManager.instance!.mute);
        Assert.Equal(!onAtStart, SaveManager.instance!.SoundEnable);
    }

    [Fact]
    public void Vibration_switched_off_stays_off_after_a_restart()
    {
        using (var game = OnSave())
        {
            OpenFromTitle(game);
            ClickRow(game, "Vibration");
            Assert.False(game.World.Haptics.Enabled);
        }
        using var again = OnSave();
        again.Step();
        Assert.False(again.World.Haptics.Enabled);
        Assert.False(SaveManager.instance!.HapticEnable);
    }

    [Fact]
    public void The_window_keys_full_screen_is_kept_like_the_screens()
    {
        using (var game = OnSave())
        {
            game.Step();
            // What the host does on F11 or Alt+Enter.
            game.World.Window.FullScreen = true;
            // Nothing on the settings screen is touched, so this frame is where the change made on
            // the window itself gets noticed and saved.
            game.Step();
        }
        using var again = OnSave();
        again.Step();
        Assert.True(again.World.Window.FullScreen);
    }

    [Fact]
    public void A_window_being_dragged_is_saved_once_it_stands_still()
    {
        using var game = OnSave();
        game.Step();
        for (var x = 0; x < 60; x++)
        {
            // The window moves on each of the 60 frames, ending at x = 59 * 5 = 295. As long as it
            // moves no key may be written, and then 0.6 seconds of rest are enough for that last
            // position to be stored.
            game.World.Window.Placement = new WindowPlacement(x * 5, 40, 1280, 720);
            game.Step();
            Assert.False(game.World.Storage.HasKey(SettingsUI.WindowXKey));
        }
        game.StepSeconds(0.6f);
        Assert.Equal(new WindowPlacement(295, 40, 1280, 720), SettingsUI.LoadPlacement(game.World.Storage));
    }

    [Fact]
    public void Closing_the_settings_from_the_title_leaves_confirm_to_the_start_button()
    {
        using var game = OnSave();
        OpenFromTitle(game);
        game.World.Input.TapKey(Key.Escape);
        game.Step(2);
        Assert.False(SettingsUI.instance!.IsOpen);
        Assert.True(game.TitleIn);
        // Enter has to reach START once the settings are closed. If the gear still held the
        // selection, the screen would open again and the match would not begin.
        game.World.Input.TapKey(Key.Enter);
        game.Step();
        Assert.True(game.Gm.SpawnFlg);
    }
}
