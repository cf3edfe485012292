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
    // Settings of our own, beside the progress.
    /// <summary>Whether the local event log records.</summary>
    public bool eventLogEnable = true;
    /// <summary>Sound volume in percent, 0 to 100.</summary>
    public int soundVolume = 100;
    public bool fullScreen;
    /// <summary>Whether the on-screen stick and attack button are shown in a match.</summary>
    public bool showJoystick = true;
    /// <summary>Whether the live map is shown in a match.</summary>
    public bool showMap = true;
    public ItemList skinList = null!;
    public StartUI? startUI;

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
        store.SetString("PlayerName", playerName);
    }

    public void DataLoad()
    {
        var store = Store;
        currentStage = store.GetInt("CurrentStage", 1);
        hapticEnable = store.GetBool("HapticEnable", true);
        soundEnable = store.GetBool("SoundEnable", true);
        possessedCoin = store.GetLong("PossessedCoin", 0);
        setColor = store.GetInt("SetColor", 0);
        playCount = store.GetInt("PlayCount", 0);
        sizeUpLevel = store.GetInt("SizeUpLevel", 1);
        healthLevel = store.GetInt("HealthLevel", 1);
        setSkinNo = store.GetInt("SetSkinNo", 0);
        luckyBoxCurrentPercent = store.GetInt("LuckyBoxCurrentPercent", 0);
        luckyBoxItemCategory = store.GetInt("LuckyBoxItemCategory", -1);
        luckyBoxItemNo = store.GetInt("LuckyBoxItemNo", -1);
        playerName = store.GetString("PlayerName", "Player");
        eventLogEnable = store.GetBool("EventLogEnable", true);
        soundVolume = Math.Clamp(store.GetInt("SoundVolume", 100), 0, 100);
        fullScreen = store.GetBool("FullScreen", false);
        showJoystick = store.GetBool("ShowJoystick", true);
        showMap = store.GetBool("ShowMap", true);

        var item = store.GetBoolList("EnableSkins", enableSkins);
        LoadItems(item, skinList, enableSkins);
        // After the first launch every key written here exists in the store.
        AllSave();
    }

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
