using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.Characters;

/// <summary>
/// The skins the lucky box and the chest room may still give away, by catalogue number, and the atlas of
/// their icons. The pools are filled from the skin list and the owned flags as the scene is made, so the
/// prizes work whether or not the catalogue has been opened, and again after every claim.
/// </summary>
public sealed class SkinManager : Component
{
    public const string SkinAtlasName = "SkinAtlas";
    public const string LuckyBoxPattern = "LuckyBox";
    public const string ChestRoomPattern = "ChestRoom";

    private static readonly WorldLocal<SkinManager> s_instance = new();

    /// <summary>The skin pools of the running world.</summary>
    public static SkinManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public List<int> luckyBoxSkinList = [];
    public List<int> luckyBoxShoesList = [];
    public List<int> luckyBoxEffectList = [];
    public List<int> chestRoomSkinList = [];
    public List<int> chestRoomShoesList = [];
    public List<int> chestRoomEffectList = [];

    /// <summary>Icons of the skins by their catalogue icon name; null when the archive could not give them.</summary>
    public SpriteAtlas? skinAtlas;

    public SpriteAtlas? SkinAtlas => skinAtlas;

    protected override void OnCreate()
    {
        instance = this;
        // The progress and the archives are made before this manager, and the windows that draw prizes look at the pools before their first frame.
        SetPrizePools();
        LoadSkinAtlas();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The icon atlas from the skin image archive, unless it is loaded already.</summary>
    public void LoadSkinAtlas() => skinAtlas ??= AssetBundleManager.instance?.LoadAsset<SpriteAtlas>(BundleName.skinimage, SkinAtlasName);

    /// <summary>
    /// Refills both skin pools with the unowned skins of the lucky-box and the chest-room pages, in catalogue
    /// order. A page's kind is the unlock pattern of its first row.
    /// </summary>
    public void SetPrizePools()
    {
        luckyBoxSkinList.Clear();
        chestRoomSkinList.Clear();
        if (SaveManager.instance is not { } save || save.SkinList.sheets.Count == 0) return;
        var rows = save.SkinList.sheets[0].list;
        var owned = save.EnableSkins;
        var page = int.MinValue;
        var pattern = "";
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.page != page)
            {
                page = row.page;
                pattern = row.unlockPattern;
            }
            if (i < owned.Count && owned[i]) continue;
            if (pattern == LuckyBoxPattern) luckyBoxSkinList.Add(i);
            else if (pattern == ChestRoomPattern) chestRoomSkinList.Add(i);
        }
    }

    /// <summary>A skin won as a prize: owned from now on, saved at once, and out of whichever pool held it.</summary>
    public void UnlockSkin(int no)
    {
        if (SaveManager.instance is not { } save || no < 0 || no >= save.EnableSkins.Count) return;
        save.EnableSkins[no] = true;
        save.AllSave();
        SetPrizePools();
    }

    /// <summary>
    /// A skin drawn uniformly from <paramref name="pool"/> (not empty). A skin of the rarest kind (a get rate
    /// of 1) gets one more draw, which stands whatever it gives, the same skin included.
    /// </summary>
    public int DrawSkin(List<int> pool)
    {
        var random = World.Random;
        var no = pool[random.Range(0, pool.Count)];
        if (SaveManager.instance!.SkinList.sheets[0].list[no].getRate == 1) no = pool[random.Range(0, pool.Count)];
        return no;
    }

    /// <summary>The icon of skin <paramref name="no"/>, or null without the atlas.</summary>
    public Sprite? Icon(int no) => skinAtlas?.GetSprite(SaveManager.instance!.SkinList.sheets[0].list[no].iconName);

    /// <summary>Whether every chest-room pool is empty, so the chest room's best reward is coins.</summary>
    public bool ChestRoomPoolsEmpty => chestRoomSkinList.Count == 0 && chestRoomShoesList.Count == 0 && chestRoomEffectList.Count == 0;

    /// <summary>Whether skin <paramref name="no"/> is owned in the saved progress.</summary>
    public static bool IsOwned(int no) =>
        SaveManager.instance is { } save && no >= 0 && no < save.EnableSkins.Count && save.EnableSkins[no];
}
