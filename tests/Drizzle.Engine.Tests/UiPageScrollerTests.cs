/*
 * Drives a three-page PageScroller through simulated pointer, keyboard and gamepad input and
 * checks where it comes to rest. Each test gets its own World and calls the Scroller helper, which
 * builds the canvas, pages and indicator dots and returns a list that collects PageChanged values.
 * Input is queued on the world and takes effect only as frames run, so each action is followed by
 * a Run before anything is asserted. Positions are in window pixels, while ScrollPosition counts
 * in pages.
 */
using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

public class UiPageScrollerTests
{
    /// <summary>
    /// The scroller is made this wide, so the drag distances in the tests divide by it to give
    /// pages.
    /// </summary>
    private const float PageWidth = 500f;

    // Drags are slow and end at rest, so only the distance decides.
    [Theory]
    [InlineData(-100f, 0)]
    [InlineData(-240f, 0)]
    [InlineData(-260f, 1)]
    [InlineData(-800f, 2)]
    [InlineData(-2000f, 2)]
    [InlineData(300f, 0)]
    public void SnapsToTheNearestPageAfterADrag(float dragX, int page)
    {
        using var world = new World();
        var (scroller, pages, _) = Scroller(world);
        var start = Centre(world, scroller.SceneObject);

        Drag(world, start, start + new Vector2(dragX, 0), frames: 40);
        // Leaves time for the snap to finish, since the position is compared to within 1e-4 of a
        // page.
        world.Run(60);

        Assert.Equal(page, scroller.CurrentPage);
        Assert.Equal(page, scroller.ScrollPosition, 1e-4f);
        // The page now fills the window of the scroller.
        Assert.Equal(world.Ui.ScreenRectOf(scroller.SceneObject)!.Value.X, world.Ui.ScreenRectOf(pages[page])!.Value.X, 0.01f);
    }

    [Fact]
    public void ADragThatStartsOnAButtonOfAPageTurnsThePageAndDoesNotClick()
    {
        using var world = new World();
        var (scroller, pages, _) = Scroller(world);
        var clicks = 0;
        var button = Element(pages[0].Transform, "button", Vector2.Zero, new Vector2(120, 60));
        button.AddComponent<UIButton>().AddListener(() => clicks++);
        // The new button needs a frame before its place on screen can be asked for.
        world.Run(1);
        var at = Centre(world, button);

        // 400 of 500 pixels is 0.8 of a page, enough to turn to page 1.
        Drag(world, at, at + new Vector2(-400, 0));
        world.Run(60);
        Assert.Equal(1, scroller.CurrentPage);
        Assert.Equal(0, clicks);

        // Back on page 0 a plain tap must click, which shows that the drag suppressed the click
        // and that the button was not simply dead.
        scroller.GoToPage(0, animate: false);
        world.Run(1);
        Tap(world, Centre(world, button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void KeysDoNotReachButtonsOnPagesOutOfSight()
    {
        using var world = new World();
        var (scroller, pages, _) = Scroller(world);
        var buttons = new UIButton[pages.Length];
        for (var i = 0; i < pages.Length; i++)
            buttons[i] = Element(pages[i].Transform, "button" + i, Vector2.Zero, new Vector2(120, 60)).AddComponent<UIButton>();
        world.Run(1);
        world.Ui.Selected = buttons[0];

        world.Input.TapKey(Key.Right);
        world.Run(2);
        // The button on page 1 lies to the right, but outside the scroller's window, so the key
        // finds nothing to move to.
        Assert.Same(buttons[0], world.Ui.Selected);

        // Paging away drops the selection that went out of sight with its page.
        scroller.GoToPage(1, animate: false);
        world.Run(2);
        Assert.Null(world.Ui.Selected);
    }

    /// <summary>
    /// The last number counts PageChanged events, not presses. "R R R" turns 0 to 1 to 2 and the
    /// third press does nothing, so it gives 2; "L" on the first page gives none; "R L" ends where
    /// it began but still counts 2.
    /// </summary>
    [Theory]
    [InlineData("R", 1, 1)]
    [InlineData("R R R", 2, 2)]
    [InlineData("L", 0, 0)]
    [InlineData("R L", 0, 2)]
    [InlineData("RB RB", 2, 2)]
    [InlineData("PgDn LB", 0, 2)]
    public void KeysAndShouldersTurnPages(string presses, int page, int changes)
    {
        using var world = new World();
        var (scroller, _, log) = Scroller(world);
        // Keys go to the selected element, so the scroller has to hold the selection first.
        world.Ui.Selected = scroller;

        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "R": world.Input.TapKey(Key.Right); break;
                case "L": world.Input.TapKey(Key.Left); break;
                case "PgDn": world.Input.TapKey(Key.PageDown); break;
                default:
                    var button = press == "RB" ? GamepadButton.RightShoulder : GamepadButton.LeftShoulder;
                    // A gamepad button keeps its state until it is set again, so it is held for
                    // one frame and then let go; otherwise a second "RB" would not be a new press.
                    world.Input.SetGamepadButton(button, true);
                    world.Run(1);
                    world.Input.SetGamepadButton(button, false);
                    break;
            }
            // Lets the page turn settle before the next press.
            world.Run(30);
        }

        Assert.Equal(page, scroller.CurrentPage);
        Assert.Equal(page, scroller.ScrollPosition, 1e-4f);
        Assert.Equal(changes, log.Count);
        Assert.Same(scroller, world.Ui.Selected);
    }

    [Fact]
    public void DotsFollowTheCurrentPage()
    {
        using var world = new World();
        var (scroller, _, _) = Scroller(world);

        scroller.GoToPage(2, animate: false);
        world.Run(1);

        // The dots are children of the indicator area in the order they were added, so index i
        // belongs to page i.
        var dots = scroller.IndicatorArea!.Transform.Children;
        for (var i = 0; i < dots.Count; i++)
        {
            var alpha = dots[i].SceneObject.GetComponent<UIImage>()!.Color.a;
            Assert.Equal(i == 2 ? scroller.IndicatorOnColor.a : scroller.IndicatorOffColor.a, alpha, 1e-5f);
        }
        Assert.True(Centre(world, dots[0].SceneObject).X < Centre(world, dots[2].SceneObject).X);
    }

    /// <summary>
    /// Builds the scroller with three pages and one dot for each, and runs two frames so that
    /// everything has a place on screen before a test asks for it.
    /// </summary>
    private static (PageScroller scroller, SceneObject[] pages, List<int> changes) Scroller(World world)
    {
        var canvas = Canvas(world);
        var obj = Element(canvas.Transform, "scroller", Vector2.Zero, new Vector2(PageWidth, 300));
        var scroller = obj.AddComponent<PageScroller>();
        scroller.IndicatorArea = Element(canvas.Transform, "dots", new Vector2(0, -200), new Vector2(200, 30), hittable: false);
        var pages = new SceneObject[3];
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = new SceneObject("page" + i);
            // The page's own image does not take the pointer, so it cannot stand between a press
            // and the scroller.
            pages[i].AddComponent<UIImage>().RaycastTarget = false;
            scroller.AddPage(pages[i]);
            var dot = new SceneObject("dot" + i);
            dot.AddComponent<RectTransform>().SizeDelta = new Vector2(20, 20);
            dot.AddComponent<UIImage>();
            scroller.AddIndicator(dot);
        }
        var changes = new List<int>();
        // Subscribed after the pages are added, so the list leaves out anything raised while
        // adding them.
        scroller.PageChanged += changes.Add;
        world.Run(2);
        return (scroller, pages, changes);
    }
}
