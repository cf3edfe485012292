using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.Templates;

/// <summary>The one interface layer: the HUD, then the title screen, the skin screen, the lucky box, the results and the coins over it, the menus over all, then the fade over everything.</summary>
internal static class CanvasTemplate
{
    public static SceneObject Build()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        DamageOverlay.Build(root);
        NameTagScreen.Build(root);
        HudScreen.Build(root);
        ScoreBoardScreen.Build(root);
        MapScreen.Build(root);
        ControlsScreen.Build(root);
        TitleScreen.Build(root);
        SkinScreen.Build(root);
        LuckyBoxScreen.Build(root);
        ResultScreen.Build(root);
        CoinScreen.Build(root);
        NoticeScreen.Build(root);
        PauseScreen.Build(root);
        SettingsScreen.Build(root);
        FadeScreen.Build(root);
        return root;
    }
}
