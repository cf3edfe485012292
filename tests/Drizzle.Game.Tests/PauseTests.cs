/*
 * Checks that a pause holds a match and gives it back unchanged, whether it comes from a key, the
 * gamepad or the window, and that the pause menu's buttons do their work. Each test makes its own
 * GameWorld, brings it to the state it needs, sends input or window changes, and steps frames so
 * they take effect before it asserts. The menus, sounds and scores are reached through static
 * instances, so they are read only after the GameWorld exists. Snapshot, taken twice, shows
 * whether anything in the match moved in between.
 */
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using Xunit;

namespace Drizzle.Game.Tests;

public sealed class PauseTests
{
    /// <summary>What a held match must keep: the clock, everybody's place and health, the points and the knock-outs.</summary>
    private static string Snapshot(GameWorld game)
    {
        var gm = game.Gm;
        // Everything is compared as text, so a held match must match exactly, and only what is
        // listed here is guarded: state that a pause must also hold has to be added. It needs a
        // spawned player.
        var parts = new List<string> { gm.countTime.ToString("R"), gm.killCount.ToString() };
        parts.Add(gm.playerStatus!.Transform.Position.ToString() + gm.playerStatus.Transform.Rotation + gm.playerStatus.Hp);
        foreach (var rival in gm.enemyPlayers) parts.Add(rival.Transform.Position.ToString() + rival.Hp);
        foreach (var record in Paint.ScoreManager.instance!.basePlayerList) parts.Add(record.score.ToString());
        return string.Join(";", parts);
    }

    private static PauseUI Pause(GameWorld game) => PauseUI.instance!;

    /// <summary>A button found by its path from the canvas, pressed and released by the pointer once its menu has popped in.</summary>
    private static void Click(GameWorld game, params string[] path)
    {
        // The button's rectangle is read after this wait, when the menu has come to rest, so the
        // tap lands on it.
        game.StepSeconds(0.5f);
        var button = Find(game, path).GetComponent<Selectable>()!;
        game.World.Input.TapPointer(button.ScreenRect.Center);
        game.Step(2);
    }

    private static SceneObject Find(GameWorld game, params string[] path)
    {
        var at = game.World.Scene.Find("Canvas")!.Transform;
        // When a name is missing, at still holds the last parent found, so the message tells where
        // the path broke.
        foreach (var name in path) at = at.Find(name) ?? throw new InvalidOperationException($"no {name} under {at.SceneObject.Name}");
        return at.SceneObject;
    }

