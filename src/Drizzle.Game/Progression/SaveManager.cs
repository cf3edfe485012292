using System.Globalization;
using System.Text;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Storage;
using Drizzle.Game.Core;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>
/// The player's progress and settings, loaded once when the scene is made and written back to the
/// world's save store the moment any of them changes.
/// </summary>
public sealed class SaveManager : Component
{
    private static readonly WorldLocal<SaveManager> s_instance = new();

    /// <summary>The progress of the running world.</summary>
    public static SaveManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    // Set by the host before the scene joins the world.
    /// <summary>Folder of the save file; without one the world's store (in memory unless set) is used.</summary>
    public string? saveDir;
    /// <summary>A level asked for on the command line; it replaces the saved one at start-up.</summary>
    public int? startLevel;

    public int currentStage;
    public int playCount;
    public bool hapticEnable;
    public bool soundEnable;
    public long possessedCoin;
    public int setColor;
    public string playerName = "";
    public int sizeUpLevel;
    public int healthLevel;
    public int setSkinNo;
    public int luckyBoxCurrentPercent;
    public int luckyBoxItemCategory = -1;
    public int luckyBoxItemNo = -1;
    public List<bool> enableSkins = [];
    /// <summary>Chest-room keys picked up on the stages and not yet spent, 0 to <see cref="MaxChestRoomKeys"/>.</summary>
    public int chestRoomKeyCount;
    // Settings of our own, beside the progress.
    /// <summary>Whether the local event log records.</summary>
    public bool eventLogEnable = true;
    /// <summary>Sound volume in percent, 0 to 100.</summary>
    public int soundVolume = 100;
    public bool fullScreen;
    /// <summary>How sharp the 3D scene is drawn: 0 Auto, 1 Full, 2 Half (<see cref="SceneResolution"/>).</summary>
    public int sceneResolution;
    /// <summary>Whether the on-screen stick and attack button are shown in a match.</summary>
    public bool showJoystick = true;
    /// <summary>Whether the live map is shown in a match.</summary>
    public bool showMap = true;
    public ItemList skinList = null!;
    public StartUI? startUI;

    /// <summary>The longest name kept; a longer saved one is cut when read.</summary>
    public const int MaxNameLength = StartUI.MaxNameLength;
    // Far beyond any level played, and far enough below the 32-bit end that wins never wrap it.
    private const int MaxStage = 999_999;
    // More than anyone earns, and far enough below the 64-bit end that no payment wraps it.
    private const long MaxCoin = 999_999_999_999_999;
    // The lucky box's prize kinds: skin, shoes, effect and coins; -1 while none is chosen.
    private const int MaxLuckyBoxCategory = 3;
    /// <summary>The keys that open one visit of the chest room; no more are held.</summary>
    public const int MaxChestRoomKeys = 3;

    private SaveStore Store => World.Storage;

    public int CurrentStage
    {
        get => currentStage;
        set
        {
            currentStage = value;
            Store.SetInt("CurrentStage", value);
        }
    }

    public int PlayCount
    {
        get => playCount;
        set
        {
            playCount = value;
            Store.SetInt("PlayCount", value);
        }
    }

    public bool HapticEnable
    {
        get => hapticEnable;
        set
        {
            hapticEnable = value;
            Store.SetBool("HapticEnable", value);
        }
    }

    public bool SoundEnable
    {
        get => soundEnable;
        set
        {
            soundEnable = value;
            Store.SetBool("SoundEnable", value);
        }
    }

    public long PossessedCoin
    {
        get => possessedCoin;
        set
        {
            possessedCoin = value;
            // Every change of the balance shows at once which level-ups it buys.
            startUI?.CheckButtonEnable();
            Store.SetLong("PossessedCoin", value);
        }
    }

    public int SetColor
    {
        get => setColor;
        set
        {
            setColor = value;
            Store.SetInt("SetColor", value);
        }
    }

    public string PlayerName
    {
        get => playerName;
        set
        {
            playerName = value;
            Store.SetString("PlayerName", value);
        }
    }

    public int SizeUpLevel
    {
        get => sizeUpLevel;
        set
        {
            sizeUpLevel = value;
            Store.SetInt("SizeUpLevel", value);
        }
    }

    public int HealthLevel
    {
        get => healthLevel;
        set
        {
            healthLevel = value;
            Store.SetInt("HealthLevel", value);
        }
    }

    public int SetSkinNo
    {
        get => setSkinNo;
        set
        {
            setSkinNo = value;
            Store.SetInt("SetSkinNo", value);
        }
    }

    /// <summary>The lucky-box gauge: capped at 100, never raised to 0.</summary>
    public int LuckyBoxCurrentPercent
    {
        get => luckyBoxCurrentPercent;
        set
        {
            luckyBoxCurrentPercent = Math.Min(value, 100);
            Store.SetInt("LuckyBoxCurrentPercent", luckyBoxCurrentPercent);
        }
    }

