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
/// lucky box may still give away, by catalogue number. The pools stay empty until the skin catalogue fills
/// them with its unowned items.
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

    /// <summary>Icons of the skins by their catalogue icon name, from the "skinimage" archive; null when it cannot be read.</summary>
    public SpriteAtlas? skinAtlas;

    protected override void OnCreate()
    {
        instance = this;
        // Read as soon as the archives are open: the skin screen, built before this starts, lays out its icons from it.
        skinAtlas = AssetBundleManager.instance?.LoadAsset<SpriteAtlas>(BundleName.skinimage, AtlasName);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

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
        var rows = World.Resources.Load<ItemList>(SkinListPath).sheets[0].list;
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
