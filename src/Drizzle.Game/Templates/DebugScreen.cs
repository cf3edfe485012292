/*
 * Builds the debug canvas in code and returns its root. Build makes a full-size holder that
 * carries the DebugUI component, then a panel under it with a title, the toggle from AutoMove and
 * a two-column grid of buttons. The controls call straight into that one DebugUI, so it has to
 * exist before they are wired.
 */
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>The testers' panel on a layer over everything; hidden until F3.</summary>
internal static class DebugScreen
{
    /// <summary>
    /// The tint shared by the buttons and the toggle for highlighted and selected; its channels lie
    /// above 1, past plain white.
    /// </summary>
    private static readonly EngineColor Lit = new(1.12f, 1.12f, 1.12f);

    public static SceneObject Build()
    {
        var root = new SceneObject("DebugCanvas");
        root.AddComponent<Canvas>().SortOrder = 2;
        var holder = Fill(root, "DebugUI");
        var debug = holder.AddComponent<DebugUI>();

        var panel = At(holder, "Panel", Left, new Vector2(30, 0), new Vector2(560, 760));
        // The backing takes raycasts itself, so a tap between two buttons lands on the panel.
        Panel(panel, Palette.Ink.WithAlpha(0.9f), 28, 5, Palette.Sun, 8).RaycastTarget = true;
        Label(At(panel, "Title", Top, new Vector2(0, -14), new Vector2(520, 56)), "DEBUG  (F3)", 40, Palette.Sun);

        debug.autoMoveToggle = AutoMove(panel, debug);
        (string label, Action press)[] buttons =
        [
            ("STAGE +1", debug.ButtonStageUp), ("STAGE -1", debug.ButtonStageDown),
            ("+100 COINS", () => debug.AddStarButton(100)), ("COINS 0", debug.ButtonResetCoin),
            ("LEVELS 1", debug.ButtonLevelReset), ("SPEED x2", debug.ButtonDoubleSpeed),
            ("CLEAR PAINT", debug.ButtonClearPaint), ("RESET GAME", debug.ButtonResetGame),
            ("CHEST ROOM", debug.ButtonChestRoom),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, press) = buttons[i];
            // Columns step by 264 (248 wide plus a 16 gap), rows by 112 (96 plus 16). The ninth
            // button, i = 8, sits at x 24, y -618 and ends at -714, inside the 760 high panel; a
            // sixth row would overrun it.
            var obj = At(panel, label, TopLeft, new Vector2(24 + (i % 2 * 264), -170 - (i / 2 * 112)), new Vector2(248, 96));
            var face = Panel(obj, Palette.Sky, 24, 4, Palette.White);
            face.BottomColor = Palette.SkyDeep;
            face.RaycastTarget = true;
            Label(Fill(obj, "Text"), label, 32, Palette.White, 4, Palette.Ink).AutoSize = true;
            var button = obj.AddComponent<UIButton>();
            button.TargetGraphic = face;
            button.HighlightedColor = Lit;
            button.SelectedColor = Lit;
            button.AddListener(press);
        }

        debug.DebugRoot = panel;
        // Only the panel is switched off. DebugUI sits on the holder above it, so its own object
        // stays active and can show the panel again through DebugRoot.
        panel.SetActive(false);
        return root;
    }

    private static UIToggle AutoMove(SceneObject panel, DebugUI debug)
    {
        var obj = At(panel, "AutoMove", TopLeft, new Vector2(24, -80), new Vector2(512, 76));
        var face = Panel(obj, Palette.InkPanel, 24, 4, Palette.White);
        face.RaycastTarget = true;
        var box = Centered(obj, "Box", Left, new Vector2(44, 0), new Vector2(48, 48));
        Panel(box, Palette.White, 10, 4, Palette.Ink);
        var tick = Panel(Centered(box, "Tick", Center, Vector2.Zero, new Vector2(28, 28)), Palette.Mint, 6);
        Label(At(obj, "Text", Left, new Vector2(90, 0), new Vector2(400, 60)), "AUTO MOVE", 34, Palette.White, align: TextAlign.MiddleLeft);
        var toggle = obj.AddComponent<UIToggle>();
        toggle.TargetGraphic = face;
        toggle.Checkmark = tick;
        toggle.HighlightedColor = Lit;
        toggle.SelectedColor = Lit;
        // The event's new value is dropped; DebugUI holds the toggle itself through
        // autoMoveToggle.
        toggle.ValueChanged += _ => debug.ChangeAutoMove();
        return toggle;
    }
}
