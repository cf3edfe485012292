/*
 * Plays through the skin catalogue: prices, purchases, wearing a skin, turning pages, the skin
 * camera, and the whole way from the title into a match. Most tests prepare a save with Game,
 * bring the screen in with Open, go to a page with TurnTo and then tap or press keys as a player
 * would. Results are read from the screen, the save manager and the stored values, since a
 * purchase has to agree in all three. Page numbers in the list count from 1, while the scroller
 * and pageStatus count from 0, so page - 1 appears throughout.
 */
using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class SkinShopTests
{
    // The shipped list: pages 1 and 2 are the shop, 3 the lucky box, 4 the chest room, then the coming-soon page.
    private const int Pages = 5;

    /// <summary>
    /// Makes this game's world current before reading the static instance, so go through here
    /// instead of using a manager fetched for another game.
    /// </summary>
    private static SaveManager Save(GameWorld game)
    {
        game.World.MakeCurrent();
        return SaveManager.instance!;
    }

    private static SkinUI Screen(GameWorld game) => game.Find<SkinUI>(TagName.UISkin);

    /// <summary>
    /// Takes the list's page number, counted from 1, and gives skin numbers in list order. Page 1
    /// includes the starting skin 0.
    /// </summary>
    private static int[] SkinsOf(GameWorld game, int page) =>
        [.. Save(game).SkinList.sheets[0].list.Where(r => r.page == page).Select(r => r.no)];

    /// <summary>A fresh save that owns <paramref name="owned"/> more skins of <paramref name="page"/> (after the starting one), with the coins.</summary>
    private static GameWorld Game(int page = 1, int owned = 0, long coins = 0)
    {
        var game = new GameWorld();
        var save = Save(game);
        // Skin 0 is skipped because a new save owns it already. So owned counts extra skins: 8
        // completes page 1, while page 2 takes 9.
        foreach (var no in SkinsOf(game, page).Where(n => n != 0).Take(owned)) save.EnableSkins[no] = true;
        save.PossessedCoin = coins;
        return game;
    }

    /// <summary>
    /// Being on the title is not enough, as its animation must also have run for more than a second
    /// before the buttons are used.
    /// </summary>
    private static void ToTitle(GameWorld game) => game.StepUntil(() => game.TitleIn && game.Start.animator.StateTime > 1f, 4f);

    private static void Tap(GameWorld game, Selectable target)
    {
        game.World.Input.TapPointer(target.ScreenRect.Center);
        game.Step(2);
    }

    /// <summary>To the title, then the SKINS button with the pointer, until the screen has come in.</summary>
    private static SkinUI Open(GameWorld game)
    {
        // Safe to repeat when a test has already gone to the title, since the condition is then
        // met.
        ToTitle(game);
        var screen = Screen(game);
        Tap(game, screen.skinUIButton!);
        Assert.True(screen.IsOpen);
        game.StepSeconds(0.6f);
        return screen;
    }

    /// <summary>
    /// Here page counts from 0, unlike the page number of the list. The turn is not animated, so
    /// two frames are enough before the page is tapped.
    /// </summary>
    private static void TurnTo(GameWorld game, SkinUI screen, int page)
    {
        screen.skinTab.scrollSnap.GoToPage(page, animate: false);
        game.Step(2);
    }

    /// <summary>
    /// The price list is indexed by how many of nine skins are owned: 8 missing gives index 9 - 8 =
    /// 1, and 1 missing gives the last index, 8. There must be at least one missing skin, as a
    /// complete page has no price.
    /// </summary>
    private static int Price(SkinUI screen, int page, int missing) =>
        screen.skinTab.pageRandomGetRateSet.randomGetRates[page - 1].rate[RandomGetRate.Count - missing];

    /// <summary>
    /// Reads the stored flags and not the save manager's, so a change that was never written does
    /// not show up here.
    /// </summary>
    private static bool[] StoredOwned(GameWorld game) => [.. game.World.Storage.GetBoolList("EnableSkins", [])];

    /// <summary>
    /// Page 1 starts at price index 1, because the starting skin already counts as owned there.
    /// Page 2 starts with nine missing at index 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 8, 1)]
    [InlineData(1, 4, 4, 5)]
    [InlineData(1, 7, 1, 8)]
    [InlineData(2, 0, 9, 0)]
    [InlineData(2, 5, 4, 5)]
    [InlineData(2, 8, 1, 8)]
    public void The_price_of_a_page_follows_how_many_of_its_skins_are_missing_and_the_last_costs_the_top_price(int page, int owned, int missing, int priceIndex)
    {
        using var game = Game(page, owned);
        var screen = Open(game);
        var status = screen.skinTab.pageStatus[page - 1];
        var rates = screen.skinTab.pageRandomGetRateSet.randomGetRates[page - 1].rate;

        Assert.Equal(missing, status.pageNotHaveItem.Count);
        Assert.Equal(rates[priceIndex], status.randomGetPrice);
        Assert.Equal(rates[priceIndex].ToString(System.Globalization.CultureInfo.InvariantCulture), status.randomGetRateText.Text);
        // Each next skin of a page is dearer than the one before.
        Assert.Equal([.. rates.Order()], rates);
    }

    [Fact]
    public void A_page_with_every_skin_owned_sells_nothing_more_and_the_other_pages_sell_nothing()
    {
        using var game = Game(2, owned: 9, coins: 1_000_000);
        var screen = Open(game);
        var pages = screen.skinTab.pageStatus;

        Assert.False(pages[1].randomGetButton.SceneObject.ActiveInHierarchy);
        Assert.True(pages[0].randomGetButton.SceneObject.ActiveSelf);
        foreach (var (index, caption) in new[] { (2, "Find in lucky box"), (3, "Find in chest room") })
        {
            Assert.False(pages[index].randomGetButton.SceneObject.ActiveSelf);
            Assert.True(pages[index].underText.SceneObject.ActiveSelf);
            Assert.Equal(caption, pages[index].underText.Text);
        }
        // The scroller has one page more than pageStatus has entries, because the coming-soon page
        // has no status of its own.
        Assert.Equal(Pages, screen.skinTab.scrollSnap.PageCount);
        Assert.Equal([PagePattern.RandomGet, PagePattern.RandomGet, PagePattern.LuckyBox, PagePattern.ChestRoom], pages.Select(p => p.pagePattern));

        var before = StoredOwned(game);
        // Calls the operation directly, past the hidden buttons, so the refusal has to come from
        // the operation itself.
        pages[1].RandomGetButton();
        pages[2].RandomGetButton();
        // Longer than the longest roulette, which for nine skins takes 10 * 0.3 = 3 seconds, so a
        // purchase started by mistake would have finished.
        game.StepSeconds(4f);
        Assert.Equal(before, StoredOwned(game));
        Assert.Equal(1_000_000, Save(game).PossessedCoin);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 0, 1000)]
    [InlineData(2, 3, 1)]
    [InlineData(2, 8, 10)]
    public void A_purchase_with_too_few_coins_does_nothing(int page, int owned, int coinsShort)
    {
        using var game = Game(page, owned);
        var screen = Open(game);
        TurnTo(game, screen, page - 1);
        var status = screen.skinTab.pageStatus[page - 1];
        // Coins cannot go below zero, so a shortage greater than the price stands for an empty
        // purse. A shortage of 1 checks the limit itself.
        var coins = Math.Max(0, status.randomGetPrice - coinsShort);
        Save(game).PossessedCoin = coins;
        // The coins were changed behind the open screen's back, and this call makes the buy
        // buttons compare their prices with them again.
        screen.CheckAllBuyButton();
        game.Step();
        var owned0 = StoredOwned(game);
        var missing = status.pageNotHaveItem.Count;

        Assert.False(status.randomGetButton.Interactable);
        // Neither the press on the greyed button nor the operation called anyway buys anything.
        Tap(game, status.randomGetButton);
        status.RandomGetButton();
        game.StepSeconds(4f);

        Assert.Equal(coins, Save(game).PossessedCoin);
        // The default of -1 cannot be mistaken for a balance, so a value that was never stored
        // fails.
        Assert.Equal(coins, game.World.Storage.GetLong("PossessedCoin", -1));
        Assert.Equal(owned0, StoredOwned(game));
        Assert.Equal(missing, status.pageNotHaveItem.Count);
        // This image covers the screen during a roulette, so its absence shows that none was
        // started.
        Assert.False(screen.notTapImage.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0, 0, 1)]
    [InlineData(1, 3, 5, 2)]
    [InlineData(1, 7, 0, 3)]
    [InlineData(2, 0, 100, 4)]
    [InlineData(2, 5, 0, 5)]
    public void A_purchase_makes_exactly_one_missing_skin_of_the_page_owned_and_saved_and_spends_the_price(int page, int owned, int spare, int seed)
    {
        // Built directly because Game takes no seed. The rows use different seeds, so the draw
        // does not depend on one lucky order.
        using var game = new GameWorld(seed: seed);
        var save = Save(game);
        foreach (var no in SkinsOf(game, page).Where(n => n != 0).Take(owned)) save.EnableSkins[no] = true;
        var screen = Open(game);
        TurnTo(game, screen, page - 1);
        var status = screen.skinTab.pageStatus[page - 1];
        var missing = status.pageNotHaveItem.Count;
        var price = status.randomGetPrice;
        // With exactly the price the button takes presses, and the purchase leaves nothing over.
        save.PossessedCoin = price + spare;
        screen.CheckAllBuyButton();
        game.Step();
        // Copied, because the purchase changes the live flags and there would be nothing left to
        // compare with.
        bool[] before = [.. save.EnableSkins];

        Tap(game, status.randomGetButton);
        // The payment and the skin are saved at once, before the roulette; the taps are blocked while it runs.
        Assert.True(screen.notTapImage.ActiveSelf);
        Assert.Equal(spare, game.World.Storage.GetLong("PossessedCoin", -1));
        var after = StoredOwned(game);
        // Lists the skins whose flag changed in either direction. There must be exactly one, and
        // the lines after it check that it belongs to the page and went from missing to owned.
        var gained = Enumerable.Range(0, after.Length).Where(i => after[i] != before[i]).ToArray();
        var won = Assert.Single(gained);
        Assert.Contains(won, SkinsOf(game, page));
        Assert.False(before[won]);
        Assert.True(after[won]);
        // A second press during the roulette buys nothing more.
        status.RandomGetButton();
        Assert.Equal(spare, save.PossessedCoin);

        // One frame per missing skin and one more, 0.3 s each; then the won skin shows, marked new, not worn.
        game.StepSeconds(PageStatus.RouletteStep * (missing + 1) - 0.1f);
        Assert.True(screen.notTapImage.ActiveSelf);
        // With 5 missing the roulette takes 6 * 0.3 = 1.8 seconds: at 1.7 the taps are still
        // blocked, at 1.9 they are free. The tenth on either side absorbs the frames that Tap has
        // already run.
        game.StepSeconds(0.2f);
        Assert.False(screen.notTapImage.ActiveSelf);
        var item = screen.skinTab.itemStatus[won];
        Assert.False(item.lockSkin);
        Assert.True(item.newFlash.ActiveSelf);
        Assert.True(item.toggleBt.Interactable);
        Assert.False(item.toggleBt.IsOn);
        Assert.Equal(0, save.SetSkinNo);
        Assert.DoesNotContain(item, status.pageNotHaveItem);
        Assert.Equal(missing - 1, status.pageNotHaveItem.Count);
        // The stored flags are the same as right after the payment, so the roulette shows a result
        // that was already decided.
        Assert.Equal(StoredOwned(game), after);
        Assert.Equal(spare, save.PossessedCoin);
        // After the last skin the button goes away and there is no next price. Going on would ask
        // Price for zero missing, which is outside its range.
        if (missing == 1)
        {
            Assert.False(status.randomGetButton.SceneObject.ActiveSelf);
            return;
        }
        // One skin fewer is missing, so the price moves one step up the list.
        Assert.Equal(Price(screen, page, missing - 1), status.randomGetPrice);
        // The button follows what is left.
        Assert.Equal(save.PossessedCoin >= status.randomGetPrice, status.randomGetButton.Interactable);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 8)]
    [InlineData(3, 20)]
    public void Selecting_an_owned_skin_wears_it_at_once_and_saves_it(int page, int skin)
    {
        using var game = Game();
        // Set before the screen is opened, so that the icon comes up unlocked.
        Save(game).EnableSkins[skin] = true;
        var screen = Open(game);
        TurnTo(game, screen, page - 1);
        var item = screen.skinTab.itemStatus[skin];

        Tap(game, item.toggleBt);
        game.Step();

        Assert.Equal(skin, Save(game).SetSkinNo);
        Assert.Equal(skin, game.World.Storage.GetInt("SetSkinNo", -1));
        var skins = SkinManager.instance!;
        Assert.Equal(skin, skins.SkinNo);
        // Exactly one model may hang under the root, so the skin worn before must have been taken
        // away and not just covered.
        Assert.Equal(Save(game).SkinList.sheets[0].list[skin].prefabName, Assert.Single(skins.skinRoot!.Children).SceneObject.Name);
        Assert.True(item.wornMark.ActiveSelf);
        Assert.False(screen.skinTab.itemStatus[0].wornMark.ActiveSelf);
        // The SKINS button on the title carries the icon of the worn skin, and it has to be the
        // atlas's own sprite object.
        Assert.Same(skins.SkinAtlas!.GetSprite(Save(game).SkinList.sheets[0].list[skin].iconName), screen.skinUIButtonIcon!.Sprite);

        // Selecting it again changes nothing.
        Tap(game, item.toggleBt);
        Assert.True(item.toggleBt.IsOn);
        Assert.Equal(skin, Save(game).SetSkinNo);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 19)]
    [InlineData(4, 30)]
    public void A_skin_not_owned_can_be_neither_clicked_nor_keyed_into_wear(int page, int skin)
    {
        using var game = Game();
        var screen = Open(game);
        TurnTo(game, screen, page - 1);
        var item = screen.skinTab.itemStatus[skin];

        Tap(game, item.toggleBt);
        // The selection is forced onto the locked icon, because the arrow keys step past locked
        // skins and would not reach it.
        game.World.Ui.Selected = item.toggleBt;
        game.World.Input.TapKey(Key.Enter);
        game.Step(2);

        Assert.True(item.lockSkin);
        Assert.False(item.toggleBt.IsOn);
        Assert.Equal(0, Save(game).SetSkinNo);
        Assert.Equal(0, game.World.Storage.GetInt("SetSkinNo", -1));
        Assert.Equal(0, SkinManager.instance!.SkinNo);
        // The starting skin's toggle must stay on, so a refused choice does not leave the
        // catalogue with nothing worn.
        Assert.True(screen.skinTab.itemStatus[0].toggleBt.IsOn);
    }

    public enum Swipe { Key, Wheel, PageKey, Shoulder, Drag }

    /// <summary>
    /// Pages count from 0 here, and a step of 1 goes to the next page. Each kind of input is tried
    /// against at least the first page's edge and against the middle or the last page.
    /// </summary>
    [Theory]
    [InlineData(Swipe.Key, 0, -1, 0)]
    [InlineData(Swipe.Key, 0, 1, 1)]
    [InlineData(Swipe.Key, Pages - 1, 1, Pages - 1)]
    [InlineData(Swipe.Key, Pages - 1, -1, Pages - 2)]
    [InlineData(Swipe.Wheel, 0, -1, 0)]
    [InlineData(Swipe.Wheel, 2, 1, 3)]
    [InlineData(Swipe.Wheel, Pages - 1, 1, Pages - 1)]
    [InlineData(Swipe.PageKey, 0, -1, 0)]
    [InlineData(Swipe.PageKey, Pages - 1, 1, Pages - 1)]
    [InlineData(Swipe.PageKey, 1, -1, 0)]
    [InlineData(Swipe.Shoulder, 0, -1, 0)]
    [InlineData(Swipe.Shoulder, 3, 1, 4)]
    [InlineData(Swipe.Shoulder, Pages - 1, 1, Pages - 1)]
    [InlineData(Swipe.Drag, 0, -1, 0)]
    [InlineData(Swipe.Drag, 1, 1, 2)]
    [InlineData(Swipe.Drag, Pages - 1, 1, Pages - 1)]
    public void Swipes_turn_one_page_and_stop_at_the_first_and_the_last(Swipe swipe, int from, int step, int expected)
    {
        using var game = Game();
        var screen = Open(game);
        TurnTo(game, screen, from);
        var scroller = screen.skinTab.scrollSnap;
        var input = game.World.Input;
        var centre = scroller.ScreenRect.Center;
        switch (swipe)
        {
            // The last page has no status entry, so the lookup for page 4 gives null and clears
            // the selection instead of throwing.
            case Swipe.Key:
                // From the page's first owned icon, which has nothing owned beside it; or from nothing, where none is.
                game.World.Ui.Selected = screen.skinTab.pageStatus.ElementAtOrDefault(from)?.pageItem.FirstOrDefault(i => !i.lockSkin)?.toggleBt;
                game.Step();
                input.TapKey(step > 0 ? Key.Right : Key.Left);
                break;
            case Swipe.Wheel:
                // The pointer is placed over the scroller before the wheel turns. Scrolling down
                // is negative, so the step changes sign to reach the next page.
                input.PointerPosition = centre;
                input.AddScroll(new Vector2(0f, -step));
                break;
            case Swipe.PageKey:
                input.TapKey(step > 0 ? Key.PageDown : Key.PageUp);
                break;
            case Swipe.Shoulder:
                input.AddGamepadButtonPress(step > 0 ? GamepadButton.RightShoulder : GamepadButton.LeftShoulder);
                break;
            // Ten moves of 6% take the pointer 60% of the width. Going to the next page pulls the
            // content left, which is why the offset is subtracted.
            case Swipe.Drag:
                input.SetPointer(centre, true);
                for (var i = 1; i <= 10; i++)
                {
                    game.Step();
                    input.SetPointer(centre - new Vector2(step * i * scroller.ScreenRect.Width * 0.06f, 0f), true);
                }
                // The last position is seen with the button still down before the release, so the
                // drag counts its full length.
                game.Step();
                input.SetPointer(input.PointerPosition, false);
                break;
        }
        game.StepSeconds(0.6f);

        Assert.Equal(expected, scroller.CurrentPage);
        // The position must have come to rest on the page, so a scroller stuck halfway fails even
        // if it names the right page.
        Assert.Equal(expected, scroller.ScrollPosition, 3);
    }

    [Fact]
    public void The_arrow_keys_walk_the_icons_and_step_past_a_pages_edge_onto_the_next_page()
    {
        using var game = Game();
        var save = Save(game);
        // Skin 2 is on page 1 with the locked skin 1 before it, and skin 9 is the first of page 2.
        save.EnableSkins[2] = true;
        save.EnableSkins[9] = true;
        // Buy buttons are greyed out when the price is not covered, and the walk below has to land
        // on them.
        save.PossessedCoin = 1000;
        ToTitle(game);
        var screen = Screen(game);
        var ui = game.World.Ui;
        // Opened by key and not through Open, because Open uses the pointer and this test is about
        // where the keys start.
        ui.Selected = screen.skinUIButton;
        game.World.Input.TapKey(Key.Enter);
        game.StepSeconds(0.6f);
        var items = screen.skinTab.itemStatus;
        var scroller = screen.skinTab.scrollSnap;

        void Press(Key key)
        {
            game.World.Input.TapKey(key);
            // Half a second lets a page turn finish before the selection and the page are read.
            game.StepSeconds(0.5f);
        }

        // Opened with the keys, they start on the worn skin.
        Assert.Same(items[0].toggleBt, ui.Selected);
        // Past the locked skin to the next owned one, then past the page's edge.
        Press(Key.Right);
        Assert.Same(items[2].toggleBt, ui.Selected);
        Press(Key.Right);
        Assert.Equal(1, scroller.CurrentPage);
        Assert.Same(items[9].toggleBt, ui.Selected);
        // Back in the same row, entering at the far side.
        Press(Key.Left);
        Assert.Equal(0, scroller.CurrentPage);
        Assert.Same(items[2].toggleBt, ui.Selected);
        Press(Key.Down);
        Assert.Same(screen.skinTab.pageStatus[0].randomGetButton, ui.Selected);
        // A page step from a buy button lands on the next page's buy button.
        Press(Key.PageDown);
        Assert.Equal(1, scroller.CurrentPage);
        Assert.Same(screen.skinTab.pageStatus[1].randomGetButton, ui.Selected);
        Press(Key.PageDown);
        Assert.Equal(2, scroller.CurrentPage);
        Press(Key.PageDown);
        // Nothing to walk on the chest-room page: the arrows turn the pages.
        Press(Key.Right);
        Assert.Equal(4, scroller.CurrentPage);
        Press(Key.Left);
        Assert.Equal(3, scroller.CurrentPage);
    }

    [Fact]
    public void A_skin_won_elsewhere_shows_unlocked_and_new_with_the_badge_until_the_screen_is_opened()
    {
        using var game = Game();
        ToTitle(game);
        var screen = Screen(game);
        var badge = screen.skinTab.newBadge!;
        Assert.False(badge.ActiveSelf);

        // The owned flag is set first and UnlockItem then tells the screen, so the icon changes
        // without the catalogue being open.
        Save(game).EnableSkins[22] = true;
        screen.UnlockItem(Category.Skin, 22);
        game.Step();

        Assert.True(badge.ActiveInHierarchy);
        var item = screen.skinTab.itemStatus[22];
        Assert.False(item.lockSkin);
        Assert.True(item.newFlash.ActiveSelf);
        Open(game);
        // Opening the screen clears the badge on the title, but the mark on the icon itself stays
        // until that skin is tapped.
        Assert.False(badge.ActiveSelf);
        Assert.True(item.newFlash.ActiveSelf);
        TurnTo(game, screen, 2);
        Tap(game, item.toggleBt);
        Assert.False(item.newFlash.ActiveSelf);
        Assert.Equal(22, Save(game).SetSkinNo);
    }

    /// <summary>
    /// The camera goes back one unit for each level above the first, so the offset is 1 minus the
    /// level: level 4 gives -3 and level 12 gives -11.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(4, -3f)]
    [InlineData(12, -11f)]
    public void The_skin_camera_frames_the_player_from_the_front_left_of_the_catalogue_farther_back_when_bigger(int sizeLevel, float depth)
    {
        using var game = Game();
        var save = Save(game);
        save.SizeUpLevel = sizeLevel;
        Open(game);
        game.StepSeconds(1f);

        var cameras = CameraManager.instance!;
        var rig = game.World.Scene.FindFirst<CameraRig>()!;
        Assert.Same(cameras.skinCamera, rig.LiveCamera);
        Assert.Equal(depth, cameras.skinCamera!.DepthOffset, 4);
        var player = game.Gm.GetPlayerStatus().Transform;
        var toCamera = rig.Transform.Position - player.Position;
        // A positive product means that the direction to the camera and the way the character
        // faces agree, so the face is seen and not the back.
        Assert.True(Vector3.Dot(toCamera, player.Forward) > 0f, "the camera is not in front of the character");
        var camera = rig.GetComponent<Camera>()!;
        var ui = game.World.Ui;
        // The point lies one vertical scale above the feet, so it follows the character as it
        // grows.
        var chest = player.Position + new Vector3(0f, player.LocalScale.Y, 0f);
        Assert.True(camera.WorldToScreenPoint(chest, ui.ScreenWidth, ui.ScreenHeight, out var screen));
        // Left of the card, which takes the right half; about the middle of the height.
        Assert.InRange(screen.X / ui.ScreenWidth, 0.1f, 0.45f);
        Assert.InRange(screen.Y / ui.ScreenHeight, 0.3f, 0.75f);
    }

    [Theory]
    [InlineData(0.3f, 0f)] // right against the character, where it stands on the title
    [InlineData(3.4f, 1.3f)] // out by the camera, on the side the picture is shifted to
    public void Scenery_in_front_of_the_character_sends_the_skin_camera_round_to_a_clear_view(float ahead, float aside)
    {
        using var game = Game();
        ToTitle(game);
        var player = game.Gm.GetPlayerStatus().Transform;
        // The facing is flattened to the ground, so that the wall stands upright and its distances
        // are measured along the floor.
        var facing = Vector3.Normalize(player.Forward with { Y = 0f });
        var right = Vector3.Cross(Vector3.UnitY, facing);
        var wall = game.World.Scene.Create("Wall");
        // The wall is 1 deep and 3 high. Adding 0.5 puts its near face at the given distance from
        // the character, and lifting the centre by 1.5 stands it on the character's level.
        wall.Transform.Position = player.Position + (facing * (ahead + 0.5f)) + (right * aside) + new Vector3(0f, 1.5f, 0f);
        wall.Transform.LookAt(wall.Transform.Position + facing);
        wall.Transform.LocalScale = new Vector3(1.6f, 3f, 1f);
        wall.AddComponent<BoxCollider>();
        // The wall is in place before the screen opens, so the camera has to allow for it when it
        // picks its view.
        Open(game);
        game.StepSeconds(1f);

        var camera = game.World.Scene.FindFirst<CameraRig>()!.Transform.Position;
        var chest = player.Position + new Vector3(0f, player.LocalScale.Y, 0f);
        var line = chest - camera;
        // The ray ends at the chest and only a hit on the wall counts, so the character's own
        // collider or other scenery does not fail the test.
        var blocked = game.World.Physics.Raycast(camera, line, line.Length(), out var hit) && hit.SceneObject == wall;
        Assert.False(blocked, "the wall stands between the skin camera and the character");
    }

    [Fact]
    public void From_the_title_by_its_button_a_skin_is_bought_worn_and_taken_into_the_match()
    {
        using var game = Game(coins: 100);
        ToTitle(game);
        var screen = Screen(game);
        var ui = game.World.Ui;
        var input = game.World.Input;
        var player = game.Gm.playerStatus!.GetComponent<PlayerController>()!;

        // From START the keys reach the SKINS button.
        Assert.Same(game.Start.startButton, ui.Selected);
        input.TapKey(Key.Left);
        game.Step(2);
        Assert.Same(screen.skinUIButton, ui.Selected);
        input.TapKey(Key.Enter);
        game.StepSeconds(0.6f);
        Assert.True(screen.IsOpen);
        Assert.False(game.Start.animator.SceneObject.ActiveSelf);
        Assert.Same(CameraManager.instance!.skinCamera, game.World.Scene.FindFirst<CameraRig>()!.LiveCamera);
        // The umbrella is put away while the catalogue shows the character, and it has to be back
        // after closing.
        Assert.False(player.umbrellaMesh!.SceneObject.ActiveSelf);

        input.TapKey(Key.Down);
        game.Step(2);
        var shop = screen.skinTab.pageStatus[0];
        Assert.Same(shop.randomGetButton, ui.Selected);
        input.TapKey(Key.Enter);
        game.Step();
        // With eight skins missing the roulette takes 9 * 0.3 = 2.7 seconds, so by now the new
        // icon can be tapped.
        game.StepSeconds(3f);
        // Single throws unless exactly one of page 1's other skins is owned, so this also catches
        // a double purchase.
        var won = Enumerable.Range(1, 8).Single(i => Save(game).EnableSkins[i]);
        Assert.Equal(100 - Price(screen, 1, 8), Save(game).PossessedCoin);

        Tap(game, screen.skinTab.itemStatus[won].toggleBt);
        Assert.Equal(won, game.World.Storage.GetInt("SetSkinNo", -1));

        input.TapKey(Key.Escape);
        game.StepSeconds(1f);
        // Back on the title the keys are on START again.
        Assert.Same(game.Start.startButton, ui.Selected);
        Assert.False(screen.IsOpen);
        Assert.False(screen.skinUIAnimator.SceneObject.ActiveSelf);
        Assert.True(game.TitleIn);
        Assert.Same(CameraManager.instance.playerCamera, game.World.Scene.FindFirst<CameraRig>()!.LiveCamera);
        Assert.True(player.umbrellaMesh.SceneObject.ActiveSelf);

        // The match starts from the same title, which shows that the choice survives closing the
        // catalogue and the change of state.
        game.StartPlaying();
        Assert.Equal(won, SkinManager.instance!.SkinNo);
        Assert.Equal(Save(game).SkinList.sheets[0].list[won].prefabName, Assert.Single(SkinManager.instance.skinRoot!.Children).SceneObject.Name);
    }

    /// <summary>
    /// The first shop skin costs 25 here. At level 20 the level-ups take nothing: 30 leaves 5, 24
    /// buys nothing, and 100 leaves 75 because one visit buys one skin. At level 1 they take 30 of
    /// the 40 first, and the remaining 10 are too few.
    /// </summary>
    [Theory]
    [InlineData(20, 30L, 1, 5L)]
    [InlineData(20, 24L, 0, 24L)]
    [InlineData(20, 100L, 1, 75L)]
    [InlineData(1, 40L, 0, 10L)]
    public void The_autopilot_buys_one_shop_skin_a_visit_with_what_the_level_ups_leave_through_the_catalogue(int levels, long coins, int skinsBought, long left)
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        var save = Save(game);
        save.SizeUpLevel = levels;
        save.HealthLevel = levels;
        save.PossessedCoin = coins;
        var screen = Screen(game);
        var opened = false;

        game.StepUntil(() =>
        {
            // Noted on each check, because the catalogue is closed again by the time the match
            // begins and a look afterwards would miss it.
            opened |= screen.IsOpen;
            return game.Gm.SpawnFlg;
        }, 30f);

        // The starting skin is owned from the beginning, so it is taken off the count.
        Assert.Equal(skinsBought, save.EnableSkins.Count(o => o) - 1);
        Assert.Equal(skinsBought > 0, opened);
        Assert.Equal(left, save.PossessedCoin);
        Assert.False(screen.IsOpen);
        // Bought, not worn: the autopilot plays in the skin it had.
        Assert.Equal(0, save.SetSkinNo);
    }
}
