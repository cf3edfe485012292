/*
 * Checks the match display inside the real game scene: clock and countdown texts, warning banners,
 * the knocked-out panel, the fade overlay and the room between them all. Most tests wait for the
 * title screen, then call the UI objects directly and read back texts, active flags and animator
 * states. Only the overlap test plays into a match, because it needs the score board and the other
 * panels in their match layout.
 */
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class HudTests
{
    /// <summary>
    /// The rows fit taking 0.2 s off and rounding up: 4.3 gives 4.1 and shows 5, 119.1 gives 118.9
    /// and shows 119, and 0.19 falls below zero and shows 0.
    /// </summary>
    [Theory]
    [InlineData(120f, "02:00", "120")]
    [InlineData(119.1f, "01:59", "119")]
    [InlineData(4.3f, "00:05", "5")]
    [InlineData(0f, "00:00", "0")]
    [InlineData(0.19f, "00:00", "0")]
    [InlineData(59.5f, "01:00", "60")]
    public void ClockTextTurnsTwoTenthsBeforeTheSecond(float remaining, string clock, string lastCount)
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        // The large count ignores text while hidden, so it has to be shown before the value is
        // set.
        game.Main.InLastTimeCount();
        game.Time.SetCountText(remaining);
        Assert.Equal(clock, game.Time.countText.Text);
        Assert.Equal(lastCount, game.Main.lastTimeCountText.Text);
    }

    [Fact]
    public void LastTimeCountOnlyTakesTextWhileShown()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        game.Main.InLastTimeCount();
        game.Time.SetCountText(7f);
        game.Main.DisableLastTimeCount();

        // One call feeds both displays: the hidden count keeps its old 7 while the clock moves on
        // to 3.
        game.Time.SetCountText(3f);
        Assert.Equal("7", game.Main.lastTimeCountText.Text);
        Assert.Equal("00:03", game.Time.countText.Text);

        // The first value written after showing it again is the current one.
        game.Main.InLastTimeCount();
        game.Time.SetCountText(3f);
        Assert.Equal("3", game.Main.lastTimeCountText.Text);
    }

    [Fact]
    public void TimeLeftCalledTwiceRestartsTheWarning()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var banner = game.Main.timeLeft.GetComponent<Animator>()!;

        game.Main.InTimeLeft(MainUI.SetTime.T30);
        game.StepSeconds(0.5f);
        Assert.Equal("30s", game.Main.timeLeftText.Text);
        Assert.InRange(banner.StateTime, 0.45f, 0.55f);

        // Called while the first warning still plays. Without a restart the state time would go on
        // to about 0.52 s; with one it is at most two frames, 0.033 s.
        game.Main.InTimeLeft(MainUI.SetTime.T10);
        game.Step();
        Assert.True(game.Main.timeLeft.ActiveSelf);
        Assert.Equal("10s", game.Main.timeLeftText.Text);
        Assert.InRange(banner.StateTime, 0f, 2 * GameWorld.Frame);

        // A warning plays out and leaves by itself.
        game.StepSeconds(2.5f);
        Assert.False(game.Main.timeLeft.ActiveSelf);
    }

    [Fact]
    public void DisableUIHidesTheBannersButNotTheKnockedOutPanel()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        game.Main.InSizeUp();
        game.Main.InTimeLeft(MainUI.SetTime.T10);
        game.Main.InLastTimeCount();
        game.Main.EnableDieTimeCount(true);
        // The panel takes the text because it is showing; the last lines of the test repeat the
        // call with the panel hidden, and the 3 must stay.
        game.Main.SetDieTime("3");

        game.Main.DisableUI();
        Assert.False(game.Main.sizeUp.ActiveSelf);
        Assert.False(game.Main.timeLeft.ActiveSelf);
        Assert.False(game.Main.lastTimeCount.ActiveSelf);
        Assert.True(game.Main.dieTimeCount.ActiveSelf);
        Assert.Equal("3", game.Main.dieTimeText.Text);

        game.Main.EnableDieTimeCount(false);
        game.Main.SetDieTime("2");
        Assert.Equal("3", game.Main.dieTimeText.Text);
    }

    /// <summary>
    /// In and On bring up a hidden overlay and Hide removes a shown one, while Out leaves the
    /// active flag as it was, hence its two rows.
    /// </summary>
    [Theory]
    [InlineData(false, FadeUI.State.In, true)]
    [InlineData(false, FadeUI.State.On, true)]
    [InlineData(true, FadeUI.State.Hide, false)]
    [InlineData(true, FadeUI.State.Out, true)]
    [InlineData(false, FadeUI.State.Out, false)]
    public void FadeStatesSwitchTheOverlay(bool shownBefore, FadeUI.State state, bool shownAfter)
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var overlay = game.Fade.fadeAnimator.SceneObject;
        // Forces the starting state of the row, whatever the title screen left behind.
        overlay.SetActive(shownBefore);

        game.Fade.ChangeFadeUI(state);
        game.StepSeconds(1f);
        Assert.Equal(shownAfter, overlay.ActiveSelf);
        // The animator's state is compared only where the overlay ends up active.
        if (shownAfter) Assert.Equal((int)state, game.Fade.fadeAnimator.CurrentState);
    }

    [Fact]
    public void NextStageClearsTheFadeSixTenthsOfASecondLater()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        game.Fade.ChangeFadeUI(FadeUI.State.In);
        game.Step();

        game.Gm.GoNextStage();
        // 0.5 s and then 0.7 s after the call lie on either side of the 0.6 s delay: the fade is
        // still in at the first and on its way out at the second.
        game.StepSeconds(0.5f);
        Assert.Equal((int)FadeUI.State.In, game.Fade.fadeAnimator.CurrentState);
        game.StepSeconds(0.2f);
        Assert.Equal((int)FadeUI.State.Out, game.Fade.fadeAnimator.CurrentState);
        Assert.True(game.TitleIn);
    }

    /// <summary>
    /// Two 16:9 sizes, a narrow 4:3 and a very wide screen, as anchored pieces move closer together
    /// or apart with the shape of the screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void CuesPanelsAndTheBoardNeverCoverOneAnother(int width, int height)
    {
        using var game = new GameWorld();
        game.World.Ui.ScreenWidth = width;
        game.World.Ui.ScreenHeight = height;
        game.StartPlaying();
        var board = game.Find<ScoreUI>(TagName.UIScore);
        board.outScore!.SceneObject.SetActive(true);
        var main = game.Main;
        // Everything at once, as bad as a match can make it: knocked out while a warning and a size-up play.
        main.EnableDieTimeCount(true);
        main.InTimeLeft(MainUI.SetTime.T10);
        main.InSizeUp();
        // The time-left cue must stay first: the loop below leaves out index 0 when it compares
        // with the last-seconds count.
        var pieces = new (string Name, SceneObject Obj)[]
        {
            ("time-left cue", main.timeLeft),
            ("size-up banner", main.sizeUp),
            ("knocked-out panel", main.dieTimeCount),
            ("leader row", board.bgImage[0].SceneObject),
            ("player row", board.outScore.SceneObject),
            ("clock", game.Time.enableRoot),
            ("kill counter", game.Kills.enableRoot),
        };
        // The last-seconds count shares the warning's slot (they never show together) and must clear the rest.
        var lastCount = main.lastTimeCountText.SceneObject;

        // 110 frames are about 1.8 s. The cues move while they play, so the rectangles are read
        // anew in each frame instead of once.
        for (var frame = 0; frame < 110; frame++)
        {
            game.Step();
            for (var i = 0; i < pieces.Length; i++)
            {
                var a = Rect(pieces[i].Obj);
                // Starts after i, so a pair is compared once: 21 pairs for the seven pieces.
                for (var j = i + 1; j < pieces.Length; j++)
                    Assert.False(a.Overlaps(Rect(pieces[j].Obj)), $"frame {frame}: the {pieces[i].Name} {a} covers the {pieces[j].Name} {Rect(pieces[j].Obj)}");
                if (i > 0) Assert.False(Rect(lastCount).Overlaps(a), $"the last-seconds count covers the {pieces[i].Name}");
            }
        }
    }

    private static UiRect Rect(SceneObject obj) => obj.GetComponent<RectTransform>()!.LayoutRect;
}
