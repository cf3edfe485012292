/*
 * Checks the title screen in a running game: buying size and health, typing a name, picking a
 * colour, moving by arrow keys, and the idle motion of logo and start button. A test usually sets
 * up the save through Save, waits for a settled title with ToTitle, acts through simulated input,
 * and then compares the interface, the save and the player. Tests of what survives a restart open
 * two games one after the other on the same folder, which Dispose removes.
 */
using System.Globalization;
using Drizzle.Engine.Input;
using Drizzle.Engine.UI;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using Drizzle.Game.UI;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class TitleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-title-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the restart tests use the folder; for the others there is nothing to delete.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static SaveManager Save(GameWorld game)
    {
        // SaveManager.instance is static, so this game's world is made the current one before it
        // is read.
        game.World.MakeCurrent();
        return SaveManager.instance!;
    }

    /// <summary>Steps to a settled title: in place, and the opening fade gone from over it.</summary>
    private static void ToTitle(GameWorld game)
    {
        // TitleIn alone can hold while the fade still covers the screen, so the animator must also
        // be more than a second into its state.
        game.StepUntil(() => game.TitleIn && game.Start.animator.StateTime > 1f, 4f);
    }

    /// <summary>
    /// Aims at the centre of the control as it lies now, so the title has to be settled first.
    /// Input is acted on only when frames are stepped.
    /// </summary>
    private static void Tap(GameWorld game, Selectable target)
    {
        game.World.Input.TapPointer(target.ScreenRect.Center);
        game.Step(2);
    }

    /// <summary>
    /// Each purchase has two faces, one for when it can be bought and one for when it can't. The
    /// flag picks the pair, true for size and false for health.
    /// </summary>
    private static (StatusButton enable, StatusButton disable) Faces(StartUI start, bool size) =>
        size ? (start.sizeUpButton_enable, start.sizeUpButton_disable) : (start.healthButton_enable, start.healthButton_disable);

    /// <summary>
    /// The price belongs to the level held before the purchase, and the effect to the one after.
    /// Scale grows by 0.1 and health by 5 for each level above the first: going from 4 to 5 gives 1
    /// + 4 × 0.1 = 1.4, and from 10 to 11 gives 100 + 10 × 5 = 150. Size rows leave health unused,
    /// and health rows leave scale unused.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 15, 1.1f, 0)]
    [InlineData(true, 4, 50, 1.4f, 0)]
    [InlineData(true, 19, 295, 2.9f, 0)]
    [InlineData(false, 1, 15, 1f, 105)]
    [InlineData(false, 10, 105, 1f, 150)]
    [InlineData(false, 19, 240, 1f, 195)]
    public void A_purchase_costs_the_price_of_the_level_and_an_exact_balance_leaves_nothing(bool size, int level, long price, float scale, int health)
    {
        using var game = new GameWorld();
        var save = Save(game);
        if (size) save.SizeUpLevel = level;
        else save.HealthLevel = level;
        save.PossessedCoin = price;
        ToTitle(game);
        var (enable, disable) = Faces(game.Start, size);
        // A balance equal to the price is already enough to offer the purchase.
        Assert.True(enable.SceneObject.ActiveSelf);
        Assert.False(disable.SceneObject.ActiveSelf);
        Assert.Equal(price.ToString(CultureInfo.InvariantCulture), enable.star.Text);

        Tap(game, enable.button!);

        Assert.Equal(0L, save.PossessedCoin);
        Assert.Equal(level + 1, size ? save.SizeUpLevel : save.HealthLevel);
        // Storage is read directly to show that the purchase was written and not just held in
        // memory. The fallbacks differ from the expected values, so a missing key can't pass: a
        // balance never written would read -1, not 0.
        Assert.Equal(level + 1, game.World.Storage.GetInt(size ? "SizeUpLevel" : "HealthLevel", 0));
        Assert.Equal(0L, game.World.Storage.GetLong("PossessedCoin", -1));
        var player = game.Gm.playerStatus!;
        if (size) Assert.Equal(scale, player.Transform.LocalScale.X, 3);
        else Assert.Equal(health, player.MaxHp);
        // Nothing left to pay with: the other face, showing the next level.
        Assert.False(enable.SceneObject.ActiveSelf);
        Assert.Equal("level " + (level + 1).ToString(CultureInfo.InvariantCulture), disable.level.Text);
    }

    [Theory]
    [InlineData(true, 0L)]
    [InlineData(true, 1_000_000L)]
    [InlineData(false, 0L)]
    [InlineData(false, 1_000_000L)]
    public void At_level_twenty_the_purchase_shows_max_and_stays_disabled_whatever_the_balance(bool size, long coin)
    {
        using var game = new GameWorld();
        var save = Save(game);
        save.SizeUpLevel = 20;
        save.HealthLevel = 20;
        save.PossessedCoin = coin;
        ToTitle(game);
        var (enable, disable) = Faces(game.Start, size);

        Assert.False(enable.SceneObject.ActiveSelf);
        Assert.True(disable.SceneObject.ActiveSelf);
        // At the top level the face shows the max mark in place of the price.
        Assert.True(disable.max.SceneObject.ActiveSelf);
        Assert.False(disable.starGrp.ActiveSelf);
        Assert.Equal("level 20", disable.level.Text);

        // The handler itself refuses too.
        if (size) game.Start.BtSizeUp();
        else game.Start.BtHealthUp();
        Assert.Equal(20, size ? save.SizeUpLevel : save.HealthLevel);
        Assert.Equal(coin, save.PossessedCoin);
    }

    [Fact]
    public void The_faces_follow_the_balance_the_moment_it_changes()
    {
        using var game = new GameWorld();
        var save = Save(game);
        ToTitle(game);
        // A new save starts at level 1 with too few coins, so both purchases show the face that
        // can't be used, with the first price of 15.
        foreach (var size in new[] { true, false })
        {
            var (enable, disable) = Faces(game.Start, size);
            Assert.False(enable.SceneObject.ActiveSelf);
            Assert.True(disable.SceneObject.ActiveSelf);
            Assert.Equal("level 1", disable.level.Text);
            Assert.Equal("15", disable.star.Text);
        }

        // No frame stepped between the change and the look.
        save.PossessedCoin = 15;
        Assert.True(game.Start.sizeUpButton_enable.SceneObject.ActiveSelf);
        Assert.True(game.Start.healthButton_enable.SceneObject.ActiveSelf);
        Assert.False(game.Start.sizeUpButton_disable.SceneObject.ActiveSelf);

        // One coin below the price takes both offers away again.
        save.PossessedCoin = 14;
        Assert.False(game.Start.sizeUpButton_enable.SceneObject.ActiveSelf);
        Assert.True(game.Start.healthButton_disable.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_with_too_few_coins_does_nothing(bool size)
    {
        using var game = new GameWorld();
        var save = Save(game);
        // One coin short of the first price of 15.
        save.PossessedCoin = 14;
        ToTitle(game);
        var player = game.Gm.playerStatus!;
        var (_, disable) = Faces(game.Start, size);

        // Neither a click on the greyed face nor the handler called anyway buys anything.
        game.World.Input.TapPointer(game.World.Ui.ScreenRectOf(disable.SceneObject)!.Value.Center);
        game.Step(2);
        if (size) game.Start.BtSizeUp();
        else game.Start.BtHealthUp();

        Assert.Equal(14L, save.PossessedCoin);
        Assert.Equal(1, save.SizeUpLevel);
        Assert.Equal(1, save.HealthLevel);
        Assert.Equal(1f, player.Transform.LocalScale.X, 3);
        Assert.Equal(100, player.MaxHp);
    }

    /// <summary>
    /// The rows cover a plain name, outer spaces trimmed, invisible text-direction marks removed, a
    /// cut after 12 characters, and a blank name replaced by "Player".
    /// </summary>
    [Theory]
    [InlineData("Rainy", "Rainy")]
    [InlineData("  Mo  ", "Mo")]
    [InlineData("\u202Eevil\u2066Name", "evilName")]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKL")]
    [InlineData("   ", "Player")]
    public void A_typed_name_is_cleaned_saved_and_shown_on_the_board(string typed, string expected)
    {
        using var game = new GameWorld();
        var save = Save(game);
        ToTitle(game);
        var field = game.Start.nameInputField;
        Tap(game, field);
        Assert.True(field.IsFocused);
        // Empties the field one key press at a time. The count comes from the length at the start,
        // because Text shrinks as the loop runs.
        for (var i = field.Text.Length; i > 0; i--)
        {
            game.World.Input.TapKey(Key.Backspace);
            game.Step(2);
        }
        game.World.Input.TypeText(typed);
        game.Step();
        // This Enter only ends the editing. The field then has no focus, so the next Enter starts
        // the match.
        game.World.Input.TapKey(Key.Enter);
        game.Step(2);

        Assert.False(field.IsFocused);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, save.PlayerName);
        Assert.Equal(expected, game.World.Storage.GetString("PlayerName", ""));
        Assert.Equal(expected, game.Gm.playerName);

        game.World.Input.TapKey(Key.Enter);
        game.Step();
        Assert.True(game.Gm.SpawnFlg);
        // The player comes first in both the score list and the name tags.
        Assert.Equal(expected, ScoreManager.instance!.BasePlayerList[0].name);
        var tag = game.Find<NameUI>(TagName.UIName).nameRoots[0];
        Assert.Equal(expected, tag.playerNameText.Text);
    }

    [Fact]
    public void A_bad_saved_name_is_cleaned_at_start_and_saved_clean()
    {
        // Sets the name on the save itself, past the input field and its cleaning. The using block
        // closes this game before the second one opens the same folder.
        using (var first = new GameWorld(new GameOptions { SaveDir = _folder }))
            Save(first).PlayerName = "\u0007\u202ERainy\tDay Of Days";

        using var game = new GameWorld(new GameOptions { SaveDir = _folder });
        ToTitle(game);
        // The bell, the direction mark and the tab are dropped, leaving "RainyDay Of Days". Its
        // first 12 characters end in a space, which is trimmed as well, so 11 remain.
        const string clean = "RainyDay Of";
        Assert.Equal(clean, game.Start.nameInputField.Text);
        Assert.Equal(clean, game.Gm.playerName);
        Assert.Equal(clean, Save(game).PlayerName);
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(1, 4)]
    [InlineData(4, 5)]
    [InlineData(6, 0)]
    public void The_picked_colour_is_the_players_after_a_restart_and_no_rival_wears_it(int level, int color)
    {
        // The first game must be closed before the second starts on its folder, so that the colour
        // can only come from the saved data.
        using (var first = new GameWorld(new GameOptions { SaveDir = _folder, Level = level }))
        {
            ToTitle(first);
            var picker = first.Start.SceneObject.GetComponentInChildren<ColorChange>()!;
            Tap(first, picker.toggles[color]);
            Assert.Equal((RainColor)color, first.Gm.PlayerColor);
            Assert.Equal(color, Save(first).SetColor);
        }

        using var game = new GameWorld(new GameOptions { SaveDir = _folder, Level = level });
        ToTitle(game);
        var again = game.Start.SceneObject.GetComponentInChildren<ColorChange>()!;
        Assert.True(again.toggles[color].IsOn);
        Assert.Equal((RainColor)color, game.Gm.PlayerColor);

        game.World.Input.TapKey(Key.Enter);
        game.Step();
        Assert.Equal(color, game.Gm.setPlayerColors[0]);
        // Equal counts mean that no colour occurs twice. As the first entry is the player's, no
        // rival can have it.
        Assert.Equal(game.Gm.setPlayerColors.Count, game.Gm.setPlayerColors.Distinct().Count());
        Assert.Equal((RainColor)color, game.Gm.playerStatus!.RainColor);
    }

    /// <summary>
    /// The first size and health levels cost 15 each and the second ones 50 together. From 100
    /// coins that leaves 100 - 30 - 50 = 20, while 45 coins leave 15 after the first pair, too few
    /// to go on.
    /// </summary>
    [Theory]
    [InlineData(30L, 2, 2, 0L)]
    [InlineData(45L, 2, 2, 15L)]
    [InlineData(100L, 3, 3, 20L)]
    [InlineData(14L, 1, 1, 14L)]
    public void The_autopilot_buys_what_it_can_afford_size_and_health_in_turn_then_starts(long coin, int sizeLevel, int healthLevel, long left)
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        var save = Save(game);
        save.PossessedCoin = coin;
        // SpawnFlg marks the start of the match, by which time the autopilot has finished buying.
        game.StepUntil(() => game.Gm.SpawnFlg, 15f);

        Assert.Equal(sizeLevel, save.SizeUpLevel);
        Assert.Equal(healthLevel, save.HealthLevel);
        Assert.Equal(left, save.PossessedCoin);
    }

    [Fact]
    public void Every_control_of_the_title_is_reached_from_start_with_the_arrow_keys()
    {
        using var game = new GameWorld();
        // Enough for both purchases, so their usable faces are showing and can be selected.
        Save(game).PossessedCoin = 100;
        ToTitle(game);
        var start = game.Start;
        var ui = game.World.Ui;
        Assert.Same(start.startButton, ui.Selected);

        var picker = start.SceneObject.GetComponentInChildren<ColorChange>()!;
        var skins = game.Find<SkinUI>(TagName.UISkin).skinUIButton!;
        var wanted = new List<Selectable> { start.startButton, start.nameInputField, start.sizeUpButton_enable.button!, start.healthButton_enable.button!, skins };
        wanted.AddRange(picker.toggles);
        // Breadth-first search over the interface: from each control reached, all four arrows are
        // tried. Add returns false for a control seen before, so each is queued once and the
        // search ends even where the arrows lead round in circles.
        var reached = new HashSet<Selectable> { start.startButton };
        var queue = new Queue<Selectable>(reached);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // Set again before each key, because the key before may have moved the selection.
                ui.Selected = from;
                game.World.Input.TapKey(key);
                game.Step(2);
                if (ui.Selected is { } to && reached.Add(to)) queue.Enqueue(to);
            }
        }
        // Controls reached beyond the wanted ones do no harm; only a missing one fails.
        Assert.All(wanted, s => Assert.Contains(s, reached));
    }

    [Fact]
    public void The_logo_bobs_and_start_pulses_while_the_title_shows_and_hold_still_while_it_is_away()
    {
        using var game = new GameWorld();
        ToTitle(game);
        var root = game.Start.animator.SceneObject;
        var logo = root.FindChild("LogoFrame/Logo")!.Transform;
        var button = root.FindChild("StartButton")!.Transform;
        // Over one lap of the logo's loop.
        Assert.True(Poses(game, logo, button, 2.4f) > 30);

        game.StartPlaying();
        // One pose is the least there can be, as the first frame already adds one, so 1 means
        // nothing moved.
        Assert.Equal(1, Poses(game, logo, button, 2.4f));
    }

    /// <summary>
    /// Counts the different pairs of logo and button scale seen over the time given, one sample a
    /// frame. Scales are compared exactly, so the slightest change in either makes a new pose.
    /// </summary>
    private static int Poses(GameWorld game, Engine.Scene.Transform logo, Engine.Scene.Transform button, float seconds)
    {
        var seen = new HashSet<(System.Numerics.Vector3, System.Numerics.Vector3)>();
        for (var t = 0f; t < seconds; t += GameWorld.Frame)
        {
            game.Step();
            seen.Add((logo.LocalScale, button.LocalScale));
        }
        return seen.Count;
    }
}
