/*
 * Checks how TapManager reports mouse input as touch phases, and how it tells the interface from
 * the arena. Both tests set the pointer, step a frame so that it is read, and then ask the
 * manager.
 */
using System.Numerics;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class TapManagerTests
{
    [Fact]
    public void The_mouse_is_the_first_touch_through_its_three_phases()
    {
        using var game = new GameWorld();
        game.Step();
        var tap = TapManager.instance!;
        var input = game.World.Input;
        var phases = new List<string>();
        void Record()
        {
            game.Step();
            // Joins the names of the phases that hold in this frame: none gives an empty string,
            // and two at once would show as "Began+Hold".
            phases.Add(string.Join("+", new[] { TapManager.TapState.Began, TapManager.TapState.Hold, TapManager.TapState.Ended }.Where(tap.tapCheck)));
        }

        input.SetPointer(new Vector2(300, 300), true);
        Record();
        input.SetPointer(new Vector2(300, 300), true);
        Record();
        // The button stays down but the pointer moves. Only that counts as Hold; the frame before,
        // held without moving, reports nothing.
        input.SetPointer(new Vector2(340, 310), true);
        Record();
        input.SetPointer(new Vector2(340, 310), false);
        Record();

        Assert.Equal(["Began", "", "Hold", "Ended"], phases);
        Assert.Equal(new Vector2(340, 310), tap.getTapPoint());
    }

    [Fact]
    public void Over_a_title_button_the_touch_is_on_the_interface_and_over_the_arena_it_is_not()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn && game.Start.animator.StateTime > 1f, 4f);
        var tap = TapManager.instance!;

        game.World.Input.SetPointer(game.Start.startButton.ScreenRect.Center, false);
        game.Step();
        // The result is false over the button and true over the open arena, so true means that the
        // interface is not in the way.
        Assert.False(tap.checkUgui());

        game.World.Input.SetPointer(new Vector2(960, 40), false);
        game.Step();
        Assert.True(tap.checkUgui());
    }
}
