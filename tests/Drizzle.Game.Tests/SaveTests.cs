/*
 * Exercises how player progress is loaded, brought into range and written, through SaveManager and
 * the SaveStore beneath it. Tests of single values use BareWorld, which holds only a SaveManager
 * over a given store or a save folder. Tests of whole matches run a GameWorld against the folder,
 * then open it with a separate SaveStore to see what reached the disk. Data has to be in the store
 * or file before the world is built, because the SaveManager loads as it is added.
 */
using Drizzle.Engine;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Storage;
using Drizzle.Game.Core;
using Drizzle.Engine.Diagnostics;
using Drizzle.Game.Progression;
using Microsoft.Extensions.Logging;

namespace Drizzle.Game.Tests;

/// <summary>
/// SaveManager.instance is static and several tests read it, so they depend on xUnit running the
/// tests of one class one after another.
/// </summary>
public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so the Guid
    /// gives each its own folder and no save leaks between rows.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that stay in memory never create the folder, and Directory.Delete throws on a
        // missing one. The worlds declared with using are already disposed when this runs.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void FirstLaunchLoadsTheDefaults()
    {
        using var bare = new BareWorld();
        var save = bare.Save;

        Assert.Equal(1, save.CurrentStage);
        Assert.Equal(0, save.PlayCount);
        Assert.True(save.HapticEnable);
        Assert.True(save.SoundEnable);
        Assert.Equal(0L, save.PossessedCoin);
        Assert.Equal(0, save.SetColor);
        Assert.Equal("Player", save.PlayerName);
        Assert.Equal(1, save.SizeUpLevel);
        Assert.Equal(1, save.HealthLevel);
        Assert.Equal(0, save.SetSkinNo);
        Assert.Equal(0, save.LuckyBoxCurrentPercent);
        Assert.Equal(-1, save.LuckyBoxItemCategory);
        Assert.Equal(-1, save.LuckyBoxItemNo);
        var rows = save.SkinList.sheets[0].list.Count;
        // With a single row the expected list below would hold no false entry, and the check that
        // the other skins start locked would prove nothing.
        Assert.True(rows > 1);
        Assert.Equal([true, .. Enumerable.Repeat(false, rows - 1)], save.EnableSkins);
        Assert.Same(save, SaveManager.instance);
    }

    /// <summary>
    /// Tells a default that is written at first launch from one that is only handed out on reading:
    /// the rows marked false have a value in the SaveManager but no key in the store.
    /// </summary>
    [Theory]
    [InlineData("CurrentStage", true)]
    [InlineData("PlayCount", true)]
    [InlineData("PossessedCoin", true)]
    [InlineData("SetColor", true)]
    [InlineData("PlayerName", true)]
    [InlineData("SizeUpLevel", true)]
    [InlineData("HealthLevel", true)]
    [InlineData("SetSkinNo", true)]
    [InlineData("LuckyBoxItemCategory", true)]
    [InlineData("LuckyBoxItemNo", true)]
    [InlineData("EnableSkins", true)]
    [InlineData("HapticEnable", false)]
    [InlineData("SoundEnable", false)]
    [InlineData("LuckyBoxCurrentPercent", false)]
    public void FirstLaunchWritesEveryKeyButTheTogglesAndTheGauge(string key, bool written)
    {
        using var bare = new BareWorld();
        Assert.Equal(written, bare.Store.HasKey(key));
    }

    /// <summary>
    /// The setter limits upwards only: 130 becomes 100 while -5 is kept. Loading is stricter, as a
    /// saved -3 comes back as 0 in the out-of-range test below.
    /// </summary>
    [Theory]
    [InlineData(130, 100)]
    [InlineData(100, 100)]
    [InlineData(42, 42)]
    [InlineData(-5, -5)]
    public void TheGaugeIsCappedAtAHundredOnly(int set, int stored)
    {
        using var bare = new BareWorld();
        bare.Save.LuckyBoxCurrentPercent = set;
        Assert.Equal(stored, bare.Save.LuckyBoxCurrentPercent);
        // The fallback int.MinValue matches no expected value, so a missing key fails the check
        // instead of passing as a stored number.
        Assert.Equal(stored, bare.Store.GetInt("LuckyBoxCurrentPercent", int.MinValue));
    }

    // "*" stands for a saved list of all ones two longer than the skin list; expected lists are padded with zeros to its length.
    [Theory]
    [InlineData("", "1")]
    [InlineData("*", "*")]
    [InlineData("11", "11")]
    [InlineData("010101", "110101")]
    [InlineData("0", "1")]
    public void TheOwnedListIsRebuiltToOneEntryPerSkin(string saved, string expected)
    {
        // The row count is read through a store of its own because the saved list must be prepared
        // before the world that loads it exists.
        var rows = new ResourceStore(SoundFixture.ContentRoot()).Load<ItemList>("Sheets/SkinList").sheets[0].list.Count;
        var store = SaveStore.InMemory();
        // A case of length zero writes no key at all, which covers a save without the list.
        if (saved.Length > 0) store.SetBoolList("EnableSkins", Flags(saved == "*" ? new string('1', rows + 2) : saved));
        // Saved 010101 is expected as 110101 and then zeros: the first skin is always owned, short
        // lists are filled with false. PadRight never shortens, so the case with two entries too
        // many builds its expected list from the row count.
        var owned = Flags(expected == "*" ? new string('1', rows) : expected.PadRight(rows, '0'));

        using var bare = new BareWorld(store);

        Assert.Equal(rows, bare.Save.SkinList.sheets[0].list.Count);
        Assert.Equal(owned, bare.Save.EnableSkins);
        // The rebuilt list must also be back in the store straight after loading, with no AllSave
        // call.
        Assert.Equal(owned, store.GetBoolList("EnableSkins", []));
    }

    [Fact]
    public void SavedValuesAreLoadedAndEverySetterWritesThrough()
    {
        var store = SaveStore.InMemory();
        store.SetInt("CurrentStage", 12);
        // Five billion does not fit in an int, so a load or save that went through 32 bits would
        // show here.
        store.SetLong("PossessedCoin", 5_000_000_000L);
        store.SetBool("SoundEnable", false);
        store.SetString("PlayerName", "Mia");
        using var bare = new BareWorld(store);
        var save = bare.Save;
        Assert.Equal(12, save.CurrentStage);
        Assert.Equal(5_000_000_000L, save.PossessedCoin);
        Assert.False(save.SoundEnable);
        Assert.True(save.HapticEnable);
        Assert.Equal("Mia", save.PlayerName);

        save.HapticEnable = false;
        save.PossessedCoin = 7;
        save.SetColor = 3;
        save.SizeUpLevel = 4;
        save.HealthLevel = 5;
        save.SetSkinNo = 2;
        save.LuckyBoxItemCategory = 1;
        save.LuckyBoxItemNo = 9;
        save.EnableSkins = [true, true];
        // Each fallback differs from the value just set, so a setter that failed to write would be
        // noticed.
        Assert.False(store.GetBool("HapticEnable", true));
        Assert.Equal(7L, store.GetLong("PossessedCoin", 0));
        Assert.Equal(3, store.GetInt("SetColor", 0));
        Assert.Equal(4, store.GetInt("SizeUpLevel", 0));
        Assert.Equal(5, store.GetInt("HealthLevel", 0));
        Assert.Equal(2, store.GetInt("SetSkinNo", 0));
        Assert.Equal(1, store.GetInt("LuckyBoxItemCategory", 0));
        Assert.Equal(9, store.GetInt("LuckyBoxItemNo", 0));
        Assert.Equal([true, true], store.GetBoolList("EnableSkins", []));

        // A skin switched on inside the list reaches the store with the next AllSave.
        save.EnableSkins[1] = false;
        // Changing an element does not pass through the property's setter, so the store still
        // answers with the list it was given before.
        Assert.True(store.GetBoolList("EnableSkins", [])[1]);
        save.AllSave();
        Assert.False(store.GetBoolList("EnableSkins", [])[1]);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void AWinRaisesAndSavesTheLevelALossLeavesIt(bool win, int nextLevel)
    {
        // The block closes the first game before the folder is opened again, so the values checked
        // next come from the disk and not from a live world.
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.PlayDecidedMatch(win);
            // The frozen end does not count the match again.
            game.Step(30);
            Assert.Equal(1, SaveManager.instance!.PlayCount);
        }
        using (var saved = SaveStore.Open(_folder))
        {
            Assert.Equal(nextLevel, saved.GetInt("CurrentStage", 0));
            Assert.Equal(1, saved.GetInt("PlayCount", 0));
        }

        using var again = new GameWorld(new GameOptions { SaveDir = _folder });
        again.StepUntil(() => again.TitleIn, 2f);
        Assert.Equal(nextLevel, again.Gm.CurrentStage);
        Assert.Equal($"LEVEL {nextLevel}", again.Start.levelText.Text);

        // Same world, next match: counted once more.
        again.Gm.ResetGame();
        // Let the rebuild finish before pressing start again.
        again.Step(4);
        PlayToTheEnd(again);
        // The game is still open here, so the count must reach the disk during play and not only
        // when the world is disposed.
        Assert.Equal(2, SavedInt("PlayCount"));
    }

    [Fact]
    public void ALevelAskedForAtStartUpReplacesTheSavedOneAndIsSaved()
    {
        // The store is disposed before the game opens the same folder, so the 9 is in the file
        // when Level = 3 has to win over it.
        using (var store = SaveStore.Open(_folder)) store.SetInt("CurrentStage", 9);

        using var game = new GameWorld(new GameOptions { SaveDir = _folder, Level = 3 });
        game.StepUntil(() => game.TitleIn, 2f);

        Assert.Equal(3, game.Gm.CurrentStage);
        Assert.Equal(3, SavedInt("CurrentStage"));
    }

    /// <summary>
    /// The second column is raw JSON, so strings bring their own quotes. Levels go to the nearest
    /// limit (25 to 20), but a skin or colour out of range goes to 0, not to the last one. The name
    /// cut at 12 characters must not split a pair: eleven letters and an emoji make 13 UTF-16
    /// units, so only the eleven letters stay. The long EnableSkins texts have one digit per row of
    /// the skin list and must change with it.
    /// </summary>
    [Theory]
    [InlineData("SizeUpLevel", "25", "20")]
    [InlineData("SizeUpLevel", "999", "20")]
    [InlineData("SizeUpLevel", "-1", "1")]
    [InlineData("HealthLevel", "21", "20")]
    [InlineData("HealthLevel", "0", "1")]
    [InlineData("CurrentStage", "0", "1")]
    [InlineData("CurrentStage", "-4", "1")]
    [InlineData("CurrentStage", "\"abc\"", "1")]
    [InlineData("PossessedCoin", "-1000", "0")]
    [InlineData("PossessedCoin", "-9223372036854775808", "0")]
    [InlineData("PossessedCoin", "1e30", "999999999999999")]
    [InlineData("PlayCount", "-5", "0")]
    [InlineData("PlayCount", "2147483648", "2147483647")]
    [InlineData("LuckyBoxCurrentPercent", "500", "100")]
    [InlineData("LuckyBoxCurrentPercent", "-3", "0")]
    [InlineData("SoundVolume", "250", "100")]
    [InlineData("SetSkinNo", "999", "0")]
    [InlineData("SetSkinNo", "-1", "0")]
    [InlineData("SetColor", "999", "0")]
    [InlineData("SetColor", "-1", "0")]
    [InlineData("SetColor", "2.5", "0")]
    [InlineData("LuckyBoxItemCategory", "7", "-1")]
    [InlineData("LuckyBoxItemNo", "-2", "-1")]
    [InlineData("HapticEnable", "\"yes\"", "true")]
    [InlineData("ShowMap", "1", "true")]
    [InlineData("PlayerName", "7", "Player")]
    [InlineData("EnableSkins", "[1, 0]", "100000000000000000000000000000000000")]
    [InlineData("EnableSkins", "{}", "100000000000000000000000000000000000")]
    [InlineData("PlayerName", "\"Mia\\u0000\\u001b[31m\"", "Mia[31m")]
    [InlineData("PlayerName", "\"\\u202eevil\\u2066\"", "evil")]
    [InlineData("PlayerName", "\"\\u202e\\u0007\"", "Player")]
    [InlineData("PlayerName", "\"abcdefghijklmnopqrstuvwxyz\"", "abcdefghijkl")]
    [InlineData("PlayerName", "\"abcdefghijk\\ud83d\\ude00\"", "abcdefghijk")]
    public void ASavedValueOutOfRangeIsBroughtBackWithOneWarningNamingTheKey(string key, string json, string loaded)
    {
        using var bare = new BareWorld(folder: _folder, json: $"{{\"{key}\": {json}}}");

        Assert.Equal(loaded, Loaded(bare.Save, key));
        var warning = Assert.Single(bare.Warnings);
        // The space after the key keeps a longer key with the same beginning from matching.
        Assert.Contains("The saved " + key + " ", warning, StringComparison.Ordinal);
        // The next save holds the value in range, so the warning is not repeated at the next start.
        bare.Dispose();
        // No JSON is passed this time, so this world reads the file the first one left behind.
        using var again = new BareWorld(folder: _folder);
        Assert.Equal(loaded, Loaded(again.Save, key));
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void AHugeNameIsCutAndTheNextSaveIsSmall()
    {
        using var bare = new BareWorld(folder: _folder, json: "{\"PlayerName\": \"" + new string('x', 100_000) + "\"}");

        Assert.Equal(new string('x', SaveManager.MaxNameLength), bare.Save.PlayerName);
        var warning = Assert.Single(bare.Warnings);
        // The warning may not quote the whole name, or one bad value would put 100,000 characters
        // in the log.
        Assert.True(warning.Length < 200, warning);
        bare.Dispose();
        Assert.True(new FileInfo(Path.Combine(_folder, SaveStore.FileName)).Length < 2000);
    }

    /// <summary>
    /// Counterpart to the out-of-range rows: 1e2 is a whole number and loads as 100, while 2.5 is
    /// refused there. The rows with 20 and 2147483647 show that the upper limits themselves are
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("PossessedCoin", "1234.0", "1234")]
    [InlineData("CurrentStage", "\"7\"", "7")]
    [InlineData("CurrentStage", "1e2", "100")]
    [InlineData("CurrentStage", "7.0", "7")]
    [InlineData("PossessedCoin", "5000000000", "5000000000")]
    [InlineData("SoundEnable", "\"false\"", "false")]
    [InlineData("SizeUpLevel", "20", "20")]
    [InlineData("PlayCount", "2147483647", "2147483647")]
    public void AValueInAnotherFormOfTheSameMeaningIsReadWithoutAWarning(string key, string json, string loaded)
    {
        using var bare = new BareWorld(folder: _folder, json: $"{{\"{key}\": {json}}}");

        Assert.Equal(loaded, Loaded(bare.Save, key));
        Assert.Empty(bare.Warnings);
    }

    [Fact]
    public void StartUpWritesTheSaveOnceNotOncePerKey()
    {
        using var bare = new BareWorld(folder: _folder, json: "{\"CurrentStage\": 4}");
        // One frame with the world still open must be enough to bring the save to the disk.
        bare.World.Step(GameWorld.Frame);

        Assert.Equal(4, bare.Save.CurrentStage);
        Assert.True(File.Exists(Path.Combine(_folder, SaveStore.FileName)));
        // One write replaced the file once: the previous save is the file as it was before the start.
        Assert.Equal("{\"CurrentStage\": 4}", File.ReadAllText(Path.Combine(_folder, SaveStore.PreviousFileName)));
    }

    /// <summary>
    /// Adding one to 2147483647 would wrap to a negative number in unchecked arithmetic, and the
    /// next load would turn that into 0, losing the count.
    /// </summary>
    [Fact]
    public void APlayCountAtItsEndStaysThereAfterAMatch()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, SaveStore.FileName), "{\"PlayCount\": 2147483647}");
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            PlayToTheEnd(game);
            Assert.Equal(int.MaxValue, SaveManager.instance!.PlayCount);
        }
        Assert.Equal(int.MaxValue, SavedInt("PlayCount"));
    }

    /// <summary>
    /// Opens a second store on the folder, so it sees only what has been written to disk, even
    /// while a game is running.
    /// </summary>
    private int SavedInt(string key)
    {
        using var saved = SaveStore.Open(_folder);
        return saved.GetInt(key, int.MinValue);
    }

    private static string Loaded(SaveManager save, string key)
    {
        // The arms have different types, so each value is boxed as its own type, which the bool
        // test below relies on. A theory row with a key not listed here throws instead of
        // comparing nothing.
        object value = key switch
        {
            "CurrentStage" => save.CurrentStage,
            "PlayCount" => save.PlayCount,
            "HapticEnable" => save.HapticEnable,
            "SoundEnable" => save.SoundEnable,
            "PossessedCoin" => save.PossessedCoin,
            "SetColor" => save.SetColor,
            "PlayerName" => save.PlayerName,
            "SizeUpLevel" => save.SizeUpLevel,
            "HealthLevel" => save.HealthLevel,
            "SetSkinNo" => save.SetSkinNo,
            "LuckyBoxCurrentPercent" => save.LuckyBoxCurrentPercent,
            "LuckyBoxItemCategory" => save.LuckyBoxItemCategory,
            "LuckyBoxItemNo" => save.LuckyBoxItemNo,
            "SoundVolume" => save.SoundVolume,
            "ShowMap" => save.ShowMap,
            "EnableSkins" => string.Concat(save.EnableSkins.Select(b => b ? '1' : '0')),
            _ => throw new ArgumentException("No property for " + key, nameof(key)),
        };
        // Convert.ToString would give True with a capital, so bools are spelled as in JSON. The
        // invariant culture keeps the minus sign of -1 the same on every machine.
        return value is bool b ? (b ? "true" : "false") : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>
    /// For tests that only care that a match was counted: the clock is set to 0.05 after the start,
    /// so EndFlg comes within the limit of 1 without deciding who wins.
    /// </summary>
    private static void PlayToTheEnd(GameWorld game)
    {
        game.StartPlaying();
        game.Gm.countTime = 0.05f;
        game.StepUntil(() => game.Gm.EndFlg, 1f);
    }

    /// <summary>
    /// The first character is skin 0; 1101 gives true, true, false, true.
    /// </summary>
    private static List<bool> Flags(string bits) => bits.Select(c => c == '1').ToList();

    /// <summary>A world with the content and nothing but the progress in it, in memory or in a save folder.</summary>
    private sealed class BareWorld : IDisposable
    {
        private readonly ILoggerFactory _loggers;
        /// <summary>
        /// Created before the constructor body runs, so it also catches the warnings logged while
        /// the SaveManager loads.
        /// </summary>
        private readonly MemoryLoggerProvider _log = new();
        private bool _disposed;

        public BareWorld(SaveStore? store = null, string? folder = null, string? json = null)
        {
            _loggers = LoggerFactory.Create(b => b.AddProvider(_log));
            World = new World(new WorldOptions { ContentRoot = ContentRoot(), LoggerFactory = _loggers });
            if (store is not null) World.Storage = store;
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
                if (json is not null) File.WriteAllText(Path.Combine(folder, SaveStore.FileName), json);
            }
            // Must stay last: adding the component loads the save, so the store, the file and
            // saveDir have to be in place by then.
            Save = World.Scene.Create("SaveManager").AddComponent(new SaveManager { saveDir = folder });
        }

        public World World { get; }
        public SaveManager Save { get; }
        public SaveStore Store => World.Storage;
        /// <summary>
        /// Lines are picked by their opening words and not by log level, so this prefix has to
        /// change together with the message, or the checks for no warnings would pass on nothing.
        /// </summary>
        public IEnumerable<string> Warnings => _log.Lines.Where(l => l.StartsWith("The saved ", StringComparison.Ordinal));

        public void Dispose()
        {
            // Some tests dispose by hand to get the save written and then reach the end of their
            // using, so the second call must do nothing.
            if (_disposed) return;
            _disposed = true;
            // The world goes first because it was given the logger factory and may still log while
            // closing.
            World.Dispose();
            _loggers.Dispose();
        }
        private static string ContentRoot()
        {
            // Climbs from the test binaries towards the root, where Parent becomes null and the
            // loop ends. Looking for SkinList.json and not just the folder name skips an unrelated
            // folder called content.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "Sheets", "SkinList.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
        }
    }
}
