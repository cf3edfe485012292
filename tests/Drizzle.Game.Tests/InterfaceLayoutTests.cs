namespace Drizzle.Game.Tests;

public sealed class InterfaceLayoutTests
{
    /// <summary>
    /// Through the title, a short match with its name tags, board and clock, the results and the prize, the
    /// layout that keeps unchanged branches draws and places everything as a layout from nothing would.
    /// </summary>
    [Fact]
    public void ThroughAWholeRoundTheKeptLayoutIsTheFreshOne()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.Gm.gameTime = 8f;
        var ui = game.World.Ui;
        var compared = 0;
        var inPlay = false;
        for (var frame = 0; frame < 60 * 40 && !(inPlay && game.TitleIn); frame++)
        {
            game.Step();
            inPlay |= game.Gm.StartFlg;
            // Nine kept layouts in a row, then the check.
            if (frame % 10 != 9) continue;
            ui.LayoutIfChanged();
            var kept = Snapshot(game);
            ui.ScreenWidth += 1f;
            ui.Layout();
            ui.ScreenWidth -= 1f;
            ui.Layout();
            Assert.Equal(Snapshot(game), kept);
            compared++;
        }
        Assert.True(inPlay && game.TitleIn, "The round did not get back to the title.");
        Assert.True(compared > 100);
    }

    private static string Snapshot(GameWorld game)
    {
        var ui = game.World.Ui;
        var lines = new List<string>();
        foreach (var item in ui.DrawItems) lines.Add($"{item.Graphic.SceneObject.Name} {item}");
        foreach (var s in ui.Selectables) lines.Add($"{s.SceneObject.Name} {s.ScreenRect} {s.IsInteractableInHierarchy} {s.IsVisibleThroughMasks}");
        return string.Join('\n', lines);
    }
}
