/*
 * Plays the game in a headless GameWorld to check the autopilot and the touch controls. Both act
 * through the same interface and input actions as a player, so the tests step the game and read
 * the results from the game manager's flags: SpawnFlg once the match has been started from the
 * title, StartFlg once play is under way and EndFlg when the clock has run out. Time passes only
 * as the tests step it.
 */
using System.Numerics;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using Drizzle.Game.Templates;

namespace Drizzle.Game.Tests;

public sealed class AutopilotTests
{
    [Fact]
    public void AutopilotStartsTheMatchFromTheTitleScreenHalfASecondAfterItIsIn()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.StepUntil(() => game.TitleIn, 2f);
        // The press is due at 0.5 seconds: 0.4 is still too early, and another 0.2 makes 0.6.
        game.StepSeconds(0.4f);
        Assert.False(game.Gm.SpawnFlg);

        game.StepSeconds(0.2f);
        Assert.True(game.Gm.SpawnFlg);
        Assert.Equal((int)StartUI.State.Out, game.Start.animator.CurrentState);
        game.StepSeconds(4f);
        Assert.True(game.Gm.StartFlg);
    }

    [Fact]
    public void AutopilotPressesThroughTheInterfaceSoADisabledButtonStopsIt()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.StepUntil(() => game.TitleIn, 2f);
        var button = game.Start.animator.SceneObject.FindChild("StartButton")!.GetComponent<UIButton>()!;
        button.Interactable = false;

        // Four times the usual delay, so a start that bypassed the button would have shown by now.
        game.StepSeconds(2f);
        Assert.False(game.Gm.SpawnFlg);

        button.Interactable = true;
        // Once the button works again the match starts without further help, so the autopilot must
        // keep trying after a press that had no effect.
        game.StepSeconds(1f);
        Assert.True(game.Gm.SpawnFlg);
    }

    [Fact]
    public void WithoutAutopilotTheTitleScreenWaits()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        game.StepSeconds(3f);
        Assert.False(game.Gm.SpawnFlg);
    }

    /// <summary>
    /// Twenty seconds of play: the character gets around the stage (never pinned in one spot for two
    /// seconds), attacks through the attack key, and the stick is let go when the clock runs out.
    /// </summary>
    [Fact]
    public void InPlayTheAutopilotRunsThePlayerAroundAndAttacksThenLetsGoAtTheEnd()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.StepUntil(() => game.Gm.StartFlg, 10f);
        // Shortens the match to twenty seconds. The loop below allows 25 seconds of frames, so a
        // clock that never runs out fails the EndFlg assertion instead of looping for ever.
        game.Gm.countTime = 20f;
        var player = game.Gm.playerStatus!.Transform;
        var start = player.Position;
        var windowStart = start;
        var farthest = 0f;
        var attacks = 0;
        var frames = 0;
        var pinnedWindows = 0;
        while (!game.Gm.EndFlg && frames < 60 * 25)
        {
            game.Step();
            frames++;
            if (game.World.Actions.AttackPressed) attacks++;
            var p = player.Position;
            farthest = MathF.Max(farthest, Flat(p - start));
            // Every 120 frames, two seconds, the position is compared with the one at the previous
            // check. Less than 0.5 units between the two counts as pinned.
            if (frames % 120 != 0) continue;
            if (Flat(p - windowStart) < 0.5f) pinnedWindows++;
            windowStart = p;
        }

        Assert.True(game.Gm.EndFlg);
        Assert.True(farthest > 8f, $"the player got only {farthest:0.0} units from the start");
        Assert.Equal(0, pinnedWindows);
        // The lower bound shows that it does attack; the upper one, about three a second over the
        // match, that it does not press on every frame.
        Assert.InRange(attacks, 6, 60);
        Assert.Equal(Vector2.Zero, game.World.Actions.VirtualStick);
    }

    [Fact]
    public void TheTouchControlsShowFromTheCountdownToTheEndOfTheMatch()
    {
        using var game = new GameWorld();
        var controls = game.World.Scene.FindFirst<ControlsUI>()!;
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.False(controls.Shown);

        game.StartMatch();
        game.StepUntil(() => game.Gm.SpawnFlg, 3f);
        // The controls get one more step after the flag to react to it.
        game.Step();
        Assert.True(controls.Shown);
        game.StepUntil(() => game.Gm.StartFlg, 5f);
        Assert.True(controls.Shown);

        // Less than one frame of time is left, so the clock runs out on the next step and the
        // second lets the controls hide.
        game.Gm.countTime = 0.01f;
        game.Step(2);
        Assert.True(game.Gm.EndFlg);
        Assert.False(controls.Shown);
    }

    [Fact]
    public void TheOnScreenStickAndButtonDriveThePlayerThroughTheInputActions()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var controls = game.World.Scene.FindFirst<ControlsUI>()!;
        var ui = game.World.Ui;
        // Lays the interface out now, so that the rectangles read below match the current state of
        // the controls.
        ui.Layout();
        var area = ui.ScreenRectOf(controls.joystick!.SceneObject)!.Value;
        var button = ui.ScreenRectOf(controls.attackButton!.SceneObject)!.Value;
        var press = new Vector2(area.X + (area.Width * 0.5f), area.Y + (area.Height * 0.6f));

        // Drag right: window y is down, the stick's y is up.
        game.World.Input.SetPointer(press, true);
        // The press needs a frame of its own, so that the next pointer position counts as a drag
        // away from it.
        game.Step();
        game.World.Input.SetPointer(press + new Vector2(150, 0), true);
        var before = game.Gm.playerStatus!.Transform.Position;
        game.StepSeconds(0.5f);
        var moved = game.Gm.playerStatus.Transform.Position - before;
        Assert.True(game.World.Actions.Move.X > 0.9f, $"the stick reads {game.World.Actions.Move}");
        // The player must go mainly along X, which ties the stick's direction to the movement in
        // the world and not only to the value read.
        Assert.True(moved.X > 0.3f && MathF.Abs(moved.Z) < moved.X, $"the player moved by {moved}");
        game.World.Input.SetPointer(press, false);
        game.Step();
        // Letting go must bring the stick back to rest, or the player would run on.
        Assert.Equal(Vector2.Zero, game.World.Actions.VirtualStick);

        game.World.Input.TapPointer(new Vector2(button.X + (button.Width * 0.5f), button.Y + (button.Height * 0.5f)));
        // One step only: the tap is still in its press, so the attack is reported and the button
        // held at the same time.
        game.Step();
        Assert.True(game.World.Actions.AttackPressed);
        Assert.True(controls.attackButton.IsHeld);
    }

    /// <summary>
    /// Distance over the ground. Height is left out, so moving up or down does not pass for getting
    /// around.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
}
