using Drizzle.Engine.Scene;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;

namespace Drizzle.Game.UI;

/// <summary>The name tags, one per participant slot (index = participant number), moved after every update.</summary>
public sealed class NameUI : Component
{
    public List<NameRoot> nameRoots = [];
    public RainColorSettings rainColorSettings = null!;

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        AllEnable(false);
    }

    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.spawnFlg) return;
        var count = Math.Min(gm.spawnPlayerCount, nameRoots.Count);
        if (count == 0) return;

        var player = gm.GetPlayerStatus();
        nameRoots[0].SetPosition(player.Transform.Position);
        nameRoots[0].SetDebugHp(player.Hp);
        for (var i = 1; i < count; i++)
        {
            var rival = gm.GetEnemyPlayer(i - 1);
            nameRoots[i].SetPosition(rival.Transform.Position);
            nameRoots[i].SetDebugHp(rival.Hp);
        }
    }

    /// <summary>Names and colours of this match's participants.</summary>
    public void SetName()
    {
        var players = ScoreManager.instance!.BasePlayerList;
        var count = Math.Min(GameManager.instance?.spawnPlayerCount ?? players.Count, players.Count);
        for (var i = 0; i < count; i++)
        {
            var status = players[i];
            nameRoots[i].SetName(status.name, rainColorSettings.StageColorList[status.colorNo].Color);
        }
    }

    public void AllEnable(bool flg)
    {
        // Slots beyond this match's participants have nobody to follow, so they stay hidden.
        var count = GameManager.instance?.spawnPlayerCount ?? nameRoots.Count;
        for (var i = 0; i < nameRoots.Count; i++) nameRoots[i].SceneObject.SetActive(flg && i < count);
    }

    public void DisableUI(int num) => nameRoots[num].SceneObject.SetActive(false);
}
