/*
 * Plays the key, chest-room and lucky-box flow in a stepped GameWorld and checks what is paid,
 * shown and saved. The managers are reached through statics that follow the current world, so the
 * Save and Skins helpers make a world current before reading them. Tests that need stored state
 * write it to the test's own folder, either as JSON or through a first world that saves and is
 * disposed, and then start a world on that folder. Time moves only when a test steps the game, so
 * waits stand between an action and the checks on its result.
 */
using System.Numerics;
using Drizzle.Engine.Storage;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class ChestRoomTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the new Guid gives each case
    /// its own save folder. Nothing is created on disk here.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-chest-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that runs its world without a SaveDir never creates the folder, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private void WriteSave(string json)
    {
        // File.WriteAllText does not create directories, so the folder has to come first. Call
        // this before building the GameWorld that is to start from the save.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "save.json"), json);
    }

    private static ChestRoomWindow Room(GameWorld game) => game.Find<ChestRoomWindow>(TagName.UIChestRoomWindow);

    private static LuckyBoxWindow LuckyBox(GameWorld game) => game.Find<LuckyBoxWindow>(TagName.UILuckyBoxWindow);

    private static SaveManager Save(GameWorld game)
    {
        // The instance is static while a test may build several worlds one after another. Making
        // this one current first ties the answer to the game passed in.
        game.World.MakeCurrent();
        return SaveManager.instance!;
    }

    private static SkinManager Skins(GameWorld game)
    {
        // Same order as in Save: the current world is switched before the static is read.
        game.World.MakeCurrent();
        return SkinManager.instance!;
    }

    /// <summary>The catalogue numbers of the rows whose page is of <paramref name="pattern"/>, by the skin list itself.</summary>
    private static List<int> PageOf(GameWorld game, string pattern)
    {
        var rows = Save(game).SkinList.sheets[0].list;
        // A page's pattern is read from its first row only. GroupBy keeps the list's order, so
        // First is the earliest row of the page, and later rows count as members whatever their
        // own unlockPattern says.
        var firstOfPage = rows.GroupBy(r => r.page).ToDictionary(g => g.Key, g => g.First().unlockPattern);
        // The index is attached before the filter, so it stays the position in the whole list,
        // which is also the index into EnableSkins. Numbering after the filter would give
        // positions within the page instead.
        return rows.Select((r, i) => (r, i)).Where(x => firstOfPage[x.r.page] == pattern).Select(x => x.i).ToList();
    }

    /// <summary>Waits for a button to be usable, then taps it as a person would.</summary>
    private static void Press(GameWorld game, UIButton button, float maxSeconds = 6f)
    {
        // Both conditions matter: a button can be active while a parent still blocks interaction,
        // for instance during an opening animation.
        game.StepUntil(() => button.IsActiveAndEnabled && button.IsInteractableInHierarchy, maxSeconds);
        // The tap goes through the pointer at the button's place on screen, so whatever covers the
        // button at that moment takes it instead. Callers wait for windows to settle or fade for
        // this reason.
        game.World.Input.TapPointer(button.ScreenRect.Center);
        game.Step(2);
    }

    /// <summary>A fresh save with the skins <paramref name="owned"/> already owned.</summary>
    private GameWorld WithOwned(params int[] owned)
    {
        // The first world only writes the save. Its using block ends before the second world opens
        // the same folder, and the second one builds its skin pools from the stored flags, as a
        // real restart would.
        using (var first = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            first.Step(2);
            var save = Save(first);
            foreach (var no in owned) save.EnableSkins[no] = true;
            save.AllSave();
        }
        // The caller owns the returned world and disposes it. It has already reached the title
        // when it is handed over.
        var game = new GameWorld(new GameOptions { SaveDir = _folder });
        game.StepUntil(() => game.TitleIn, 2f);
        return game;
    }

    [Theory]
    // Skins owned beforehand, in the saved list.
    [InlineData(new int[0])]
    [InlineData(new[] { 18, 20, 27, 35 })]
    [InlineData(new[] { 1, 9, 26 })]
    public void ThePoolsHoldExactlyTheUnownedSkinsOfTheirPages(int[] owned)
    {
        using var game = WithOwned(owned);
        var skins = Skins(game);
        // Assert.Equal compares sequences in order, and Except keeps the order of its first
        // operand, so the pools must also be in catalogue order, not just hold the right numbers.
        Assert.Equal(PageOf(game, "LuckyBox").Except(owned), skins.luckyBoxSkinList);
        Assert.Equal(PageOf(game, "ChestRoom").Except(owned), skins.chestRoomSkinList);
        // Fixing the page sizes keeps the comparisons above from passing on two empty lists, as
        // they would if a pattern name matched no page.
        Assert.Equal(9, PageOf(game, "LuckyBox").Count);
        Assert.Equal(9, PageOf(game, "ChestRoom").Count);
    }

    /// <summary>A generator that gives the draws asked for, in order, so the redraw can be seen.</summary>
    [Theory]
    // The pool, the two draws' indices, the skin that stands.
    [InlineData(new[] { 18, 20, 21 }, 0, 2, 21)]   // a rare first draw is drawn again
    [InlineData(new[] { 18, 20, 21 }, 0, 0, 18)]   // the second draw stands, the same rare skin included
    [InlineData(new[] { 20, 18, 21 }, 0, 1, 20)]   // a common first draw stands: no second draw
    public void ARareSkinGetsOneSecondDrawThatStands(int[] pool, int first, int second, int expected)
    {
        using var game = new GameWorld();
        game.Step(2);
        var skins = Skins(game);
        // Find the seed whose two draws from this pool land where the case wants them.
        var list = pool.ToList();
        // This is the generator DrawSkin draws from. The game is not stepped from here on, so
        // nothing else takes numbers between a Reseed and the draws that are compared.
        var random = game.World.Random;
        for (var seed = 0; seed < 10_000; seed++)
        {
            random.Reseed(seed);
            // The conditions run from left to right, so the two Range calls are the first and
            // second draw of the seed. A seed that fails on the first never makes the second,
            // which is harmless because each pass reseeds.
            if (random.Range(0, list.Count) != first || random.Range(0, list.Count) != second) continue;
            // The search has used up the draws, so the seed is set again and DrawSkin meets the
            // same two indices. With pool 18, 20, 21 and indices 0 and 2 it first lands on 18,
            // whose getRate of 1 makes it rare, and then on 21, which stands.
            random.Reseed(seed);
            Assert.Equal(expected, skins.DrawSkin(list));
            // Exactly as many draws as the rule says: the next draw is the one after them.
            var used = Save(game).SkinList.sheets[0].list[pool[first]].getRate == 1 ? 2 : 1;
            // Taken straight after DrawSkin, this number shows how far the generator has moved. It
            // is compared below with the number that follows exactly one or two draws from the
            // same seed.
            var next = random.Range(0, 1000);
            random.Reseed(seed);
            // The replay uses the same range as DrawSkin, so the generator advances alike. For
            // pool 20, 18, 21 the first skin is common and one draw is replayed, even though the
            // seed's second draw would have landed on 18.
            for (var i = 0; i < used; i++) random.Range(0, list.Count);
            Assert.Equal(random.Range(0, 1000), next);
            return;
        }
        Assert.Fail("no seed gives these draws");
    }

    [Fact]
    public void ASkinPrizeOwnedMeanwhileIsRedrawnAtTheNextStart()
    {
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.Step(2);
            var save = Save(game);
            save.LuckyBoxItemCategory = (int)LuckyBoxWindow.ItemType.Skin;
            save.LuckyBoxItemNo = 22;
            // Setting the flag directly, without a claim, leaves skin 22 both owned and still on
            // offer in the save. That is the state the next start has to resolve.
            save.EnableSkins[22] = true;
            save.AllSave();
        }
        using var again = new GameWorld(new GameOptions { SaveDir = _folder });
        again.Step(2);
        var prize = Save(again);
        // The prize stays a skin because only one skin of the page is owned and the pool still has
        // others to draw from.
        Assert.Equal((int)LuckyBoxWindow.ItemType.Skin, prize.LuckyBoxItemCategory);
        Assert.NotEqual(22, prize.LuckyBoxItemNo);
        Assert.Contains(prize.LuckyBoxItemNo, Skins(again).luckyBoxSkinList);
    }

    [Fact]
    public void WithEveryLuckyBoxSkinOwnedThePrizeIsCoins()
    {
        using var game = WithOwned(PageOf(new GameWorld(), "LuckyBox").ToArray());
        // The empty pool is the precondition for the check below: with no skin left to draw, the
        // prize falls back to coins.
        Assert.Empty(Skins(game).luckyBoxSkinList);
        Assert.Equal((int)LuckyBoxWindow.ItemType.Coin, Save(game).LuckyBoxItemCategory);
    }

    [Fact]
    public void AClaimedLuckyBoxSkinIsOwnedSavedAndOutOfThePoolAndShowsItsIcon()
    {
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.StepUntil(() => game.TitleIn, 2f);
            var box = LuckyBox(game);
            var save = Save(game);
            // The prize is set before WindowChange, because opening the window picks the icon at
            // once: the sprite is checked below without a step in between.
            save.LuckyBoxItemCategory = (int)LuckyBoxWindow.ItemType.Skin;
            save.LuckyBoxItemNo = 24;
            save.LuckyBoxCurrentPercent = 100;
            box.WindowChange(LuckyBoxWindow.WindowState.In);
            Assert.Equal("Icon_Tiger", box.itemImage.Sprite?.Name);
            Press(game, box.claimButton.GetComponent<UIButton>()!);
            Assert.Equal("New Skin", box.txtNewItem.Text);
            Assert.DoesNotContain(24, Skins(game).luckyBoxSkinList);
            // The page has nine skins and this save owned none of them, so claiming 24 leaves
            // eight.
            Assert.Equal(8, Skins(game).luckyBoxSkinList.Count);
            Assert.Equal((int)LuckyBoxWindow.ItemType.Skin, save.LuckyBoxItemCategory);
            // Claiming draws the following prize in the same go, from the pool that has already
            // lost 24, so the same skin cannot be offered twice running.
            Assert.NotEqual(24, save.LuckyBoxItemNo);
        }
        // The store is opened after the first world is disposed and reads the folder directly, so
        // the flag is known to be on disk and not only in the manager's memory.
        var store = SaveStore.Open(_folder);
        Assert.True(store.GetBoolList("EnableSkins", [])[24]);
        using var again = new GameWorld(new GameOptions { SaveDir = _folder });
        again.Step(2);
        Assert.DoesNotContain(24, Skins(again).luckyBoxSkinList);
    }

    [Fact]
    public void AVisitHoldsTheDefaultPrizesAndABestRewardFromThePool()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var room = Room(game);
        // Fresh default rates replace the room's own before it opens, because the visit takes its
        // coin amounts from them. The figures below then hold whatever rates the game is
        // configured with.
        room.chestRoomCoinRate = new ChestRoomCoinRate();
        room.WindowChange(ChestRoomWindow.WindowState.In);

        // A visit starts with each enum value once, nine in all: eight coin prizes and the best
        // reward. Opening a chest takes one out.
        Assert.Equal(Enum.GetValues<ChestRoomWindow.BoxItemList>(), room.boxItems);
        Assert.Equal([100, 100, 150, 150, 200, 200, 300, 500], room.boxCoin);
        // The coin amount for the best reward is filled in even when that reward is a skin, as it
        // is here.
        Assert.Equal(3000, room.bestRewardCoinNum);
        // Opening the room hands out the three keys itself: this world has collected none on a
        // stage.
        Assert.Equal(3, room.keyCount);
        Assert.Equal(ChestRoomWindow.ItemType.Skin, room.bestRewardItemType);
        Assert.Contains(room.bestRewardItemId, Skins(game).chestRoomSkinList);
        Assert.NotNull(room.bestRewardImage);
        Assert.True(room.itemImage.SceneObject.ActiveSelf);
        Assert.False(room.coinImage.SceneObject.ActiveSelf);
        // The chests are drawn off screen into the picture the window shows.
        var scenery = OutRenderManager.instance!;
        Assert.True(scenery.ChestRoom.ActiveSelf);
        Assert.Same(scenery.renderTexture, room.chestPicture.Texture);
    }

    [Fact]
    public void ThreeKeysOpenThreeChestsAndAFourthPressDoesNothingUntilMoreKeys()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var room = Room(game);
        room.WindowChange(ChestRoomWindow.WindowState.In);
        game.StepSeconds(1f);
        var save = Save(game);
        var coins = save.PossessedCoin;

        foreach (var no in new[] { 0, 4, 8 }) Press(game, room.chestRoomItem[no].openButton);
        // Nine prizes less three opened chests leave six.
        Assert.Equal(6, room.boxItems.Count);
        Assert.All(room.keyImage, key => Assert.False(key.Interactable));
        // Which prizes come out is left to chance, so the expected sum is the room's own tally and
        // not a fixed figure.
        Assert.Equal(coins + room.coinsPaid, save.PossessedCoin);
        foreach (var no in new[] { 0, 4, 8 }) Assert.False(room.chestRoomItem[no].openButton.Interactable);

        // No key left: a closed chest stays closed.
        room.OpenButton(1);
        // OpenButton was called directly, past the button's own state, so it is the method that
        // must refuse when no key is left.
        Assert.Equal(6, room.boxItems.Count);
        Assert.True(room.chestRoomItem[1].openButton.Interactable);
        // An opened chest cannot be opened again either, keys or not.
        game.StepSeconds(0.5f);
        // The movie button refills the keys, so the refusal that follows can only come from chest
        // 0 being open already.
        Press(game, room.movieButton);
        room.OpenButton(0);
        Assert.Equal(6, room.boxItems.Count);
        // A refused press costs no key: all three from the refill are still there.
        Assert.Equal(3, room.keyCount);
    }

    [Theory]
    // Chest-room skins owned beforehand: none, or all of them (the best reward is then coins).
    [InlineData(false)]
    [InlineData(true)]
    public void AllNineChestsWithTwoGrantsPayEveryPrizeOnceAndEndOnTheNextButton(bool poolEmpty)
    {
        using var game = poolEmpty ? WithOwned(PageOf(new GameWorld(), "ChestRoom").ToArray()) : new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var room = Room(game);
        var save = Save(game);
        var owned = save.EnableSkins.Count(o => o);
        var coins = save.PossessedCoin;
        room.WindowChange(ChestRoomWindow.WindowState.In);
        // Remembered before any chest is opened, to check later that this very skin became owned.
        var best = room.bestRewardItemId;
        // The room pops in before a tap lands where it shows.
        game.StepSeconds(0.6f);
        Assert.Equal(poolEmpty ? ChestRoomWindow.ItemType.Coin : ChestRoomWindow.ItemType.Skin, room.bestRewardItemType);
        Assert.Equal(poolEmpty, room.coinImage.SceneObject.ActiveSelf);

        var grants = 0;
        var bestWindowSeen = false;
        for (var no = 0; no < 9; no++)
        {
            // Three keys last for chests 0 to 2, so refills come before chest 3 and chest 6: two
            // grants for nine chests.
            if (room.keyCount == 0)
            {
                Press(game, room.movieButton);
                grants++;
            }
            Press(game, room.chestRoomItem[no].openButton);
            game.StepSeconds(1.5f);
            // The chest that holds the best reward is not known beforehand, so its window is
            // looked for after each one.
            if (room.bestItemGetWindow.IsOpen)
            {
                bestWindowSeen = true;
                Assert.Equal("new skin!", room.bestItemGetWindow.itemText.Text);
                Press(game, room.bestItemGetWindow.okButton);
                // Its dimmed screen takes the pointer until it has gone.
                game.StepSeconds(0.5f);
            }
        }

        Assert.Equal(2, grants);
        Assert.Empty(room.boxItems);
        Assert.True(room.nextButton.IsActiveAndEnabled);
        Assert.False(room.movieButton.IsActiveAndEnabled);
        var rates = room.chestRoomCoinRate;
        // Each coin prize is paid once, and the best reward adds coins only when it could not be a
        // skin. With the default rates that makes 1700, or 4700 when the pool is empty.
        var paid = rates.rate.Sum() + (poolEmpty ? rates.bestRewardRate : 0);
        Assert.Equal(paid, room.coinsPaid);
        Assert.Equal(coins + paid, save.PossessedCoin);
        Assert.Equal(!poolEmpty, bestWindowSeen);
        // The best-reward skin is owned, saved and out of the pool.
        Assert.Equal(owned + (poolEmpty ? 0 : 1), save.EnableSkins.Count(o => o));
        if (!poolEmpty)
        {
            // The chest that held it shows the skin's icon.
            var shown = Assert.Single(room.chestRoomItem, c => c.itemImage.SceneObject.ActiveSelf);
            Assert.NotNull(shown.itemImage.Sprite);
            Assert.Same(room.bestRewardImage, shown.itemImage.Sprite);
            Assert.True(save.EnableSkins[best]);
            Assert.DoesNotContain(best, Skins(game).chestRoomSkinList);
        }
        var largeCoins = room.chestRoomItem.Count(c => c.coinLargeImage.SceneObject.ActiveSelf);
        // The large coin stands for the best reward paid in coins. With five small and three
        // medium it fills all nine chests, and otherwise the skin icon takes the ninth place.
        Assert.Equal(poolEmpty ? 1 : 0, largeCoins);
        Assert.Equal(5, room.chestRoomItem.Count(c => c.coinSmallImage.SceneObject.ActiveSelf));
        Assert.Equal(3, room.chestRoomItem.Count(c => c.coinMediumImage.SceneObject.ActiveSelf));

        // Leaving opens the lucky box, and the scenery stops.
        Press(game, room.nextButton);
        Assert.True(LuckyBox(game).WindowAnimator.SceneObject.ActiveSelf);
        Assert.False(OutRenderManager.instance!.ChestRoom.ActiveSelf);
        Assert.True(room.topKeyRoot.ActiveSelf);
    }

    [Fact]
    public void TheRoomIsNotLeftWhileTheBestRewardWindowIsStillToCome()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        var room = Room(game);
        room.WindowChange(ChestRoomWindow.WindowState.In);
        game.StepSeconds(0.6f);
        // The last prize left is the best reward.
        room.boxItems.Clear();
        room.boxItems.Add(ChestRoomWindow.BoxItemList.BestReward);
        // With a single prize left in the list, whichever chest is opened must give the best
        // reward, so no luck is involved.
        room.OpenButton(4);
        // Called in the same moment, before the reward window has had time to open. The room has
        // to ignore it, or the player would leave without seeing the skin.
        room.NextButton();
        Assert.True(room.IsOpen);
        game.StepSeconds(1.5f);
        Assert.True(room.bestItemGetWindow.IsOpen);
        Press(game, room.bestItemGetWindow.okButton);
        game.StepSeconds(0.5f);
        Press(game, room.nextButton);
        Assert.False(room.IsOpen);
        Assert.True(LuckyBox(game).WindowAnimator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void KeysTakenOnTheStageAreCountedUpToThreeShownAndSavedAcrossARestart()
    {
        // The third match of a save has a key on its stage.
        WriteSave("{\"PlayCount\": 2}");
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.StartPlaying();
            var room = Room(game);
            var key = game.Gm.stageSettings!.chestRoomKey!;
            var player = game.Gm.playerStatus!;
            // Four pickups against a limit of three: the count goes 1, 2, 3, 3, and the fourth key
            // still vanishes from the stage when touched.
            for (var taken = 1; taken <= 4; taken++)
            {
                Assert.True(key.Shown);
                player.Transform.Position = key.Transform.Position;
                game.Step(3);
                Assert.False(key.Shown);
                Assert.Equal(Math.Min(taken, 3), Save(game).ChestRoomKeyCount);
                // The saved count is right within three steps, while the toggles at the top are
                // checked only after this longer wait.
                game.StepSeconds(1.6f);
                Assert.Equal(Math.Min(taken, 3), room.topUIKeyToggle.Count(t => t.Interactable));
                // The player leaves before the key is shown again, and the steps let the game
                // notice it. Enabled under the player, the key could be taken at once and the next
                // pass would find it gone.
                player.Transform.Position = Vector3.Zero;
                game.Step(3);
                key.EnableKey(true);
            }
        }
        // The test never calls AllSave, so the count on disk shows that taking a key saves it.
        Assert.Equal(3, SaveStore.Open(_folder).GetInt("ChestRoomKeyCount", 0));
        using var again = new GameWorld(new GameOptions { SaveDir = _folder });
        again.StepUntil(() => again.TitleIn, 2f);
        Assert.Equal(3, Save(again).ChestRoomKeyCount);
        Assert.Equal(3, Room(again).topUIKeyToggle.Count(t => t.Interactable));
        // With three keys held, the next stage shows none.
        Assert.False(again.Gm.stageSettings!.chestRoomKey!.Shown);
    }

    /// <summary>
    /// The key appears when the coming match, played + 1, is a multiple of three: 2 played gives
    /// match 3 and 5 gives match 6, while 3 gives match 4 and no key.
    /// </summary>
    [Theory]
    // Matches played so far, and whether the next one's stage has a key.
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void AKeyStandsOnTheStageOfEveryThirdMatch(int played, bool shown)
    {
        // Doubled braces are literal ones in an interpolated string, so 2 played writes
        // {"PlayCount": 2}.
        WriteSave($"{{\"PlayCount\": {played}}}");
        using var game = new GameWorld(new GameOptions { SaveDir = _folder });
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.Equal(shown, game.Gm.stageSettings!.chestRoomKey!.Shown);
    }

    [Fact]
    public void AMatchEndingWithThreeKeysInvitesBeforeTheLuckyBoxAndTheRoomLeadsIntoIt()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        Save(game).ChestRoomKeyCount = 3;
        var room = Room(game);
        var box = LuckyBox(game);
        var invitation = room.goChestRoomWindow;

        game.PlayDecidedMatch(win: false);
        game.StepSeconds(3.2f);
        Assert.True(invitation.windowAnimator.SceneObject.ActiveSelf);
        Assert.False(box.WindowAnimator.SceneObject.ActiveSelf);
        Assert.False(room.topKeyRoot.ActiveSelf);
        // The keys come to rest in the invitation.
        game.StepSeconds(2f);
        // The resting places are converted to canvas coordinates before they are compared with the
        // anchored positions, and less than one unit of difference counts as arrived.
        for (var i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(invitation.keyTransform[i].AnchoredPosition, Flat(Drizzle.Game.UI.UICoinFx.CanvasPos(invitation.defaultPosition[i]))) < 1f);

        Press(game, invitation.chestRoomButton);
        game.StepSeconds(1.2f);
        Assert.True(room.IsOpen);
        // The room holds the keys and the gamepad: nothing behind it can be reached.
        Assert.Equal(room.SceneObject, game.World.Ui.Modal);
        // Entering the room spends the three saved keys. The chests below are opened with the
        // room's own keyCount.
        Assert.Equal(0, Save(game).ChestRoomKeyCount);
        for (var no = 0; no < 3; no++) Press(game, room.chestRoomItem[no].openButton);
        game.StepSeconds(1.5f);
        // Three chests out of nine may or may not include the best reward, and its window would
        // cover the button pressed next.
        if (room.bestItemGetWindow.IsOpen) Press(game, room.bestItemGetWindow.okButton);
        Press(game, room.noThanksButton);
        Assert.False(room.IsOpen);
        Assert.NotEqual(room.SceneObject, game.World.Ui.Modal);
        Assert.True(box.WindowAnimator.SceneObject.ActiveSelf);
        Assert.True(room.topKeyRoot.ActiveSelf);
        Assert.Equal(0, room.topUIKeyToggle.Count(t => t.Interactable));
    }

    [Fact]
    public void AMatchEndingWithFewerKeysGoesStraightToTheLuckyBox()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        Save(game).ChestRoomKeyCount = 2;
        game.PlayDecidedMatch(win: false);
        // The same wait as in the three-key test, so a missing invitation means it was not shown,
        // not that the check came too early.
        game.StepSeconds(3.2f);
        Assert.False(Room(game).goChestRoomWindow.windowAnimator.SceneObject.ActiveSelf);
        Assert.True(LuckyBox(game).WindowAnimator.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Drops Z so that a canvas position can be measured against a two-dimensional anchored
    /// position.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
