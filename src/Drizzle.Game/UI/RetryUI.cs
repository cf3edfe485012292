using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;

namespace Drizzle.Game.UI;

/// <summary>The pause menu's retry button, switched off while the level changes.</summary>
public sealed class RetryUI : Component
{
    public UIButton? retryButton;

    private bool _spawned;

    public void ChangeBtInteractable(bool set) => retryButton!.Interactable = set;

    protected override void OnUpdate()
    {
        // Off for a change of level only: the next match can be retried again.
        var spawned = GameManager.instance?.SpawnFlg ?? false;
        if (spawned && !_spawned) ChangeBtInteractable(true);
        _spawned = spawned;
    }
}
