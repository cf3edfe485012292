using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;
using static Drizzle.Game.Templates.UiKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The touch controls of a match: a stick that appears wherever the left part of the screen is pressed,
/// and a round attack button at the bottom right. Both only while a match runs.
/// </summary>
internal static class ControlsScreen
{
    /// <summary>Share of the screen's width the stick listens on, from the left edge.</summary>
    public const float StickAreaWidth = 0.45f;

    /// <summary>Top of the stick's area as a share of the height: below the counters and the score board.</summary>
    public const float StickAreaTop = 0.72f;

    public static void Build(SceneObject canvas)
    {
        var holder = Fill(canvas, "ControlsUI");
        var controls = holder.AddComponent<ControlsUI>();
        var root = Fill(holder, "Controls");
        controls.controlsRoot = root;
        controls.joystick = BuildStick(root);
        controls.attackButton = BuildAttackButton(root);
        root.SetActive(false);
    }

    private static VirtualJoystick BuildStick(SceneObject root)
    {
        var area = Fill(root, "StickArea");
        var rect = Rect(area);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(StickAreaWidth, StickAreaTop);
        // A clear image so the area takes the pointer.
        var pad = area.AddComponent<UIImage>();
        pad.Color = EngineColor.Clear;
        pad.RaycastTarget = true;
        var stick = area.AddComponent<VirtualJoystick>();
        stick.NormalColor = EngineColor.White;
        stick.HighlightedColor = EngineColor.White;
        stick.PressedColor = EngineColor.White;
        stick.HandleRange = 100f;

        var ring = Centered(area, "Base", Center, Vector2.Zero, new Vector2(260, 260));
        Circle(ring, Palette.White.WithAlpha(0.22f), 7, Palette.Ink.WithAlpha(0.7f));
        var inner = Centered(ring, "Inner", Center, Vector2.Zero, new Vector2(150, 150));
        Circle(inner, EngineColor.Clear, 4, Palette.White.WithAlpha(0.55f));
        var knob = Centered(ring, "Handle", Center, Vector2.Zero, new Vector2(120, 120));
        var face = Circle(knob, Palette.White, 7, Palette.Ink, 8);
        face.BottomColor = Palette.Cream;
        var dot = Centered(knob, "Dot", Center, Vector2.Zero, new Vector2(40, 40));
        Circle(dot, Palette.Sky, 4, Palette.Ink);
        stick.Background = Rect(ring);
        stick.Handle = Rect(knob);
        return stick;
    }

    private static VirtualAttackButton BuildAttackButton(SceneObject root)
    {
        var button = Centered(root, "AttackButton", new Vector2(1f, 0f), new Vector2(-230, 250), new Vector2(250, 250));
        var face = Circle(button, Palette.Sky, 8, Palette.Ink, 10);
        face.BottomColor = Palette.SkyDeep;
        face.RaycastTarget = true;
        var attack = button.AddComponent<VirtualAttackButton>();
        attack.PressedColor = new EngineColor(0.82f, 0.82f, 0.82f);
        BuildUmbrellaGlyph(button);

        var hintObj = Centered(button, "Hint", Center, new Vector2(0, -62), new Vector2(220, 60));
        Label(hintObj, "SPRAY", 40, Palette.White, 7, Palette.Ink);

        var keyObj = Centered(button, "KeyHint", Bottom, new Vector2(0, -34), new Vector2(150, 54));
        Panel(keyObj, Palette.White, 27, 5, Palette.Ink, 5);
        Label(Fill(keyObj, "Text"), "SPACE", 30, Palette.Ink);
        return attack;
    }

    /// <summary>An open umbrella with drops flying off it: shaft and hook behind a half-round canopy.</summary>
    private static void BuildUmbrellaGlyph(SceneObject button)
    {
        var glyph = Centered(button, "Umbrella", Center, new Vector2(0, 28), new Vector2(150, 130));
        var shaft = Centered(glyph, "Shaft", Center, new Vector2(0, -22), new Vector2(12, 70));
        Panel(shaft, Palette.Ink, 6);
        var hook = Centered(glyph, "Hook", Center, new Vector2(-10, -54), new Vector2(32, 14));
        Panel(hook, Palette.Ink, 7);
        var tip = Centered(glyph, "Tip", Center, new Vector2(0, 62), new Vector2(14, 18));
        Panel(tip, Palette.Ink, 6);
        // The canopy is the top half of a circle, clipped by a mask over that half.
        var canopy = Centered(glyph, "Canopy", Center, new Vector2(0, 22), new Vector2(150, 72));
        canopy.AddComponent<RectMask>();
        var dome = Centered(canopy, "Dome", Bottom, new Vector2(0, 4), new Vector2(136, 128));
        Circle(dome, Palette.White, 6, Palette.Ink);
        var band = Centered(canopy, "Band", Bottom, new Vector2(0, 2), new Vector2(136, 8));
        Panel(band, Palette.Ink, 4);
        // Drops flung off the rim: the splash of the spin.
        Drop(glyph, "Drop1", new Vector2(-86, 30));
        Drop(glyph, "Drop2", new Vector2(86, 30));
        Drop(glyph, "Drop3", new Vector2(48, 64));
    }

    private static void Drop(SceneObject glyph, string name, Vector2 at)
    {
        var drop = Centered(glyph, name, Center, at, new Vector2(22, 28));
        Circle(drop, Palette.Aqua, 4, Palette.Ink);
    }
}

/// <summary>Shows the touch controls while a match runs (from the countdown to the end) and hides them otherwise.</summary>
public sealed class ControlsUI : Component
{
    public SceneObject? controlsRoot;
    public VirtualJoystick? joystick;
    public VirtualAttackButton? attackButton;

    /// <summary>Whether the controls are up.</summary>
    public bool Shown => controlsRoot is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        var show = gm is not null && gm.SpawnFlg && !gm.EndFlg;
        // Hiding releases a held stick or button, so nothing runs on after the match.
        if (controlsRoot is not null && controlsRoot.ActiveSelf != show) controlsRoot.SetActive(show);
    }
}
