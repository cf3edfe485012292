using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using Drizzle.Game.Templates;
using ParameterName;

namespace Drizzle.Game.Characters;

/// <summary>
/// Puts the chosen skin on the player's character, holds the atlas of the skin icons, and the skins the
/// lucky box and the chest room may still give away, by catalogue number. The pools are filled from the skin
/// list and the owned flags as the scene is made, so the prizes work whether or not the catalogue has been
/// opened, and again after every claim.
/// </summary>
public sealed class SkinManager : Component
{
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

    /// <summary>Icons of the skins by their catalogue icon name, from the "skinimage" archive; null when it cannot be read.</summary>
    public SpriteAtlas? skinAtlas;

    protected override void OnCreate()
    {
        instance = this;
        // Read as soon as the archives are open: the skin screen, built before this starts, lays out its icons
        // from it, and the windows that draw prizes look at the pools before their first frame.
        SetPrizePools();
        LoadSkinAtlas();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The prizes.

    public const string LuckyBoxPattern = "LuckyBox";
    public const string ChestRoomPattern = "ChestRoom";

    /// <summary>The icon atlas from the skin image archive, unless it is loaded already.</summary>
    public void LoadSkinAtlas() => skinAtlas ??= AssetBundleManager.instance?.LoadAsset<SpriteAtlas>(BundleName.skinimage, AtlasName);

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

    /// <summary>
    /// A skin won as a prize: owned from now on, saved at once, out of whichever pool held it, and shown
    /// unlocked with its new-item mark in the catalogue.
    /// </summary>
    public void UnlockSkin(int no)
    {
        if (SaveManager.instance is not { } save || no < 0 || no >= save.EnableSkins.Count) return;
        save.EnableSkins[no] = true;
        save.AllSave();
        SetPrizePools();
        Common.Utility.GetComponent<SkinUI>(TagName.UISkin)?.UnlockItem(Category.Skin, no);
    }

    /// <summary>
    /// A skin drawn uniformly from <paramref name="pool"/> (not empty). A skin of the rarest kind (a get rate
    /// of 1) gets one more draw, which stands whatever it gives, the same skin included.
    /// </summary>
    public int DrawSkin(List<int> pool)
    {
        var random = World.Random;
        var no = pool[random.Range(0, pool.Count)];
        if (SkinRows[no].getRate == 1) no = pool[random.Range(0, pool.Count)];
        return no;
    }

    /// <summary>The icon of skin <paramref name="no"/>, or null without the atlas.</summary>
    public Sprite? Icon(int no) => skinAtlas?.GetSprite(SkinRows[no].iconName);

    /// <summary>Whether every chest-room pool is empty, so the chest room's best reward is coins.</summary>
    public bool ChestRoomPoolsEmpty => chestRoomSkinList.Count == 0 && chestRoomShoesList.Count == 0 && chestRoomEffectList.Count == 0;

    /// <summary>Whether skin <paramref name="no"/> is owned in the saved progress.</summary>
    public static bool IsOwned(int no) =>
        SaveManager.instance is { } save && no >= 0 && no < save.EnableSkins.Count && save.EnableSkins[no];

    // Wearing the skin.

    public const string SkinListPath = "Sheets/SkinList";
    public const string AtlasName = "SkinAtlas";

    public int skinNo;

    /// <summary>Where the player's body model lives: its only child is the model worn.</summary>
    public Transform? skinRoot;

    public CharacterStatus? characterStatus;

    /// <summary>The driver of the player's body animator.</summary>
    public AnimationController? animationController;

    // Models already read, by name; null for one that could not be (it has said why once, and is not read again).
    private readonly Dictionary<string, SkinModel?> _models = new(StringComparer.Ordinal);
    private readonly HashSet<int> _unlisted = [];

    public int SkinNo { get => skinNo; set => skinNo = value; }

    public SpriteAtlas? SkinAtlas => skinAtlas;

    /// <summary>The rows of the skin list's first sheet, by skin number.</summary>
    private List<ItemList.Param> SkinRows => World.Resources.Load<ItemList>(SkinListPath).sheets[0].list;

    protected override void OnStart()
    {
        // The player steps onto the title in the saved skin.
        SetAllItem();
    }

    /// <summary>Wears the saved skin.</summary>
    public void SetAllItem() => SetSkin(SaveManager.instance?.SetSkinNo ?? 0);

    /// <summary>
    /// Wears skin <paramref name="num"/> of the skin list. A skin whose model cannot be had is not worn: the
    /// starting skin is, and the save is left as it is, so the choice comes back once the content is whole.
    /// </summary>
    public void SetSkin(int num)
    {
        skinNo = num;
        if (skinRoot is null) return;
        // The old model goes at the end of the frame.
        for (var i = 0; i < skinRoot.ChildCount; i++) World.Scene.Destroy(skinRoot.GetChild(i).SceneObject);

        var model = ModelOf(num);
        if (model is null)
        {
            skinNo = 0;
            model = (num != 0 ? ModelOf(0) : null) ?? CharacterMeshes.DefaultSkin;
        }
        var worn = World.Scene.Add(SkinBody.Build(model, skinRoot), skinRoot);
        var skin = worn.GetComponent<SkinStatus>()!;
        if (characterStatus is not null)
        {
            characterStatus.PlayerMesh = skin.SkinnedMeshRenderers;
            characterStatus.GetComponent<CharacterSilhouette>()?.Wear(skin);
        }
        if (animationController is not null)
        {
            animationController.Animator = worn.GetComponent<Animator>();
            // Two requests, so the new animator gets the showcase with a fresh trigger whatever was asked before.
            animationController.ChangeAnim(PlayerController.StateStand);
            animationController.ChangeAnim(PlayerController.StateShowcase);
        }
    }

    /// <summary>Skin <paramref name="num"/>'s model from the "skin" archive, or null (said once) when the list or the archive lacks it.</summary>
    private SkinModel? ModelOf(int num)
    {
        var rows = SkinRows;
        if (num < 0 || num >= rows.Count)
        {
            if (_unlisted.Add(num)) World.Log.Warning($"Skin {num} is not in the skin list ({rows.Count} skins); the starting skin is worn instead.");
            return null;
        }
        var name = rows[num].prefabName;
        if (!_models.TryGetValue(name, out var model))
            _models[name] = model = AssetBundleManager.instance?.LoadAsset<SkinModel>(BundleName.skin, name);
        return model;
    }
}
