using Drizzle.Engine;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Storage;
using Drizzle.Game.Core;
using Drizzle.Game.Progression;

namespace Drizzle.Game.Tests;

public sealed class SaveTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        Assert.True(rows > 1);
        Assert.Equal([true, .. Enumerable.Repeat(false, rows - 1)], save.EnableSkins);
        Assert.Same(save, SaveManager.instance);
    }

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
        var rows = new ResourceStore(SoundFixture.ContentRoot()).Load<ItemList>("Sheets/SkinList").sheets[0].list.Count;
        var store = SaveStore.InMemory();
        if (saved.Length > 0) store.SetBoolList("EnableSkins", Flags(saved == "*" ? new string('1', rows + 2) : saved));
        var owned = Flags(expected == "*" ? new string('1', rows) : expected.PadRight(rows, '0'));

        using var bare = new BareWorld(store);

        Assert.Equal(rows, bare.Save.SkinList.sheets[0].list.Count);
        Assert.Equal(owned, bare.Save.EnableSkins);
        Assert.Equal(owned, store.GetBoolList("EnableSkins", []));
    }

    [Fact]
    public void SavedValuesAreLoadedAndEverySetterWritesThrough()
    {
        var store = SaveStore.InMemory();
        store.SetInt("CurrentStage", 12);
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
        Assert.True(store.GetBoolList("EnableSkins", [])[1]);
        save.AllSave();
        Assert.False(store.GetBoolList("EnableSkins", [])[1]);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void AWinRaisesAndSavesTheLevelALossLeavesIt(bool win, int nextLevel)
    {
        using (var game = new GameWorld(new GameOptions { SaveDir = _folder }))
        {
            game.PlayDecidedMatch(win);
            // The frozen end does not count the match again.
            game.Step(30);
            Assert.Equal(1, SaveManager.instance!.PlayCount);
        }
        var saved = SaveStore.Open(_folder);
        Assert.Equal(nextLevel, saved.GetInt("CurrentStage", 0));
        Assert.Equal(1, saved.GetInt("PlayCount", 0));

        using var again = new GameWorld(new GameOptions { SaveDir = _folder });
        again.StepUntil(() => again.TitleIn, 2f);
        Assert.Equal(nextLevel, again.Gm.CurrentStage);
        Assert.Equal($"LEVEL {nextLevel}", again.Start.levelText.Text);

        // Same world, next match: counted once more.
        again.Gm.ResetGame();
        // Let the rebuild finish before pressing start again.
        again.Step(4);
        PlayToTheEnd(again);
        Assert.Equal(2, SaveStore.Open(_folder).GetInt("PlayCount", 0));
    }

    [Fact]
    public void ALevelAskedForAtStartUpReplacesTheSavedOneAndIsSaved()
    {
        SaveStore.Open(_folder).SetInt("CurrentStage", 9);

        using var game = new GameWorld(new GameOptions { SaveDir = _folder, Level = 3 });
        game.StepUntil(() => game.TitleIn, 2f);

        Assert.Equal(3, game.Gm.CurrentStage);
        Assert.Equal(3, SaveStore.Open(_folder).GetInt("CurrentStage", 0));
    }

    private static void PlayToTheEnd(GameWorld game)
    {
        game.StartPlaying();
        game.Gm.countTime = 0.05f;
        game.StepUntil(() => game.Gm.EndFlg, 1f);
    }

    private static List<bool> Flags(string bits) => bits.Select(c => c == '1').ToList();

    /// <summary>A world with the content and nothing but the progress in it.</summary>
    private sealed class BareWorld : IDisposable
    {
        public BareWorld(SaveStore? store = null)
        {
            World = new World(new WorldOptions { ContentRoot = ContentRoot() });
            if (store is not null) World.Storage = store;
            Save = World.Scene.Create("SaveManager").AddComponent<SaveManager>();
        }

        public World World { get; }
        public SaveManager Save { get; }
        public SaveStore Store => World.Storage;

        public void Dispose() => World.Dispose();

        private static string ContentRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "Sheets", "SkinList.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
        }
    }
}
