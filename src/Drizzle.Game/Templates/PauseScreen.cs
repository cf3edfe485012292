/*
 * Builds the pause menu and wires it to two components on one holder: PauseUI handles the clicks,
 * while RetryUI only receives a reference to the retry button.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Scene;
using Drizzle.Game.UI;
using ParameterName;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The pause menu over a held match: resume, retry, settings, title, quit.</summary>
internal static class PauseScreen
{
    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "PauseUI");
        holder.Tag = TagNames.Of(TagName.UIRetry);
        var pause = holder.AddComponent<PauseUI>();
        var retry = holder.AddComponent<RetryUI>();

        var (root, card) = MenuKit.Dialog(holder, "Menu", new Vector2(700, 840), "PAUSED", Palette.Sky);
        pause.menuRoot = root;
        // The buttons stand 132 apart, from 215 down to -313, so a height of 112 leaves gaps of
        // 20.
        var size = new Vector2(540, 112);
        pause.resumeButton = MenuKit.Button(card, "ResumeButton", new Vector2(0, 215), size, "RESUME", Palette.Mint, pause.Resume);
        retry.retryButton = MenuKit.Button(card, "RetryButton", new Vector2(0, 83), size, "RETRY", Palette.Sky, pause.Retry);
        pause.settingsButton = MenuKit.Button(card, "SettingsButton", new Vector2(0, -49), size, "SETTINGS", Palette.Tangerine, pause.Settings);
        // The title and quit buttons aren't stored in a field; their click handlers are their only
        // link to PauseUI.
        MenuKit.Button(card, "TitleButton", new Vector2(0, -181), size, "TITLE", Palette.Lilac, pause.Title);
        MenuKit.Button(card, "QuitButton", new Vector2(0, -313), size, "QUIT", Palette.Berry, pause.Quit);

        // Hangs from the root, not the card, so it lies outside the dialog's box.
        MenuKit.Hint(root, "Esc / Start  Resume     \u2022     Arrows / D-pad  Choose     \u2022     Enter / A  Press");
    }
}
