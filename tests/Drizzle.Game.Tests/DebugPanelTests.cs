/*
 * Drives the debug panel through its key and its button methods and checks the effect on the game,
 * the save and the title screen. The panel is looked up in the scene of a world started with the
 * Debug option, and each test builds its own world. Most results are read after a few steps, but
 * those of the coin and level buttons are read at once, so these must take effect within the call.
 */
using Drizzle.Engine.Input;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class DebugPanelTests
{
    private static DebugUI? Panel(GameWorld game)
    {
        var found = new List<DebugUI>();
        game.World.Scene.FindAll(found);
        // Gives null when the scene has no panel and throws when it has more than one, so a
        // duplicate fails the test as well.
        return found.SingleOrDefault();
    }

    [Fact]
    public void The_panel_exists_only_with_the_debug_option_and_F3_shows_and_hides_it()
    {
        using (var plain = new GameWorld())
            Assert.Null(Panel(plain));

        using var game = new GameWorld(new GameOptions { Debug = true });
        var debug = Panel(game)!;
        game.Step();
        Assert.False(debug.DebugRoot.ActiveSelf);
        game.World.Input.TapKey(DebugUI.ToggleKey);
        game.Step(2);
        Assert.True(debug.DebugRoot.ActiveSelf);
        // The first tap uses the panel's constant and this one the literal key. Were the constant
        // changed, this tap would no longer hide the panel, so the pair ties ToggleKey to F3.
        game.World.Input.TapKey(Key.F3);
        game.Step(2);
        Assert.False(debug.DebugRoot.ActiveSelf);
    }

    [Theory]
    [InlineData(1, -1, 1)]
    [InlineData(3, -1, 2)]
    [InlineData(1, 1, 2)]
    public void A_stage_step_saves_the_level_shows_it_and_rebuilds_the_stage_even_at_the_floor(int level, int step, int expected)
    {
        using var game = new GameWorld(new GameOptions { Debug = true, Level = level });
        game.StepUntil(() => game.TitleIn);
        var debug = Panel(game)!;
        // Kept to tell a rebuilt stage from the old one. At level 1 a step down leaves the number
        // at 1, so only a different object shows that the stage was built again.
        var stage = game.Gm.stageSettings;

        if (step < 0) debug.ButtonStageDown();
        else debug.ButtonStageUp();
        game.Step(4);

        Assert.Equal(expected, game.Gm.currentStage);
        Assert.Equal(expected, SaveManager.instance!.CurrentStage);
        Assert.Equal("LEVEL " + expected, game.Start.levelText.Text);
        Assert.NotNull(game.Gm.stageSettings);
        Assert.NotSame(stage, game.Gm.stageSettings);
        Assert.True(game.TitleIn);
    }

    /// <summary>
    /// Only 1 and 2 change places. A speed of 0 or 0.5 comes back as it was, so the button can
    /// neither wake a frozen game nor double a slowed one.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Double_speed_swaps_normal_and_double_and_leaves_a_frozen_game_frozen(float before, float after)
    {
        using var game = new GameWorld(new GameOptions { Debug = true });
        game.Step();
        game.World.Time.TimeScale = before;
        Panel(game)!.ButtonDoubleSpeed();
        Assert.Equal(after, game.World.Time.TimeScale);
    }

    [Fact]
    public void Double_speed_in_the_freeze_after_a_match_does_nothing()
    {
        using var game = new GameWorld(new GameOptions { Debug = true });
        game.StartPlaying();
        // Shortens the remaining match time once play has begun, so the match runs out well within
        // the second allowed below.
        game.Gm.countTime = 0.05f;
        game.StepUntil(() => game.Gm.EndFlg, 1f);
        Assert.Equal(0f, game.World.Time.TimeScale);

        Panel(game)!.ButtonDoubleSpeed();
        // A step passes before the second check, so a speed change that only took hold on the next
        // frame would be caught too.
        game.Step();
        Assert.Equal(0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Coins_and_levels_reset_reach_the_save_and_the_title()
    {
        using var game = new GameWorld(new GameOptions { Debug = true });
        game.StepUntil(() => game.TitleIn);
        var debug = Panel(game)!;
        var save = SaveManager.instance!;
        // Both levels are moved off 1 first, since a reset from the starting level would prove
        // nothing.
        save.SizeUpLevel = 5;
        save.HealthLevel = 7;

        debug.AddStarButton(100);
        Assert.Equal(100L, save.PossessedCoin);
        // The button's enabled form follows the coins without a step in between: shown with 100
        // coins, and hidden again below once they are reset to 0.
        Assert.True(game.Start.sizeUpButton_enable.SceneObject.ActiveSelf);

        debug.ButtonLevelReset();
        Assert.Equal(1, save.SizeUpLevel);
        Assert.Equal(1, save.HealthLevel);
        // The reset reaches the living player as well as the save: 100 is the health that the
        // level-up table gives for level 1.
        Assert.Equal(100, game.Gm.playerStatus!.MaxHp);
        Assert.Equal("level 1", game.Start.healthButton_enable.level.Text);

        debug.ButtonResetCoin();
        Assert.Equal(0L, save.PossessedCoin);
        Assert.False(game.Start.sizeUpButton_enable.SceneObject.ActiveSelf);
    }
}
