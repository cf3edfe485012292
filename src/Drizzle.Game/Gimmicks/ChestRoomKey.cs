using Common;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.Gimmicks;

/// <summary>A key standing on the stage; whatever carries the move-point role and walks into it takes it.</summary>
public sealed class ChestRoomKey : Component
{
    public const string FxTemplatePath = "Prefabs/Effect/ChestRoomKeyFx";

    /// <summary>A key stands on the stage of every third match, so a visit to the chest room stays a treat.</summary>
    public const int MatchesPerKey = 3;

    public Transform? root;
    public Transform? fxPoint;
    public string fxTemplate = FxTemplatePath;

    /// <summary>Counts a taken key towards the chest room; without one (a test arena) the key only hides.</summary>
    public ChestRoomWindow? chestRoomWindow;

    protected override void OnStart()
    {
        if (fxPoint is not null && fxTemplate.Length > 0) World.Scene.Instantiate(fxTemplate, fxPoint);
        chestRoomWindow ??= Utility.GetComponent<ChestRoomWindow>(TagName.UIChestRoomWindow);
        // Three keys are all a visit takes: while they are held no key stands on the stage.
        if (chestRoomWindow is not null && (ChestRoomWindow.KeysReady || !HasKey(SaveManager.instance!.PlayCount))) EnableKey(false);
    }

    /// <summary>Whether the next match, after <paramref name="played"/> matches, has a key on its stage.</summary>
    public static bool HasKey(int played) => ((long)played + 1) % MatchesPerKey == 0;

    /// <summary>Whether the key stands on the stage to be taken.</summary>
    public bool Shown => root is not null && root.SceneObject.ActiveSelf;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagNames.Of(TagName.movePoint)) || !Shown) return;
        EnableKey(false);
        chestRoomWindow?.GetKey();
    }

    public void EnableKey(bool flg) => root?.SceneObject.SetActive(flg);
}