    /// <summary>A key pressed for a frame and released for the next, so the next tap is a press again.</summary>
    private static void Tap(GameWorld game, Key key)
    {
        game.World.Input.TapKey(key);
        game.Step(2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Escape_holds_the_match_and_a_second_escape_goes_on_from_the_same_clock_at_the_same_time_scale(float scale)
    {
        using var game = new GameWorld();
        game.StartPlaying();
        game.StepSeconds(3f);
        game.World.Time.TimeScale = scale;
        // An attack just before the pause: its sound must hold with the match.
        game.World.Input.TapKey(Key.Space);
        game.Step(3);

        Tap(game, Key.Escape);
        var held = Snapshot(game);
        var clock = game.Gm.countTime;
        Assert.True(Pause(game).MenuShown);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Same(Pause(game).resumeButton, game.World.Ui.Selected);
        // ToList fixes the set of sources now, so the checks below follow these same sounds.
        // NotEmpty matters because Assert.All passes on an empty list.
        var playing = AudioManager.instance!.seSource.Where(s => s.IsPlaying).ToList();
        Assert.NotEmpty(playing);
        Assert.All(playing, s => Assert.True(s.IsPaused));

        // Keys of the match do nothing under the menu.
        game.World.Input.HoldKey(Key.D, true);
        game.World.Input.TapKey(Key.Space);
        game.StepSeconds(3f);
        // Let go before resuming, or the match would go on with the key still held.
        game.World.Input.HoldKey(Key.D, false);
        Assert.Equal(held, Snapshot(game));
        // Still playing and paused together: the sound is held in place, not stopped.
        Assert.All(playing, s => Assert.True(s.IsPlaying && s.IsPaused));

        Tap(game, Key.Escape);
        Assert.False(Pause(game).IsPaused);
        Assert.False(Pause(game).MenuShown);
        Assert.Equal(scale, game.World.Time.TimeScale);
        // The clock counts down, and the two frames of the tap may already run at the restored
        // scale, so it may have lost up to two scaled frames but never gained.
        Assert.InRange(game.Gm.countTime, clock - (2 * scale * GameWorld.Frame) - 1e-4f, clock);
        Assert.All(playing, s => Assert.False(s.IsPaused));
        game.StepSeconds(1f);
        // One second at scale 2 takes about 2 off the clock; 1.8 to 2.2 is allowed.
        Assert.InRange(game.Gm.countTime, clock - (1.1f * scale), clock - (0.9f * scale));
    }

    [Theory]
    [InlineData(GamepadButton.Start)]
    [InlineData(GamepadButton.East)]
    public void The_gamepads_start_pauses_and_closes_the_menu_without_pressing_the_selected_button(GamepadButton close)
    {
        using var game = new GameWorld();
        game.StartPlaying();
        Press(game, GamepadButton.Start);
        Assert.True(Pause(game).IsPaused);
        // Four steps down from Resume reach Quit. That makes the check strict: if the closing
        // button also pressed the selected one, QuitRequested would be true.
        for (var i = 0; i < 4; i++) Press(game, GamepadButton.DpadDown);
        Assert.Equal("QuitButton", game.World.Ui.Selected!.SceneObject.Name);

        Press(game, close);
        Assert.False(Pause(game).IsPaused);
        Assert.False(game.World.Window.QuitRequested);
        // Out of the menu, Start confirms again.
        Assert.True(game.World.Actions.StartConfirms);
    }

    /// <summary>
    /// One frame down and one frame up, so pressing the same button again counts as a new press.
    /// </summary>
    private static void Press(GameWorld game, GamepadButton button)
    {
        game.World.Input.SetGamepadButton(button, true);
        game.Step();
        game.World.Input.SetGamepadButton(button, false);
        game.Step();
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Losing_the_window_holds_the_match_until_the_player_resumes(bool loseFocus, bool minimise, bool stall)
    {
        using var game = new GameWorld();
        game.StartPlaying();
        game.StepSeconds(1f);
        var window = game.World.Window;
        window.Focused = !loseFocus;
        window.Minimised = minimise;
        window.Stalled = stall;
        game.Step();
        // Stalled for a single frame only: the pause must outlast its cause.
        window.Stalled = false;
        Assert.True(Pause(game).IsPaused);
        // Not opened from the keys: nothing is selected until the player reaches for them.
        Assert.Null(game.World.Ui.Selected);
        var held = Snapshot(game);

        // Getting the window back must not resume by itself; two seconds later the snapshot is
        // still the same.
        window.Focused = true;
        window.Minimised = false;
        game.StepSeconds(2f);
        Assert.True(Pause(game).IsPaused);
        Assert.Equal(held, Snapshot(game));

        // Confirm with nothing selected presses the first button: Resume.
        Tap(game, Key.Enter);
        Assert.False(Pause(game).IsPaused);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("title")]
    [InlineData("countdown")]
    [InlineData("ended")]
    public void Only_a_match_in_play_pauses_and_the_time_scale_stays_as_it_was(string when)
    {
        using var game = new GameWorld();
        switch (when)
        {
            case "title":
                game.StepUntil(() => game.TitleIn);
                break;
            case "countdown":
                game.StartMatch();
                game.StepSeconds(1f);
                break;
            case "ended":
                game.StartPlaying();
                // Lets the clock run out within moments instead of playing the match through.
                game.Gm.countTime = 0.2f;
                game.StepUntil(() => game.Gm.EndFlg);
                break;
        }
        // Read here rather than taken as 1, since the check is that the pause attempts leave it
        // alone, whatever it is in this state.
        var scale = game.World.Time.TimeScale;
        Tap(game, Key.Escape);
        // The second way in, after the key: losing focus must not pause here either.
        game.World.Window.Focused = false;
        game.Step();
        Assert.False(Pause(game).IsPaused);
        Assert.False(Pause(game).MenuShown);
        Assert.Equal(scale, game.World.Time.TimeScale);
    }

    [Fact]
    public void A_pause_over_a_frozen_tutorial_gives_the_freeze_back()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        // The scale is 0 before the pause begins, so resuming has to put back the value it found.
        // Going back to a fixed 1 would break the freeze.
        game.World.Time.TimeScale = 0f;
        Tap(game, Key.Escape);
        Assert.True(Pause(game).IsPaused);
        Tap(game, Key.Escape);
        Assert.False(Pause(game).IsPaused);
        Assert.Equal(0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Retry_rebuilds_the_stage_behind_the_fade_and_plays_it_again_from_the_full_clock()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        game.StepSeconds(5f);
        // The stage and a rival are kept from before the retry, to show below that they were
        // destroyed and replaced rather than reset.
        var stage = game.Gm.stageRoot!.Children[0].SceneObject;
        var rival = game.Gm.enemyPlayers[0];
        Tap(game, Key.Escape);
        Click(game, "PauseUI", "Menu", "Card", "RetryButton");
        Assert.Equal(Drizzle.Game.UI.FadeUI.State.In, (FadeUI.State)game.Fade.fadeAnimator.GetInteger("No"));

        // Stops between the respawn and the start of play, where the pause must already be over
        // and the time scale back at 1; otherwise the new match could not run up to its start.
        game.StepUntil(() => game.Gm.SpawnFlg && !game.Gm.StartFlg, 5f);
        Assert.True(stage.IsDestroyed);
        Assert.True(rival.SceneObject.IsDestroyed);
        Assert.NotSame(stage, game.Gm.stageRoot.Children[0].SceneObject);
        Assert.False(Pause(game).IsPaused);
        Assert.Equal(1f, game.World.Time.TimeScale);
        game.StepUntil(() => game.Gm.StartFlg, 5f);
        // Five seconds were played before the retry, so a clock carried over would miss this by
        // far; the tolerance covers the first frames of play.
        Assert.Equal(game.Gm.gameTime, game.Gm.countTime, 0.05f);
        Assert.Equal(0, game.Gm.killCount);
    }

    [Fact]
    public void Title_from_the_pause_menu_by_the_keys_goes_back_to_the_title_of_the_same_stage()
    {
        using var game = new GameWorld(new GameOptions { Level = 3 });
        game.StartPlaying();
        game.StepSeconds(2f);
        Tap(game, Key.Escape);
        // Three steps down from Resume reach Title.
        for (var i = 0; i < 3; i++) Tap(game, Key.Down);
        Assert.Equal("TitleButton", game.World.Ui.Selected!.SceneObject.Name);
        Tap(game, Key.Enter);

        game.StepUntil(() => game.TitleIn, 5f);
        // A further second shows that the title stays, and doesn't slip on into a match.
        game.StepSeconds(1f);
        Assert.True(game.TitleIn);
        Assert.Equal(3, game.Gm.CurrentStage);
        Assert.False(Pause(game).IsPaused);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Quit_asks_the_window_to_close()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        Tap(game, Key.Escape);
        Click(game, "PauseUI", "Menu", "Card", "QuitButton");
        Assert.True(game.World.Window.QuitRequested);
    }

    [Fact]
    public void Escape_in_the_settings_goes_back_to_the_pause_menu_with_the_match_still_held()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        Tap(game, Key.Escape);
        // Two steps down from Resume reach Settings, and Enter opens it in place of the pause
        // menu.
        Tap(game, Key.Down);
        Tap(game, Key.Down);
        Tap(game, Key.Enter);
        Assert.True(SettingsUI.instance!.IsOpen);
        Assert.False(Pause(game).MenuShown);
        Assert.Equal("Switch", game.World.Ui.Selected!.SceneObject.Name);

        // Escape closes only the top menu. If the same press also reached the pause menu, the
        // match would resume here. The selection returns to the button that opened the settings.
        Tap(game, Key.Escape);
        Assert.False(SettingsUI.instance.IsOpen);
        Assert.True(Pause(game).MenuShown);
        Assert.True(Pause(game).IsPaused);
        Assert.Equal("SettingsButton", game.World.Ui.Selected!.SceneObject.Name);
    }

    [Fact]
    public void A_change_of_level_switches_retry_off_until_the_next_match()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        // The same button object is held throughout, so it must be switched off at once by
        // StageChange and on again by the time the next match plays.
        var retry = game.Gm.retryUI!.retryButton!;
        game.Gm.StageChange(1);
        Assert.False(retry.Interactable);
        game.StepUntil(() => game.TitleIn, 5f);
        game.StartPlaying();
        Assert.True(retry.Interactable);
    }
}
