using Drizzle.Game.Characters;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class SkinShopTests
{
    [Fact]
    public void Probe()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        var skin = game.Find<SkinUI>(TagName.UISkin);
        Assert.NotNull(skin.skinTab.setAtlas);
        Assert.Equal(5, skin.skinTab.scrollSnap.PageCount);
    }
}
