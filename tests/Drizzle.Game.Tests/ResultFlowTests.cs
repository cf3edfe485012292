/*
 * Plays the end of a match through to the next title and checks what is paid, saved, shown and
 * logged on the way. SetRanking pays the reward and settles the level, the lucky box window raises
 * its gauge and offers a prize, and the result screen then leads on by next or continue. The tests
 * either drive one window directly or run whole matches through GameWorld, pressing buttons with
 * real input. Result, LuckyBox and Save fetch the live objects of a game, and Events reads its
 * log. Tests about persistence share a save folder between a game and a SaveStore opened on it.
 */
using System.Text.Json;
using Drizzle.Engine.Storage;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class ResultFlowTests : IDisposable
{
    /// <summary>
    /// The path is unique to the test instance but nothing is created here. Only the tests that
    /// hand it to GameOptions.SaveDir cause it to exist, which is why Dispose asks before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-result-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static ResultUI Result(GameWorld game) => game.Find<ResultUI>(TagName.UIResult);

    private static LuckyBoxWindow LuckyBox(GameWorld game) => game.Find<LuckyBoxWindow>(TagName.UILuckyBoxWindow);

    private static SaveManager Save(GameWorld game)
    {
        // SaveManager.instance is static and says nothing about which game is meant, so this
        // game's world is made current before it is read. Events does the same for SDKManager.
        game.World.MakeCurrent();
        return SaveManager.instance!;
    }

    /// <summary>The names of the event log's custom events, in order; each must be followed by its progression twin.</summary>
    private static List<string> Events(GameWorld game)
    {
        game.World.MakeCurrent();
        var names = new List<string>();
        var lines = SDKManager.instance!.eventLog.Lines;
        // Steps by two because lines i and i + 1 form a pair with the same name. A custom event
        // without its twin makes the next index run off the end or the kind check fail, so a lost
        // line cannot pass unnoticed.
        for (var i = 0; i < lines.Count; i += 2)
        {
            using var custom = JsonDocument.Parse(lines[i]);
            using var progression = JsonDocument.Parse(lines[i + 1]);
            Assert.Equal("custom", custom.RootElement.GetProperty("kind").GetString());
            Assert.Equal("progression", progression.RootElement.GetProperty("kind").GetString());
            var name = custom.RootElement.GetProperty("name").GetString()!;
            Assert.Equal(name, progression.RootElement.GetProperty("name").GetString());
            names.Add(name);
        }
        return names;
    }

    /// <summary>Waits for a button to be usable, then taps it as a person would.</summary>
    private static void Press(GameWorld game, UIButton button, float maxSeconds = 6f)
    {
        // A tap on a button that is still hidden or locked would do nothing, so frames run until
        // it is usable. The tap lands on the centre of its screen rectangle, and the two frames
        // after it let the press be handled before the caller checks the outcome.
        game.StepUntil(() => button.IsActiveAndEnabled && button.IsInteractableInHierarchy, maxSeconds);
        game.World.Input.TapPointer(button.ScreenRect.Center);
        game.Step(2);
    }

    /// <summary>
    /// The windows hold these buttons as CanvasGroup fields; the button component sits on the same
    /// object.
    /// </summary>
    private static UIButton ButtonOf(CanvasGroup group) => group.GetComponent<UIButton>()!;

    /// <summary>Ten participants ranked by number, the player moved to <paramref name="index"/>.</summary>
    private static List<PlayerStatus> Ranking(int index)
    {
        var list = new List<PlayerStatus>();
        // Makes nine rivals numbered 1 to 9; the player inserted at index brings the list to ten.
        // Scores then follow the final position, from 1000 at index 0 down to 100 at index 9, so a
        // player at index 4 has 600.
        for (var no = 1; no < 10; no++) list.Add(new PlayerStatus(no, no + 1, 0, "R" + no, 0, 0));
        list.Insert(index, new PlayerStatus(0, 0, 0, "PLAYER", 0, 0));
        for (var i = 0; i < list.Count; i++) list[i].score = (10 - i) * 100;
        return list;
    }

    /// <summary>
    /// Indexes are zero-based places: 3 is the last of places 2 to 4 and 4 the first of places 5 to
    /// 7, so the edge between those two bands is tested from both sides. Only index 0 counts as a
    /// win.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true, "_Rank1")]
    [InlineData(3, 3, false, "_Rank2_4")]
    [InlineData(4, 0, false, "_Rank5_7")]
    [InlineData(9, 2, false, "_Rank8_10")]
    public void TheRankingPaysThePlacesRewardAndAKnockOutBonusAndSettlesTheNextLevel(int index, int kills, bool won, string band)
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var result = Result(game);
        var save = Save(game);
        var rate = result.resultStarRate.rate;
        // Starting from 5 rather than 0 shows that the reward is added to the balance and does not
        // replace it.
        save.PossessedCoin = 5;
        game.Gm.killCount = kills;
        save.PlayCount = 1;

        result.SetRanking(Ranking(index));

        // A knock-out is worth one coin on top of the place's reward: with 3 kills in first place
        // the balance becomes 5 + rate[0] + 3.
        Assert.Equal(5 + rate[index] + kills, save.PossessedCoin);
        // tempCoin keeps the balance from before the payment.
        Assert.Equal(5, result.tempCoin);
        Assert.Equal(won ? 2 : 1, game.Gm.CurrentStage);
        Assert.Equal(won, result.victoryText.SceneObject.ActiveSelf);
        Assert.Equal(won, result.nextButton.SceneObject.ActiveSelf);
        Assert.Equal(!won, result.tryAgainText.SceneObject.ActiveSelf);
        Assert.Equal(!won, result.continueButton.SceneObject.ActiveSelf);
        Assert.Equal(kills.ToString(System.Globalization.CultureInfo.InvariantCulture), result.killBonusText.Text);
        Assert.Equal(["AllPlayCount", "PlayCount_001" + band], Events(game));

        // Every line shows its place's reward; only the player's line is opaque white.
        for (var i = 0; i < 10; i++)
        {
            var row = result.rankPlayers[i];
            Assert.Equal(rate[i].ToString(System.Globalization.CultureInfo.InvariantCulture), row.StarCount.Text);
            Assert.Equal($"{(10 - i) * 100}pts", row.Score.Text);
            // The other rows are drawn at 175/255, about 0.686, compared to three decimals.
            Assert.Equal(i == index ? 1f : 175f / 255f, row.Bg.Color.a, 3);
        }
        Assert.Same(result.rankPlayers[index], result.playerRank);
        Assert.Equal("PLAYER", result.playerRank!.PlayerName.Text);
        Assert.Equal(result.rainColorSettings.StageColorList[0].Color, result.playerRank.PlayerName.Color);
    }

    /// <summary>
    /// Match 100 is the last to get its own event, and 101 logs only the general one. Index 10 lies
    /// past the ten places and so has no band, which drops the numbered event even for match 3.
    /// </summary>
    [Theory]
    [InlineData(7, 0, new[] { "AllPlayCount", "PlayCount_007_Rank1" })]
    [InlineData(100, 6, new[] { "AllPlayCount", "PlayCount_100_Rank5_7" })]
    [InlineData(101, 0, new[] { "AllPlayCount" })]
    [InlineData(3, 10, new[] { "AllPlayCount" })]
    public void ThePlayCountEventNamesTheCountAndTheBandForTheFirstHundredMatches(int playCount, int index, string[] expected)
    {
        using var game = new GameWorld();
        game.Step();
        ResultUI.ReportPlayCount(playCount, index);
        Assert.Equal(expected, Events(game));
    }

    [Fact]
    public void OneMatchWritesTheMatchCountersThenThePlayCountToTheEventLog()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var gm = game.Gm;
        // The player stands still and raining: first place. 21 knock-outs and 21 gimmicks are over their caps.
        gm.AllEnemyStopEnable(true);
        // Rivals with their rain off gain no ground on the player during the two seconds that
        // follow.
        foreach (var rival in gm.enemyPlayers) rival.ActiveRain(false);
        game.StepSeconds(2f);
        gm.killCount = 21;
        // 6 + 6 + 6 + 3 makes the 21 gimmicks. The single counts are logged as 006 and 003,
        // whereas neither total of 21 appears among the expected events.
        gm.sprinklerOnCount = 6;
        gm.bombOnCount = 6;
        gm.rollerOnCount = 6;
        gm.scaleUpGetCount = 3;
        // Less time than one frame of 1/60 s, so the single step below ends the match.
        gm.countTime = 0.01f;
        game.Step();

        Assert.Equal(["SprinklerOnCount_006", "BombOnCount_006", "RollerOnCount_006", "ScaleUpGetCount_003", "AllPlayCount", "PlayCount_001_Rank1"], Events(game));
    }

    [Fact]
    public void CoinsAndTheLevelAreSavedWhenTheMatchEndsSoQuittingOnTheResultScreenLosesNothing()
    {
        // Declared outside the block because the game must be disposed before the save is read,
        // and the amount is still needed then.
        long paid;
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.PlayDecidedMatch(win: true);
            paid = Save(game).PossessedCoin;
            Assert.True(paid > 0);
            // Quit during the frozen end, the lucky box not even open.
        }
        var store = SaveStore.Open(_folder);
        Assert.Equal(paid, store.GetLong("PossessedCoin", 0));
        // The fallback of 0 differs from the expected values, so a key that was never written
        // fails here and does not pass by default.
        Assert.Equal(2, store.GetInt("CurrentStage", 0));
        Assert.Equal(1, store.GetInt("PlayCount", 0));
    }

    [Fact]
    public void ContinueCountsTheCoinsAndRebuildsBehindTheFadeInRealTimeWhileFrozen()
    {
        using var game = new GameWorld();
        game.PlayDecidedMatch(win: false);
        var result = Result(game);
        var box = LuckyBox(game);
        var coins = game.Find<CoinUI>(TagName.UICoin);
        var fx = game.Find<UICoinFx>(TagName.UICoinFx);
        // The match is over, but the result screen stays hidden until the lucky box has been left.
        Assert.False(result.animator.SceneObject.ActiveSelf);

        Press(game, ButtonOf(box.nextButton), 8f);
        Assert.True(result.animator.SceneObject.ActiveSelf);
        Assert.True(coins.enableRoot.ActiveSelf);
        // The reward was paid when the match ended, so this is already the final balance; the coin
        // counter only has to catch up with it.
        var balance = Save(game).PossessedCoin;
        var reward = result.playerRank!.DefaultCoin;
        Assert.Equal(0, fx.Created);

        game.StepUntil(() => result.continueButton.IsInteractableInHierarchy, 3f);
        // Uses the keyboard path, selecting the button and pressing Enter, where the other tests
        // tap with the pointer.
        game.World.Ui.Selected = result.continueButton;
        game.World.Input.TapKey(Drizzle.Engine.Input.Key.Enter);
        game.Step();
        var fade = game.Fade.fadeAnimator;
        Assert.Equal(0f, game.World.Time.TimeScale);
        // The button locks at once, so a second press during the count cannot start the sequence
        // again.
        Assert.False(result.continueButton.Interactable);

        // Frames of 1/60 s: each check sits a frame or two either side of its moment.
        game.StepSeconds(1.9f);
        // Counted from the press, the checks fall at 1.9, 2.1, 3.05, 3.15, 3.45 and 3.55 s. They
        // pin the fade-in to about 2 s, the rebuild with time running again to about 3.1 s and the
        // fade-out to about 3.5 s. Scaled time stands at zero until the rebuild, so anything
        // waiting on it would hang here.
        Assert.NotEqual((int)FadeUI.State.In, fade.CurrentState);
        Assert.Equal(balance, coins.GetTextNum());
        Assert.Equal(0, result.playerRank.GetTextNum());
        // The player's line sent its reward as coins, the pool grown to the overlap.
        Assert.InRange(fx.Created, 1, reward);
        game.StepSeconds(0.2f);
        Assert.Equal((int)FadeUI.State.In, fade.CurrentState);
        game.StepSeconds(0.95f);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // The old screen must still be there just before the rebuild and gone just after it, when
        // the fade covers the change.
        Assert.True(result.animator.SceneObject.ActiveSelf);
        game.StepSeconds(0.1f);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(result.animator.SceneObject.ActiveSelf);
        game.StepSeconds(0.3f);
        Assert.NotEqual((int)FadeUI.State.Out, fade.CurrentState);
        game.StepSeconds(0.1f);
        Assert.Equal((int)FadeUI.State.Out, fade.CurrentState);
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.Equal(1, game.Gm.CurrentStage);
    }

    /// <summary>
    /// With up to three skins in the pool the step is 15, and with four it is 20: 75 becomes 90
    /// with three skins, and 60 becomes 80 with four. 90 would reach 105 or 110 and stops at 100,
    /// and a gauge already at 100 stays there and offers the prize again.
    /// </summary>
    [Theory]
    // Gauge before, skins in the pool, gauge after, claim set brought in.
    [InlineData(0, 0, 15, false)]
    [InlineData(75, 3, 90, false)]
    [InlineData(90, 0, 100, true)]
    [InlineData(60, 4, 80, false)]
    [InlineData(90, 4, 100, true)]
    [InlineData(100, 0, 100, true)]
    public void TheGaugeRisesByItsStepClampsAtAHundredAndOffersThePrizeWhenFull(int before, int skins, int after, bool claim)
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var box = LuckyBox(game);
        var pool = SkinManager.instance!.luckyBoxSkinList;
        pool.Clear();
        // The numbers themselves do not matter here; the step depends on how many are in the pool.
        for (var i = 1; i <= skins; i++) pool.Add(i);
        Save(game).LuckyBoxCurrentPercent = before;

        box.WindowChange(LuckyBoxWindow.WindowState.In);
        // The new value is saved as soon as the window opens, while the text still shows the old
        // percentage. The picture catches up within the 2.5 s below, so leaving during the
        // animation does not lose the step.
        Assert.Equal(after, Save(game).LuckyBoxCurrentPercent);
        Assert.Equal(before + "%", box.txtPercent.Text);
        Assert.Equal(claim, box.claimButton.SceneObject.ActiveSelf);
        Assert.Equal(claim, box.noThanksButton.SceneObject.ActiveSelf);
        Assert.Equal(!claim, box.nextButton.SceneObject.ActiveSelf);
        game.StepSeconds(2.5f);
        Assert.Equal(after + "%", box.txtPercent.Text);
        Assert.Equal(after / 100f, box.upGauge.FillAmount, 3);
        Assert.Equal(after / 100f, box.actionGauge.FillAmount, 3);
    }

    [Fact]
    public void ThePrizeIsChosenAtTheFirstStartAndSaved_CoinsWhileNoSkinIsLeft()
    {
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.Step(2);
            var save = Save(game);
            var pool = SkinManager.instance!.luckyBoxSkinList;
            Assert.Equal((int)LuckyBoxWindow.ItemType.Skin, save.LuckyBoxItemCategory);
            Assert.Contains(save.LuckyBoxItemNo, pool);

            // Emptying the list and calling SelectItem again forces the coin branch, where
            // LuckyBoxItemNo is an index into getCoin and no longer a skin number.
            pool.Clear();
            LuckyBox(game).SelectItem();
            Assert.Equal((int)LuckyBoxWindow.ItemType.Coin, save.LuckyBoxItemCategory);
            Assert.InRange(save.LuckyBoxItemNo, 0, LuckyBox(game).luckyBoxStatus.getCoin.Length - 1);

            // With a single skin in the pool the draw can only give 22, which makes the saved
            // value predictable.
            pool.Add(22);
            LuckyBox(game).SelectItem();
        }
        // Read after the first game has been disposed; -1 is no valid answer, so a missing key
        // cannot look like a saved prize.
        var store = SaveStore.Open(_folder);
        Assert.Equal((int)LuckyBoxWindow.ItemType.Skin, store.GetInt("LuckyBoxItemCategory", -1));
        Assert.Equal(22, store.GetInt("LuckyBoxItemNo", -1));

        // A prize already chosen stays the same through the next start.
        using var again = new GameWorld(new GameOptions { SaveDir = _folder });
        again.Step(2);
        Assert.Equal((int)LuckyBoxWindow.ItemType.Skin, Save(again).LuckyBoxItemCategory);
        Assert.Equal(22, Save(again).LuckyBoxItemNo);
    }

    [Fact]
    public void ClaimingCoinsPaysAndCountsThemThenNextOpensTheResultScreen()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var box = LuckyBox(game);
        var save = Save(game);
        var coins = game.Find<CoinUI>(TagName.UICoin);
        save.PossessedCoin = 7;
        // Every lucky-box skin won already: coins come again.
        SkinManager.instance!.luckyBoxSkinList.Clear();
        save.LuckyBoxItemCategory = (int)LuckyBoxWindow.ItemType.Coin;
        // For a coin prize this is the index of the amount in getCoin.
        save.LuckyBoxItemNo = 3;
        save.LuckyBoxCurrentPercent = 100;
        var prize = box.luckyBoxStatus.getCoin[3];
        // The balance was set directly on the save, so the counter's own number is taken as the
        // starting point and not the 7.
        var shown = coins.GetTextNum();

        box.WindowChange(LuckyBoxWindow.WindowState.In);
        Assert.Equal(prize.ToString(System.Globalization.CultureInfo.InvariantCulture), box.coinNum.Text);
        Press(game, ButtonOf(box.claimButton));

        // The balance rises on the press itself; the visible counter needs the 1.2 s below to
        // follow.
        Assert.Equal(7 + prize, save.PossessedCoin);
        Assert.Equal("Got Coin", box.txtNewItem.Text);
        Assert.True(box.txtNewItem.SceneObject.ActiveInHierarchy);
        Assert.False(box.appearGauge.ActiveSelf);
        Assert.Equal(0, save.LuckyBoxCurrentPercent);
        // Claiming also chooses the next prize, and with the pool empty that can only be coins
        // again.
        Assert.Equal((int)LuckyBoxWindow.ItemType.Coin, save.LuckyBoxItemCategory);
        game.StepSeconds(1.2f);
        // The counter adds the prize to what it showed.
        Assert.Equal(shown + prize, coins.GetTextNum());

        var result = Result(game);
        Assert.False(result.animator.SceneObject.ActiveSelf);
        Press(game, ButtonOf(box.nextButton));
        // The result screen opens on the press, while the box needs a moment more to close, so the
        // two overlap briefly.
        Assert.True(result.animator.SceneObject.ActiveSelf);
        game.StepSeconds(0.5f);
        Assert.False(box.WindowAnimator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClaimingASkinOwnsItTakesItOutOfThePoolAndChoosesTheNextPrize()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var box = LuckyBox(game);
        var save = Save(game);
        // Every lucky-box skin but one is owned.
        var pool = SkinManager.instance!.luckyBoxSkinList;
        var last = pool[^1];
        // Ownership is written to the save first, because SetPrizePools works out from EnableSkins
        // which skins are left to win.
        foreach (var no in pool) save.EnableSkins[no] = no != last;
        SkinManager.instance.SetPrizePools();
        // pool was fetched before the rebuild, so this passes only if SetPrizePools refills the
        // same list. Code that keeps a reference to it relies on that.
        Assert.Equal([last], pool);
        save.LuckyBoxItemCategory = (int)LuckyBoxWindow.ItemType.Skin;
        save.LuckyBoxItemNo = last;
        save.LuckyBoxCurrentPercent = 100;
        var balance = save.PossessedCoin;

        box.WindowChange(LuckyBoxWindow.WindowState.In);
        Assert.True(box.itemImage.SceneObject.ActiveSelf);
        Assert.False(box.coinImage.SceneObject.ActiveSelf);
        Press(game, ButtonOf(box.claimButton));

        Assert.Equal("New Skin", box.txtNewItem.Text);
        Assert.True(save.EnableSkins[last]);
        Assert.Empty(SkinManager.instance.luckyBoxSkinList);
        // A skin prize is ownership only and pays no coins.
        Assert.Equal(balance, save.PossessedCoin);
        // The pool is empty now, so the next prize is coins.
        Assert.Equal((int)LuckyBoxWindow.ItemType.Coin, save.LuckyBoxItemCategory);
    }

    [Fact]
    public void NoThanksGivesUpThePrizeEmptiesTheGaugeAndOpensTheResultScreen()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var box = LuckyBox(game);
        var save = Save(game);
        var pool = SkinManager.instance!.luckyBoxSkinList;
        pool.Clear();
        // Four skins keep the pool from running empty, so the prize chosen afterwards must still
        // be a skin.
        pool.AddRange([1, 2, 3, 4]);
        save.LuckyBoxItemCategory = (int)LuckyBoxWindow.ItemType.Skin;
        save.LuckyBoxItemNo = 1;
        save.LuckyBoxCurrentPercent = 100;
        var balance = save.PossessedCoin;

        box.WindowChange(LuckyBoxWindow.WindowState.In);
        var noThanks = ButtonOf(box.noThanksButton);
        // It waits longer than the claim, so a hurried press takes the prize rather than losing it.
        game.StepSeconds(3f);
        // After 3 s the claim is usable and the refusal is not. Press then waits for the refusal
        // button, up to its own limit of 6 s.
        Assert.True(ButtonOf(box.claimButton).IsInteractableInHierarchy);
        Assert.False(noThanks.IsInteractableInHierarchy);
        Press(game, noThanks);

        Assert.False(save.EnableSkins[1]);
        Assert.Equal(balance, save.PossessedCoin);
        Assert.Equal(0, save.LuckyBoxCurrentPercent);
        Assert.Equal((int)LuckyBoxWindow.ItemType.Skin, save.LuckyBoxItemCategory);
        // The refused skin stays in the pool and may be offered again.
        Assert.Equal(4, SkinManager.instance.luckyBoxSkinList.Count);
        Assert.True(Result(game).animator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TwoMatchesThroughEveryWindow_AWinMovesToTheNextLevelALossReplaysIt()
    {
        using var game = new GameWorld(new GameOptions { SaveDir = _folder });
        var result = Result(game);
        var box = LuckyBox(game);

        game.PlayDecidedMatch(win: true);
        // The first press after a match gets 8 s, since the frozen end and the gauge's rise come
        // before the button is usable.
        Press(game, ButtonOf(box.nextButton), 8f);
        Assert.True(result.nextButton.SceneObject.ActiveSelf);
        Press(game, result.nextButton);
        game.StepUntil(() => game.TitleIn, 6f);
        Assert.Equal(2, game.Gm.CurrentStage);
        Assert.Equal("LEVEL 2", game.Start.levelText.Text);
        var afterWin = Save(game).PossessedCoin;

        game.PlayDecidedMatch(win: false);
        Press(game, ButtonOf(box.nextButton), 8f);
        Assert.True(result.continueButton.SceneObject.ActiveSelf);
        Press(game, result.continueButton);
        game.StepUntil(() => game.TitleIn, 6f);
        Assert.Equal(2, game.Gm.CurrentStage);
        // A lost match still pays something, so the balance must grow although the level does not.
        Assert.True(Save(game).PossessedCoin > afterWin);
        // Two steps of 20 while more than three lucky-box skins are left.
        Assert.Equal(40, Save(game).LuckyBoxCurrentPercent);

        // The game is still running here, so the values must reach the disk during play and not
        // only when it closes.
        var store = SaveStore.Open(_folder);
        Assert.Equal(2, store.GetInt("CurrentStage", 0));
        Assert.Equal(2, store.GetInt("PlayCount", 0));
    }

    [Fact]
    public void TheAutopilotTakesAFullGaugesPrizeAndPressesOnThroughTheResultsToTheNextTitle()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        var save = Save(game);
        // A step of 15 or of 20 takes 95 past 100, so the prize is offered whatever the pool
        // holds.
        save.LuckyBoxCurrentPercent = 95;
        save.LuckyBoxItemCategory = (int)LuckyBoxWindow.ItemType.Coin;
        save.LuckyBoxItemNo = 0;
        game.Gm.gameTime = 3f;
        var result = Result(game);

        game.StepUntil(() => game.Gm.EndFlg, 10f);
        // Taken after the match has ended, so it includes the place's reward and the later
        // difference is the lucky box prize alone.
        var paid = save.PossessedCoin;
        var prize = LuckyBox(game).luckyBoxStatus.getCoin[0];
        game.StepUntil(() => result.animator.SceneObject.ActiveSelf, 10f);
        Assert.Equal(paid + prize, save.PossessedCoin);
        Assert.Equal(0, save.LuckyBoxCurrentPercent);
        game.StepUntil(() => game.TitleIn, 10f);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // The autopilot may win or lose, so the level is compared with the save and not with a
        // fixed number.
        Assert.Equal(save.CurrentStage, game.Gm.CurrentStage);
    }
}
