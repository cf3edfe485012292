/*
 * Checks how a CanvasGroup acts on the elements beneath it: Interactable decides whether widgets
 * react to input, and Alpha scales how strongly pictures are drawn. Each test builds a canvas with
 * the UiFixture helpers, runs a frame so that there is a layout, then sends input or reads the
 * draw list. Add turns a widget name into a component and a probe for its reaction, which lets one
 * theory cover several kinds of widget.
 */
using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

public class UiCanvasGroupTests
{
    [Theory]
    [InlineData("button", true, false, true)]
    [InlineData("button", false, false, false)]
    [InlineData("button", false, true, false)]
    [InlineData("toggle", true, false, true)]
    [InlineData("toggle", false, false, false)]
    [InlineData("toggle", false, true, false)]
    [InlineData("field", true, false, true)]
    [InlineData("field", false, false, false)]
    [InlineData("field", false, true, false)]
    [InlineData("attack", false, false, false)]
    public void AGroupThatIsNotInteractableLocksEveryWidgetBelowIt(string widget, bool interactable, bool byKeys, bool reacts)
    {
        using var world = new World();
        var canvas = Canvas(world);
        // The group sits two levels above the widget: its lock reaches all the way down.
        var panel = Element(canvas.Transform, "panel", Vector2.Zero, new Vector2(800, 600), hittable: false);
        panel.AddComponent<CanvasGroup>().Interactable = interactable;
        var inner = Element(panel.Transform, "inner", Vector2.Zero, new Vector2(600, 400), hittable: false);
        var obj = Element(inner.Transform, widget, Vector2.Zero, new Vector2(300, 120));
        var reacted = Add(obj, widget);
        world.Run(1);

        // The Enter rows are locked ones and expect no reaction; the pointer rows cover both the
        // open and the locked group.
        if (byKeys)
        {
            world.Input.TapKey(Key.Enter);
            world.Run(2);
        }
        else Tap(world, Centre(world, obj));

        Assert.Equal(reacts, reacted());
    }

    [Theory]
    // A clear fill with an outline (a ring) fades with its groups like any other picture.
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void NestedGroupFadesMultiplyIntoEveryDrawnItem(float fillAlpha, float innerAlpha)
    {
        using var world = new World();
        var canvas = Canvas(world);
        var panel = Element(canvas.Transform, "panel", Vector2.Zero, new Vector2(800, 600), hittable: false);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Element(panel.Transform, "inner", Vector2.Zero, new Vector2(600, 400), hittable: false);
        inner.AddComponent<CanvasGroup>().Alpha = innerAlpha;
        var ring = Element(inner.Transform, "ring", Vector2.Zero, new Vector2(100, 100));
        var image = ring.GetComponent<UIImage>()!;
        image.Color = new Color(1f, 0.8f, 0f, fillAlpha);
        // The outline keeps the picture in the draw list even when its fill alpha is 0, which the
        // Assert.Single below depends on.
        image.OutlineWidth = 6f;
        world.Run(1);

        var item = Assert.Single(world.Ui.DrawItems, i => i.Graphic == image);
        // With 0.5 for both parameters the fade is 0.5 * 0.5 = 0.25, and the colour's alpha is the
        // fill's 0.5 times that, 0.125.
        Assert.Equal(0.5f * innerAlpha, item.Fade, 5);
        Assert.Equal(fillAlpha * 0.5f * innerAlpha, item.Color.a, 5);
    }

    [Fact]
    public void UnlockingTheGroupBringsTheButtonBack()
    {
        using var world = new World();
        var canvas = Canvas(world);
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var obj = Element(canvas.Transform, "button", Vector2.Zero, new Vector2(300, 120));
        var clicks = 0;
        obj.AddComponent<UIButton>().AddListener(() => clicks++);
        world.Run(1);

        Tap(world, Centre(world, obj));
        // Tap runs two frames, so the locked tap is over before the group opens. A total of 1 then
        // means that only the second tap counted.
        group.Interactable = true;
        Tap(world, Centre(world, obj));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The returned probe reads live state through captured variables, so it must be called after
    /// the input frames have run.
    /// </summary>
    private static Func<bool> Add(SceneObject obj, string widget)
    {
        switch (widget)
        {
            case "button":
                var clicked = false;
                obj.AddComponent<UIButton>().AddListener(() => clicked = true);
                return () => clicked;
            case "toggle":
                var toggle = obj.AddComponent<UIToggle>();
                return () => toggle.IsOn;
            case "field":
                var field = obj.AddComponent<UIInputField>();
                return () => field.IsFocused;
            default:
                var attack = obj.AddComponent<VirtualAttackButton>();
                var pressed = false;
                attack.Pressed += () => pressed = true;
                // Either sign counts as a reaction, so a locked attack button must neither raise
                // its event nor set the action. The object must be in a world by the time this is
                // called.
                return () => pressed || obj.World!.Actions.VirtualAttack;
        }
    }
}
