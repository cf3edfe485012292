/*
 * Runs a full GameWorld and checks when TutorialUI shows its move and spray hints and what they do
 * to time. In these tests a hint on screen holds the match clock, Gm.countTime, still until a
 * press, Escape or the autopilot sends it away. Tests queue an input first and step afterwards,
 * since the effect shows only once frames have run. Waits for the second hint are built from the
 * tutorial's own releaseDelay, so they follow that value if it changes.
 */
using Drizzle.Engine.Input;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class TutorialTests
{
    [Fact]
    public void A_new_saves_first_match_shows_the_move_hint_then_the_spray_hint_and_each_freezes_the_game_until_a_press()
    {
        using var game = new GameWorld(new GameOptions { Hints = true });
        var tutorial = game.Find<TutorialUI>(TagName.UITutorial);
        game.StartPlaying();
        game.Step();

        Assert.True(tutorial.TapTutorialFlg);
        Assert.True(tutorial.tapImage.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        var clock = game.Gm.countTime;
        game.StepSeconds(2f);
        Assert.Equal(clock, game.Gm.countTime);

        game.World.Input.TapKey(Key.K);
        game.Step(2);
        Assert.False(tutorial.Showing);
        Assert.False(tutorial.tapImage.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // The two waits bracket the delay: half a second short of releaseDelay no hint may show,
        // and one second later, half a second past it, the spray hint must be up.
        game.StepSeconds(tutorial.releaseDelay - 0.5f);
        Assert.False(tutorial.Showing);
        game.StepSeconds(1f);
        Assert.True(tutorial.ReleaseTutorialFlg);
        Assert.True(tutorial.releaseImage.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);

        // The first hint went away on a key, this one on a pointer tap, so both kinds of press are
        // covered.
        game.World.Input.TapPointer(new System.Numerics.Vector2(900, 500));
        game.Step(2);
        Assert.False(tutorial.Showing);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // Nothing more in this match.
        game.StepSeconds(20f);
        Assert.False(tutorial.Showing);
    }

    /// <summary>Escape over a hint sends the hint away instead of pausing; a pause that finds a hint up (a lost window) leaves it frozen.</summary>
    [Fact]
    public void A_hint_and_the_pause_menu_never_let_the_clock_run_behind_either()
    {
        using var game = new GameWorld(new GameOptions { Hints = true });
        var tutorial = game.Find<TutorialUI>(TagName.UITutorial);
        game.StartPlaying();
        game.StepSeconds(0.5f);
        Assert.True(tutorial.Showing);

        game.World.Input.TapKey(Key.Escape);
        game.Step(2);
        Assert.False(tutorial.Showing);
        Assert.False(game.Gm.pauseFlg);

        game.StepSeconds(tutorial.releaseDelay + 0.5f);
        Assert.True(tutorial.Showing);
        var clock = game.Gm.countTime;
        game.World.Window.Focused = false;
        game.Step(2);
        Assert.True(game.Gm.pauseFlg);
        // K sent the move hint away in the first test; during a pause the same press must leave
        // the hint up.
        game.World.Input.TapKey(Key.K);
        game.StepSeconds(1f);
        Assert.True(tutorial.Showing);
        Assert.Equal(clock, game.Gm.countTime);

        game.World.Window.Focused = true;
        // Resuming must not restart the clock, because the hint beneath the menu still holds it.
        PauseUI.instance!.Resume();
        game.StepSeconds(1f);
        Assert.True(tutorial.Showing);
        Assert.Equal(clock, game.Gm.countTime);
    }

    /// <summary>
    /// Each row breaks one condition alone: a finished match with hints on, then a fresh save with
    /// hints off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void No_hint_for_a_save_that_has_finished_a_match_or_without_hints(int playCount, bool hints)
    {
        using var game = new GameWorld(new GameOptions { Hints = hints });
        game.World.MakeCurrent();
        // Set before StartPlaying, so the match begins with this count.
        SaveManager.instance!.PlayCount = playCount;
        var tutorial = game.Find<TutorialUI>(TagName.UITutorial);
        game.StartPlaying();
        game.StepSeconds(tutorial.releaseDelay + 2f);

        Assert.False(tutorial.Showing);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_autopilot_sends_the_hints_away_and_plays_on()
    {
        using var game = new GameWorld(new GameOptions { Hints = true, Autopilot = true });
        var tutorial = game.Find<TutorialUI>(TagName.UITutorial);
        game.StepUntil(() => game.Gm.StartFlg, 10f);
        game.StepUntil(() => tutorial.TapTutorialFlg, 1f);
        game.StepUntil(() => !tutorial.Showing, 2f);
        game.StepUntil(() => tutorial.ReleaseTutorialFlg, tutorial.releaseDelay + 1f);
        game.StepUntil(() => !tutorial.Showing, 2f);
        // countTime runs down, so a smaller value one second later proves that play went on.
        var clock = game.Gm.countTime;
        game.StepSeconds(1f);
        Assert.True(game.Gm.countTime < clock);
    }
}
