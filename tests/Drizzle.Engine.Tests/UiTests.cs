/*
 * Checks the interface end to end: simulated pointer and key input goes in, and clicks, selection
 * and layout come out. The Canvas and Button helpers build small scenes in a fresh World, and each
 * button writes its name to a shared log when clicked, so the log shows both who was clicked and
 * in what order. Input takes effect when the world runs frames, and the tests run a few so that
 * both press and release are seen. Most pointer positions assume a 1920 by 1080 window, where
 * canvas units and pixels are the same size.
 */
using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Middle of a 1920 by 1080 window. A button at offset zero is 300 by 120, so it covers x 810
    /// to 1110 and y 480 to 600 around this point.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// Well outside a centred button, for presses and releases that must miss it.
    /// </summary>
    private static readonly Vector2 Corner = new(100, 100);

    /// <summary>
    /// Both halves of the click must be on the button: sliding off before release cancels it, and
    /// sliding on after pressing elsewhere does not start one.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void ButtonClicksWhenThePointerIsReleasedOverIt(bool pressOver, bool releaseOver, int clicks)
    {
        using var world = new World();
        var log = new List<string>();
        Button(world, Canvas(world).Transform, "play", Vector2.Zero, log);

        world.Input.SetPointer(pressOver ? Centre : Corner, true);
        world.Run(1);
        // The press alone must not click; only the release does.
        Assert.Empty(log);
        world.Input.SetPointer(releaseOver ? Centre : Corner, false);
        world.Run(2);

        Assert.Equal(clicks, log.Count);
    }

    /// <summary>A click quicker than a frame: the device's queue saw the press, its state at the poll is already up.</summary>
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 2, 2)]
    [InlineData(false, 1, 0)]
    public void AClickInsideOneFrameClicksOnceInThatFrame(bool over, int clicks, int expected)
    {
        using var world = new World();
        var log = new List<string>();
        Button(world, Canvas(world).Transform, "play", Vector2.Zero, log);

        // Adds presses to the queue without holding the pointer down, so the polled state below
        // already reads as released.
        for (var i = 0; i < clicks; i++) world.Input.AddPointerPress();
        world.Input.SetPointer(over ? Centre : Corner, false);
        world.Run(1);
        var inFirstFrame = log.Count;
        world.Run(3);

        // At most one click is handled in a frame. With two queued presses the first frame logs 1
        // and the later frames bring the total to 2.
        Assert.Equal(Math.Min(expected, 1), inFirstFrame);
        Assert.Equal(expected, log.Count);
    }

    [Fact]
    public void AClickInsideOneFrameOnTheAttackButtonAttacksOnceAndLetsGo()
    {
        using var world = new World();
        var obj = world.Scene.Create("attack", Canvas(world).Transform);
        obj.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<VirtualAttackButton>();

        world.Input.AddPointerPress();
        world.Input.SetPointer(Centre, false);
        world.Run(1);
        // Read straight after the first frame, because AttackPressed lasts for that frame only.
        // The press is reported although the button is neither down nor held by then.
        var first = (world.Actions.AttackPressed, world.Actions.AttackDown, button.IsHeld);
        world.Run(1);

        Assert.Equal((true, false, false), first);
        Assert.False(world.Actions.AttackPressed);
    }

    [Fact]
    public void LaterSiblingIsOnTopAndTakesTheTap()
    {
        using var world = new World();
        var log = new List<string>();
        var canvas = Canvas(world);
        Button(world, canvas.Transform, "under", Vector2.Zero, log);
        // Shifted by 50, it covers x 860 to 1160 and still overlaps the first button at x 960, so
        // both are candidates for the tap.
        Button(world, canvas.Transform, "over", new Vector2(50, 0), log);

        world.Input.TapPointer(Centre);
        world.Run(2);

        Assert.Equal(["over"], log);
    }

    /// <summary>
    /// With equal orders (5 and 5) the canvas created later wins, just as a later sibling does
    /// within one canvas.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(5, 5, "second")]
    public void HigherSortOrderCanvasWinsTheHitTest(int firstOrder, int secondOrder, string winner)
    {
        using var world = new World();
        var log = new List<string>();
        Button(world, Canvas(world, firstOrder).Transform, "first", Vector2.Zero, log);
        Button(world, Canvas(world, secondOrder).Transform, "second", Vector2.Zero, log);

        world.Input.TapPointer(Centre);
        world.Run(2);

        Assert.Equal([winner], log);
    }

    /// <summary>
    /// BlocksRaycasts decides whether the top button is hit at all, and Interactable whether a hit
    /// does anything. Blocking but not interactable swallows the tap, so nobody is clicked; without
    /// blocking the tap falls through to the bottom button whatever Interactable says.
    /// </summary>
    [Theory]
    [InlineData(true, true, "top")]
    [InlineData(false, true, "bottom")]
    [InlineData(true, false, "")]
    [InlineData(false, false, "bottom")]
    public void CanvasGroupDecidesWhetherTheTopElementTakesThePointer(bool blocksRaycasts, bool interactable, string clicked)
    {
        using var world = new World();
        var log = new List<string>();
        var canvas = Canvas(world);
        Button(world, canvas.Transform, "bottom", Vector2.Zero, log);
        var top = Button(world, canvas.Transform, "top", Vector2.Zero, log);
        var group = top.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocksRaycasts;
        group.Interactable = interactable;

        world.Input.TapPointer(Centre);
        world.Run(2);

        Assert.Equal(clicked, string.Join(",", log));
    }

    /// <summary>
    /// Nothing is selected at the start, so Enter has to pick a button itself. It takes the first
    /// navigable one and leaves it selected.
    /// </summary>
    [Theory]
    [InlineData(true, "first")]
    [InlineData(false, "second")]
    public void ConfirmClicksTheFirstNavigableButton(bool firstNavigable, string clicked)
    {
        using var world = new World();
        var log = new List<string>();
        var canvas = Canvas(world);
        Button(world, canvas.Transform, "first", new Vector2(0, 200), log).Navigable = firstNavigable;
        Button(world, canvas.Transform, "second", Vector2.Zero, log);

        world.Input.TapKey(Key.Enter);
        world.Run(3);

        Assert.Equal([clicked], log);
        Assert.Equal(clicked, world.Ui.Selected?.Name);
    }

    /// <summary>
    /// Each way of reaching a button is tried twice, first with the dialog up and then with it
    /// hidden. The second pass shows that the same input does reach the button behind once nothing
    /// bars it.
    /// </summary>
    [Theory]
    [InlineData("tap")]
    [InlineData("confirm")]
    [InlineData("navigate")]
    public void AModalDialogTakesAllInputAndLetsGoWhenHidden(string how)
    {
        using var world = new World();
        var log = new List<string>();
        var canvas = Canvas(world);
        var behind = Button(world, canvas.Transform, "behind", Vector2.Zero, log);
        var dialog = world.Scene.Create("dialog", canvas.Transform);
        dialog.AddComponent<RectTransform>().Fill();
        // Placed 300 above the centre, so a tap at the centre misses it and would hit the button
        // behind if the dialog let it through.
        Button(world, dialog.Transform, "inside", new Vector2(0, 300), log);
        world.Ui.Modal = dialog;

        void Act()
        {
            switch (how)
            {
                case "tap":
                    world.Input.TapPointer(Centre);
                    break;
                case "confirm":
                    world.Input.TapKey(Key.Enter);
                    break;
                case "navigate":
                    world.Input.TapKey(Key.Down);
                    world.Run(2);
                    world.Input.TapKey(Key.Enter);
                    break;
            }
            world.Run(3);
        }

        Act();
        Assert.DoesNotContain("behind", log);
        Assert.NotSame(behind, world.Ui.Selected);

        log.Clear();
        // Modal still refers to the dialog here; hiding it is enough to give input back.
        dialog.SetActive(false);
        // The first pass may have left a selection in the dialog, so the second starts from none.
        world.Ui.Selected = null;
        Act();
        Assert.Equal(["behind"], log);
    }

    /// <summary>
    /// The scale is the geometric mean of width / 1920 and height / 1080. For 1920 by 540 that is
    /// the square root of 1 times 0.5, about 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1920, 540, 0.70710677f)]
    public void CanvasScaleFollowsTheWindow(int width, int height, float scale)
    {
        // Written with its namespace because the Canvas helper method of this class hides the type
        // name in an expression.
        Assert.Equal(scale, Engine.UI.Canvas.ScaleFor(width, height), 1e-5f);
    }

    /// <summary>
    /// The element is placed by the same fraction of its own size as of the window, so it touches
    /// the edges without crossing them. At 1280 by 720 the scale is 2/3 and the badge about 66.7 by
    /// 33.3 pixels; anchored at (1, 1) its left edge is at about 1213.3 and its top at 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1280, 720, 0f, 0f)]
    [InlineData(1600, 1200, 1f, 1f)]
    [InlineData(1600, 1200, 0f, 1f)]
    [InlineData(2560, 1080, 1f, 0f)]
    public void ElementAnchoredToACornerLandsInThatCornerOfTheWindow(int width, int height, float anchorX, float anchorY)
    {
        using var world = new World();
        world.Ui.ScreenWidth = width;
        world.Ui.ScreenHeight = height;
        var badge = world.Scene.Create("badge", Canvas(world).Transform);
        badge.AddComponent<RectTransform>().At(new Vector2(anchorX, anchorY), Vector2.Zero, new Vector2(100, 50));
        badge.AddComponent<UIImage>();

        world.Run(1);
        var rect = world.Ui.ScreenRectOf(badge)!.Value;
        var scale = world.Ui.CanvasScale;

        Assert.Equal(100 * scale, rect.Width, 1e-3f);
        Assert.Equal(50 * scale, rect.Height, 1e-3f);
        // Window pixels run y down, so the top anchor is row 0.
        Assert.Equal(anchorX * (width - rect.Width), rect.X, 1e-3f);
        Assert.Equal((1 - anchorY) * (height - rect.Height), rect.Y, 1e-3f);
    }

    /// <summary>
    /// The host lays out after a step and the next step's input works on that layout; a step, a widget
    /// changed between steps and said so, a new window size or dialog each lay it out again.
    /// </summary>
    [Fact]
    public void TheInterfaceIsLaidOutAgainOnlyAfterAChange()
    {
        using var world = new World();
        var log = new List<string>();
        var button = Button(world, Canvas(world).Transform, "play", Vector2.Zero, log);
        var rect = button.SceneObject.GetComponent<RectTransform>()!;
        world.Run(1);

        // The frame just run leaves a layout due; asking a second time finds nothing new.
        Assert.True(world.Ui.LayoutIfChanged());
        Assert.False(world.Ui.LayoutIfChanged());
        // Moved without a word: the layout stands (and still shows where it was).
        var before = world.Ui.ScreenRectOf(button.SceneObject);
        rect.AnchoredPosition = new Vector2(600, 0);
        Assert.False(world.Ui.LayoutIfChanged());
        Assert.Equal(before, world.Ui.ScreenRectOf(button.SceneObject));

        // Setting a property does not announce itself, so whoever moves a widget between steps has
        // to call this for the move to show.
        world.Ui.MarkChanged();
        Assert.True(world.Ui.LayoutIfChanged());
        Assert.NotEqual(before, world.Ui.ScreenRectOf(button.SceneObject));

        world.Ui.ScreenWidth = 1280;
        world.Ui.ScreenHeight = 720;
        Assert.True(world.Ui.LayoutIfChanged());
        world.Ui.Modal = button.SceneObject;
        Assert.True(world.Ui.LayoutIfChanged());
        Assert.False(world.Ui.LayoutIfChanged());

        // A step changes anything: a tap on the button where it now stands clicks it.
        world.Ui.ScreenWidth = 1920;
        world.Ui.ScreenHeight = 1080;
        world.Ui.Modal = null;
        world.Run(1);
        Assert.True(world.Ui.LayoutIfChanged());
        world.Input.TapPointer(Centre + new Vector2(600, 0));
        world.Run(2);
        Assert.Equal(["play"], log);
    }

    private static SceneObject Canvas(World world, int sortOrder = 0)
    {
        var obj = world.Scene.Create("canvas");
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>
    /// Makes a centred button, moved by offset, that logs its own name when clicked. It needs the
    /// image as well as the button, so that it has something for the pointer to hit.
    /// </summary>
    private static UIButton Button(World world, Transform parent, string name, Vector2 offset, List<string> log)
    {
        var obj = world.Scene.Create(name, parent);
        obj.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), offset, new Vector2(300, 120));
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        button.AddListener(() => log.Add(name));
        return button;
    }
}
