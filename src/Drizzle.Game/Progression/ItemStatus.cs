using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>One icon of the catalogue: a skin's picture once it is owned, a lock until then; selecting an owned one wears it.</summary>
public sealed class ItemStatus : Component
{
    private const float PopTime = 0.3f;
    private const float PopBackTime = 0.1f;

    public UIImage itemImage = null!;
    /// <summary>The locked look, over the tile while the skin is not owned.</summary>
    public SceneObject disableImage = null!;
    public UIToggle toggleBt = null!;
    /// <summary>What pops when the skin is won.</summary>
    public Transform scalePoint = null!;
    public bool lockSkin = true;
    public int itemNo;
    public PagePattern unlockPattern;
    public Category category;
    public SceneObject newFlash = null!;
    public bool newFlashFlg;
    /// <summary>The frame and tick of the skin being worn.</summary>
    public SceneObject wornMark = null!;
    /// <summary>The roulette's frame.</summary>
    public SceneObject randomGetHighLight = null!;
    public Vector3 scaleSize = new(1.2f, 1.2f, 1.2f);
    public Vector3 defaultSize = Vector3.One;
    /// <summary>The skin's name, shown where its picture could not be had.</summary>
    public UIText? nameText;
    public TabGroup tabGroup = null!;

    /// <summary>Shows the skin as owned (its picture, usable) or locked.</summary>
    public void SetLock(bool locked)
    {
        lockSkin = locked;
        itemImage.SceneObject.SetActive(!locked && itemImage.Sprite is not null);
        nameText?.SceneObject.SetActive(!locked && itemImage.Sprite is null);
        disableImage.SetActive(locked);
        toggleBt.Interactable = !locked;
    }

    /// <summary>A skin just won: shown, usable, and marked new.</summary>
    public void UnlockItem()
    {
        SetLock(false);
        NewFlash(true);
    }

    public void NewFlash(bool set)
    {
        newFlashFlg = set;
        newFlash.SetActive(set);
    }

    public void HighLight(bool set) => randomGetHighLight.SetActive(set);

    /// <summary>Springs up and settles back, in real time.</summary>
    public void Pop()
    {
        var tweens = World.Tweens;
        var point = scalePoint;
        var back = defaultSize;
        tweens.Scale(point, scaleSize, PopTime).SetEase(Ease.OutElastic).SetRealTime()
            .OnComplete(() => tweens.Scale(point, back, PopBackTime).SetRealTime());
    }

    /// <summary>An owned icon that became selected is worn (and saved as worn); switching off does nothing.</summary>
    public void OnToggleValueChanged(bool isOn)
    {
        if (!isOn) return;
        if (category == Category.Skin) SaveManager.instance!.SetSkinNo = itemNo;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        NewFlash(false);
        SkinManager.instance?.SetAllItem();
        tabGroup.ShowWorn();
    }
}
