using Common;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>The testers' panel: F3 shows and hides it; it exists only in a game started with --debug.</summary>
public sealed class DebugUI : Component
{
    public const Key ToggleKey = Key.F3;

    public SceneObject DebugRoot = null!;
    public UIToggle autoMoveToggle = null!;
    public StartUI? startUI;
    public CoinUI? coinUI;

    protected override void OnCreate() => startUI = Utility.GetComponent<StartUI>(TagName.UIStart);

    protected override void OnStart() => coinUI ??= Utility.GetComponent<CoinUI>(TagName.UICoin);

    protected override void OnUpdate()
    {
        if (World.Input.WasPressed(ToggleKey)) ChangeDebugActive();
    }

    public void ChangeDebugActive() => DebugRoot.SetActive(!DebugRoot.ActiveSelf);

    public void ChangeAutoMove() => GameManager.instance!.AutoMoveFlg = autoMoveToggle.IsOn;

    public void ButtonStageUp() => StageStep(1);

    /// <summary>Level 1 is the lowest; pressed there it still rebuilds the stage.</summary>
    public void ButtonStageDown() => StageStep(-1);

    private void StageStep(int step)
    {
        var gm = GameManager.instance!;
        var save = SaveManager.instance!;
        gm.currentStage = Math.Max(1, gm.currentStage + step);
        save.CurrentStage = gm.currentStage;
        startUI!.SetLevelText(save.CurrentStage);
        gm.ResetGame();
    }

    public void AddStarButton(int value)
    {
        SaveManager.instance!.PossessedCoin += value;
        coinUI?.UpdateCoin(SaveManager.instance.PossessedCoin);
    }

    /// <summary>Normal and double speed swap; a game standing still (a result, a hint) stays still.</summary>
    public void ButtonDoubleSpeed()
    {
        var time = Time;
        if (time.TimeScale == 1f) time.TimeScale = 2f;
        else if (time.TimeScale == 2f) time.TimeScale = 1f;
    }

    public void ButtonLevelReset()
    {
        var save = SaveManager.instance!;
        save.SizeUpLevel = 1;
        save.HealthLevel = 1;
        startUI!.SetStatus();
    }

    public void ButtonResetCoin()
    {
        SaveManager.instance!.PossessedCoin = 0;
        coinUI?.UpdateCoin(0);
    }

    public void ButtonClearPaint() => PaintTarget.ClearAllPaint();

    public void ButtonResetGame() => GameManager.instance!.ResetGame();

    /// <summary>A visit of the chest room at once, without keys or the invitation.</summary>
    public void ButtonChestRoom() => Utility.GetComponent<ChestRoomWindow>(TagName.UIChestRoomWindow)?.ContextOpenChestRoom();
}
