using Drizzle.Engine.UI;
using Drizzle.Game.Progression;

namespace Drizzle.Game.Tests;

public sealed class AutopilotTests
{
    [Fact]
    public void AutopilotStartsTheMatchFromTheTitleScreenHalfASecondAfterItIsIn()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.StepUntil(() => game.TitleIn, 2f);
        game.StepSeconds(0.4f);
        Assert.False(game.Gm.SpawnFlg);

        game.StepSeconds(0.2f);
        Assert.True(game.Gm.SpawnFlg);
        Assert.Equal((int)StartUI.State.Out, game.Start.animator.CurrentState);
        game.StepSeconds(4f);
        Assert.True(game.Gm.StartFlg);
    }

    [Fact]
    public void AutopilotPressesThroughTheInterfaceSoADisabledButtonStopsIt()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.StepUntil(() => game.TitleIn, 2f);
        var button = game.Start.animator.SceneObject.FindChild("StartButton")!.GetComponent<UIButton>()!;
        button.Interactable = false;

        game.StepSeconds(2f);
        Assert.False(game.Gm.SpawnFlg);

        button.Interactable = true;
        game.StepSeconds(1f);
        Assert.True(game.Gm.SpawnFlg);
    }

    [Fact]
    public void WithoutAutopilotTheTitleScreenWaits()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn, 2f);
        game.StepSeconds(3f);
        Assert.False(game.Gm.SpawnFlg);
    }
}
