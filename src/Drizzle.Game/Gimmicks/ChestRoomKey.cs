using Common;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.Gimmicks;

/// <summary>A key standing on the stage; whatever carries the move-point role and walks into it takes it.</summary>
public sealed class ChestRoomKey : Component
{
    public const string FxTemplatePath = "Prefabs/Effect/ChestRoomKeyFx";

    public Transform? root;
    public Transform? fxPoint;
    public string fxTemplate = FxTemplatePath;

    // The chest room's window comes with the chest room; until then the key only keeps a slot for it.
    public Component? chestRoomWindow;

    protected override void OnStart()
    {
        if (fxPoint is not null && fxTemplate.Length > 0) World.Scene.Instantiate(fxTemplate, fxPoint);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(TagNames.Of(TagName.movePoint))) EnableKey(false);
    }

    public void EnableKey(bool flg) => root?.SceneObject.SetActive(flg);
}