    public int LuckyBoxItemCategory
    {
        get => luckyBoxItemCategory;
        set
        {
            luckyBoxItemCategory = value;
            Store.SetInt("LuckyBoxItemCategory", value);
        }
    }

    public int LuckyBoxItemNo
    {
        get => luckyBoxItemNo;
        set
        {
            luckyBoxItemNo = value;
            Store.SetInt("LuckyBoxItemNo", value);
        }
    }

    public List<bool> EnableSkins
    {
        get => enableSkins;
        set
        {
            enableSkins = value;
            Store.SetBoolList("EnableSkins", value);
        }
    }

    /// <summary>Keys held for the chest room, kept between 0 and <see cref="MaxChestRoomKeys"/>.</summary>
    public int ChestRoomKeyCount
    {
        get => chestRoomKeyCount;
        set
        {
            chestRoomKeyCount = Math.Clamp(value, 0, MaxChestRoomKeys);
            Store.SetInt("ChestRoomKeyCount", chestRoomKeyCount);
        }
    }

    public bool EventLogEnable
    {
        get => eventLogEnable;
        set
        {
            eventLogEnable = value;
            Store.SetBool("EventLogEnable", value);
        }
    }

    public int SoundVolume
    {
        get => soundVolume;
        set
        {
            soundVolume = Math.Clamp(value, 0, 100);
            Store.SetInt("SoundVolume", soundVolume);
        }
    }

    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            fullScreen = value;
            Store.SetBool("FullScreen", value);
        }
    }

    public int SceneResolution
    {
        get => sceneResolution;
        set
        {
            sceneResolution = value;
            Store.SetInt("SceneResolution", value);
        }
    }

    public bool ShowJoystick
    {
        get => showJoystick;
        set
        {
            showJoystick = value;
            Store.SetBool("ShowJoystick", value);
        }
    }

    public bool ShowMap
    {
        get => showMap;
        set
        {
            showMap = value;
            Store.SetBool("ShowMap", value);
        }
    }

    public ItemList SkinList => skinList;

    protected override void OnCreate()
    {
        instance = this;
        if (saveDir is not null) World.Storage = SaveStore.Open(saveDir, World.Log.Logger);

        skinList = World.Resources.Load<ItemList>("Sheets/SkinList");
        startUI = Utility.GetComponent<StartUI>(TagName.UIStart);
        DataLoad();
        if (startLevel is { } level) CurrentStage = level;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Writes everything except the two toggles and the gauge, which only their setters write.</summary>
    public void AllSave()
    {
        var store = Store;
        store.SetInt("CurrentStage", currentStage);
        store.SetLong("PossessedCoin", possessedCoin);
        store.SetInt("SetColor", setColor);
        store.SetInt("PlayCount", playCount);
        store.SetInt("SizeUpLevel", sizeUpLevel);
        store.SetInt("HealthLevel", healthLevel);
        store.SetInt("SetSkinNo", setSkinNo);
        store.SetBoolList("EnableSkins", enableSkins);
        store.SetInt("LuckyBoxItemCategory", luckyBoxItemCategory);
        store.SetInt("LuckyBoxItemNo", luckyBoxItemNo);
        store.SetInt("ChestRoomKeyCount", chestRoomKeyCount);
        store.SetString("PlayerName", playerName);
    }

    /// <summary>
    /// Loads every key, each checked against the values it may take: an amount out of range is clamped, a
    /// choice out of range or a value of the wrong kind falls back to its default, each with one warning, so a
    /// hand-edited or damaged value can neither stop the game nor linger: the corrected value is written back.
    /// </summary>
    public void DataLoad()
    {
        var store = Store;
        var levels = World.Resources.Load<LevelUpStatus>("ScriptableObject/LevelUpStatus").MaxLevel;
        var skins = skinList.sheets.Count > 0 ? skinList.sheets[0].list.Count : 1;
        currentStage = LoadAmount("CurrentStage", 1, 1, MaxStage);
        hapticEnable = LoadFlag("HapticEnable", true);
        soundEnable = LoadFlag("SoundEnable", true);
        possessedCoin = LoadAmount("PossessedCoin", 0L, 0L, MaxCoin);
        setColor = LoadChoice("SetColor", 0, 0, (int)RainColor.Aquamarine);
        playCount = LoadAmount("PlayCount", 0, 0, int.MaxValue);
        sizeUpLevel = LoadAmount("SizeUpLevel", 1, 1, levels);
        healthLevel = LoadAmount("HealthLevel", 1, 1, levels);
        setSkinNo = LoadChoice("SetSkinNo", 0, 0, skins - 1);
        luckyBoxCurrentPercent = LoadAmount("LuckyBoxCurrentPercent", 0, 0, 100);
        luckyBoxItemCategory = LoadChoice("LuckyBoxItemCategory", -1, -1, MaxLuckyBoxCategory);
        // A skin's row, or one of the four coin prizes.
        luckyBoxItemNo = LoadChoice("LuckyBoxItemNo", -1, -1, Math.Max(skins, 4) - 1);
        chestRoomKeyCount = LoadAmount("ChestRoomKeyCount", 0, 0, MaxChestRoomKeys);
        playerName = LoadName("PlayerName", "Player");
        eventLogEnable = LoadFlag("EventLogEnable", true);
        soundVolume = LoadAmount("SoundVolume", 100, 0, 100);
        fullScreen = LoadFlag("FullScreen", false);
        sceneResolution = LoadChoice("SceneResolution", 0, 0, (int)Drizzle.Engine.SceneResolution.Half);
        showJoystick = LoadFlag("ShowJoystick", true);
        showMap = LoadFlag("ShowMap", true);

        var item = store.GetBoolList("EnableSkins", enableSkins);
        if (store.HasKey("EnableSkins") && ReferenceEquals(item, enableSkins)) Warn("EnableSkins", "is not a list of true and false", "the first skin only");
        LoadItems(item, skinList, enableSkins);
        // After the first launch every key written here exists in the store.
        AllSave();
    }

    private int LoadAmount(string key, int defaultValue, int min, int max) => (int)LoadAmount(key, (long)defaultValue, min, max);

    private long LoadAmount(string key, long defaultValue, long min, long max)
    {
        var read = Store.ReadInteger(key, out var value);
        if (read == SaveStore.ReadResult.Absent) return defaultValue;
        if (read == SaveStore.ReadResult.Read && value >= min && value <= max) return value;
        var used = read == SaveStore.ReadResult.Unreadable ? defaultValue : Math.Clamp(value, min, max);
        Warn(key, read == SaveStore.ReadResult.Unreadable ? "is not a whole number" : $"is out of range ({min} to {max})", used.ToString(CultureInfo.InvariantCulture));
        Store.SetLong(key, used);
        return used;
    }

    private int LoadChoice(string key, int defaultValue, int min, int max)
    {
        var read = Store.ReadInteger(key, out var value);
        if (read == SaveStore.ReadResult.Absent) return defaultValue;
        if (read == SaveStore.ReadResult.Read && value >= min && value <= max) return (int)value;
        Warn(key, read == SaveStore.ReadResult.Unreadable ? "is not a whole number" : $"is not one of {min} to {max}", defaultValue.ToString(CultureInfo.InvariantCulture));
        Store.SetInt(key, defaultValue);
        return defaultValue;
    }

    private bool LoadFlag(string key, bool defaultValue)
    {
        var read = Store.ReadBool(key, out var value);
        if (read == SaveStore.ReadResult.Absent) return defaultValue;
        if (read == SaveStore.ReadResult.Read) return value;
        Warn(key, "is not true or false", defaultValue ? "true" : "false");
        Store.SetBool(key, defaultValue);
        return defaultValue;
    }

    private string LoadName(string key, string defaultValue)
    {
        var read = Store.ReadString(key, out var value);
        if (read == SaveStore.ReadResult.Absent) return defaultValue;
        var clean = read == SaveStore.ReadResult.Read ? CleanName(value) : "";
        if (read == SaveStore.ReadResult.Read && string.Equals(clean, value, StringComparison.Ordinal)) return value;
        var used = clean.Length > 0 ? clean : defaultValue;
        Warn(key, read != SaveStore.ReadResult.Read ? "is not a text"
            : clean.Length == 0 ? "holds nothing that can be shown"
            : $"is longer than {MaxNameLength} or holds control characters", $"\"{used}\"");
        Store.SetString(key, used);
        return used;
    }

    private void Warn(string key, string problem, string used) =>
        World.Log.Warning($"The saved {key} {Store.ShownValue(key)} {problem}; using {used}.");

    /// <summary>The name without control or direction-override characters, cut to <see cref="MaxNameLength"/>.</summary>
    private static string CleanName(string name)
    {
        var clean = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var c in name)
        {
            if (clean.Length == MaxNameLength) break;
            if (!char.IsControl(c) && !IsDirectionControl(c)) clean.Append(c);
        }
        // Never half of a pair.
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean.Length--;
        return clean.ToString();
    }

    private static bool IsDirectionControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>Rebuilds the owned list to one entry per catalogue row; the first skin is always owned.</summary>
    public void LoadItems(List<bool> item, ItemList itemList, List<bool> setList)
    {
        // Read the saved entries first: item may be setList itself.
        var saved = item.ToArray();
        setList.Clear();
        var n = itemList.sheets.Count > 0 ? itemList.sheets[0].list.Count : 0;
        for (var i = 0; i < n; i++) setList.Add(i == 0);
        var m = Math.Min(n, saved.Length);
        for (var i = 1; i < m; i++) setList[i] = saved[i];
    }
}
