/*
 * Plays matches from the title to time-up and back, checking the controller's flags, its clock and
 * the screens that go with them. Each test builds its own GameWorld, starts a match with a key, a
 * tap or a helper, steps frames, then reads the controller through game.Gm and the UI objects.
 * SpawnFlg goes up at the start, StartFlg once the countdown is over and EndFlg when the clock
 * reaches zero; ResetGame leads back to the title. Tests that shorten a match write gameTime
 * before it starts or countTime while it runs.
 */
using Drizzle.Engine.Animation;
using Drizzle.Engine.Input;
using Drizzle.Game.Progression;

namespace Drizzle.Game.Tests;

public sealed class MatchFlowTests
{
    [Fact]
    public void OneMatchRunsThroughTheStatesOfTheController()
    {
        using var game = new GameWorld();
        var gm = game.Gm;

        // Rebuilding: the title waits for the routine.
        game.Step();
        Assert.False(game.TitleIn);
        Assert.False(gm.SpawnFlg);

        game.StepUntil(() => game.TitleIn, 2f);
        Assert.False(gm.StartFlg);
        Assert.False(gm.EndFlg);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // Exact equality holds because nothing has been taken off the clock while the title is up.
        Assert.Equal(gm.gameTime, gm.countTime);
        Assert.False(game.Time.enableRoot.ActiveSelf);

        game.World.Input.TapKey(Key.Enter);
        game.Step();
        // SpawnFlg up with StartFlg still down marks the countdown phase.
        Assert.True(gm.SpawnFlg);
        Assert.False(gm.StartFlg);
        Assert.True(game.Main.startTimeCount.ActiveSelf);
        Assert.True(game.Time.enableRoot.ActiveSelf);
        Assert.True(game.Kills.enableRoot.ActiveSelf);

        // The countdown is real time: a slowed game still starts four seconds later.
        game.World.Time.TimeScale = 0.25f;
        // The two waits bracket four seconds: 3.8 is too early, 4.2 is late enough. At a scale of
        // 0.25 only 1.05 scaled seconds have passed by then, so a countdown on scaled time would
        // fail the second check.
        game.StepSeconds(3.8f);
        Assert.False(gm.StartFlg);
        game.StepSeconds(0.4f);
        Assert.True(gm.StartFlg);
        Assert.False(gm.EndFlg);
        Assert.False(game.Main.startTimeCount.ActiveSelf);

        game.World.Time.TimeScale = 1f;
        // Cutting the clock to 0.05 saves playing out the whole match; four frames use it up.
        gm.countTime = 0.05f;
        game.Step(4);
        Assert.True(gm.EndFlg);
        // SpawnFlg stays up past the end, so it cannot tell on its own that a match is still being
        // played.
        Assert.True(gm.SpawnFlg);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.False(game.Time.enableRoot.ActiveSelf);
        Assert.False(game.Kills.enableRoot.ActiveSelf);
        var timeUp = game.World.Scene.FindFirst<Drizzle.Game.UI.TimeUpUI>()!;
        Assert.True(timeUp.banner.ActiveSelf);

        // The time scale is checked before another frame is stepped, so ResetGame has to restore
        // it within the call; the title may take some frames.
        gm.ResetGame();
        Assert.Equal(1f, game.World.Time.TimeScale);
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.False(gm.StartFlg);
        Assert.False(gm.EndFlg);
        Assert.Equal(gm.gameTime, gm.countTime);
        Assert.False(timeUp.banner.ActiveSelf);
    }

    [Fact]
    public void ClockCuesPlayOncePerMatchAndANewMatchClearsTheMarks()
    {
        using var game = new GameWorld();
        var gm = game.Gm;
        // The cues come one by one only if the match starts above 30 seconds, so its length is
        // pinned first.
        Assert.Equal(120f, gm.gameTime);
        game.StartPlaying();

        var cues = new List<(string cue, float at)>();
        var timeLeftWasOn = false;
        var lastCountWasOn = false;
        var bannerTime = 0f;
        var bannerAnimator = game.Main.timeLeft.GetComponent<Animator>()!;
        while (!gm.EndFlg)
        {
            game.Step();
            var on = game.Main.timeLeft.ActiveSelf;
            // Both banner cues share one object, so a cue counts when the banner switches on or
            // when its animator's time jumps back. From 0.8 to 0.0 is a new cue, from 0.8 to 0.82
            // the same one.
            if (on && (!timeLeftWasOn || bannerAnimator.StateTime < bannerTime)) cues.Add((game.Main.timeLeftText.Text, gm.countTime));
            timeLeftWasOn = on;
            bannerTime = bannerAnimator.StateTime;
            var lastOn = game.Main.lastTimeCount.ActiveSelf;
            if (lastOn && !lastCountWasOn) cues.Add(("last", gm.countTime));
            lastCountWasOn = lastOn;
        }

        Assert.Equal(["30s", "10s", "last"], cues.Select(c => c.cue));
        // The clock is read after the frame that crossed the mark, so it may stand up to one frame
        // below 30; the extra 1e-3 allows for float rounding.
        Assert.InRange(cues[0].at, 30f - GameWorld.Frame - 1e-3f, 30f);
        Assert.InRange(cues[1].at, 10f - GameWorld.Frame - 1e-3f, 10f);
        Assert.InRange(cues[2].at, 5f - GameWorld.Frame - 1e-3f, 5f);

        gm.ResetGame();
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.False(gm.time30sFlg || gm.time10sFlg || gm.time5sFlg);
        game.World.Input.TapKey(Key.Enter);
        game.StepUntil(() => gm.StartFlg, 5f);
        // Just above the mark, so two frames cross it and the cue has to show again in the second
        // match.
        gm.countTime = 30.01f;
        game.Step(2);
        Assert.True(gm.time30sFlg);
        Assert.True(game.Main.timeLeft.ActiveSelf);
        Assert.Equal("30s", game.Main.timeLeftText.Text);
    }

    [Fact]
    public void AMatchShorterThanThirtySecondsShowsEveryCueInItsFirstFrameOfPlay()
    {
        using var game = new GameWorld();
        // Set before the start, because the match clock is filled from gameTime.
        game.Gm.gameTime = 3f;
        game.StartMatch();
        game.StepUntil(() => game.Gm.StartFlg, 5f);
        Assert.False(game.Gm.time30sFlg);
        // The frame that raises StartFlg shows no cue yet; the next finds 3 below 30, 10 and 5 and
        // raises all three marks. The shared banner is left with the later text, "10s".
        game.Step();

        Assert.True(game.Gm.time30sFlg && game.Gm.time10sFlg && game.Gm.time5sFlg);
        Assert.Equal("10s", game.Main.timeLeftText.Text);
        Assert.True(game.Main.lastTimeCount.ActiveSelf);
        Assert.Equal("3", game.Main.lastTimeCountText.Text);
    }

    [Fact]
    public void AClockThatCrossesZeroInOneFrameEndsTheMatchOnce()
    {
        using var game = new GameWorld();
        var gm = game.Gm;
        game.StartPlaying();
        // Less than one frame is left, so the step overshoots zero and the clock must be held at
        // exactly 0.
        gm.countTime = 0.01f;
        game.Step();

        Assert.True(gm.EndFlg);
        Assert.Equal(0f, gm.countTime);
        Assert.Equal("00:00", game.Time.countText.Text);
        Assert.False(game.Main.lastTimeCount.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);

        // Were the clock still running, time coming back would end the match again and freeze it.
        game.World.Time.TimeScale = 1f;
        game.StepSeconds(1f);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(0f, gm.countTime);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(7, 7)]
    public void StageClearRaisesTheLevelAndTheTitleCaption(int? startLevel, int expected)
    {
        using var game = new GameWorld(new GameOptions { Level = startLevel });
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.Equal(expected, game.Gm.CurrentStage);
        Assert.Equal($"LEVEL {expected}", game.Start.levelText.Text);

        // No frame is stepped before the checks, so level and caption must both change within the
        // call: 7 becomes 8 and "LEVEL 8".
        game.Gm.StageClear();
        Assert.Equal(expected + 1, game.Gm.CurrentStage);
        Assert.Equal($"LEVEL {expected + 1}", game.Start.levelText.Text);
    }

    [Fact]
    public void ClickingStartOnTheTitleScreenStartsTheMatchOnlyOnce()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn && game.Start.animator.StateTime > 1f, 4f);
        var button = game.Start.animator.SceneObject.FindChild("StartButton")!;
        var rect = game.World.Ui.ScreenRectOf(button);
        Assert.NotNull(rect);

        game.World.Input.TapPointer(rect.Value.Center);
        game.Step(2);
        Assert.True(game.Gm.SpawnFlg);
        Assert.Equal((int)StartUI.State.Out, game.Start.animator.CurrentState);

        // A second press on the leaving screen must not start another countdown.
        var countdown = game.Main.startTimeCount.GetComponent<Animator>()!;
        game.Step(10);
        game.World.Input.TapKey(Key.Enter);
        game.StepSeconds(1f);
        // Ten frames and a second have passed since the start; a countdown restarted by the second
        // press would read about 1.0, below the lower bound.
        Assert.InRange(countdown.StateTime, 1.1f, 1.3f);
    }
}
