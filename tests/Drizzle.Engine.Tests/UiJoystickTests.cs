/*
 * Steers a VirtualJoystick with a simulated pointer and checks its Direction, its ring and the
 * stick value that reaches World.Actions. Stick builds the control over the left half of the
 * window and runs one frame, so it is laid out before a test presses. Pointer changes take effect
 * in the next Run, which is why each step sets the pointer and then runs.
 */
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

public class UiJoystickTests
{
    /// <summary>
    /// The area ends at x = 960, so this point is inside it. It is also away from the area's centre
    /// at (480, 540), where the ring is first placed, so a ring found here must have moved.
    /// </summary>
    private static readonly Vector2 Press = new(700, 600);

    // Range 100 and dead zone 0.1: pointer offsets in window pixels (y down), directions with y up.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 0f)]
    [InlineData(0f, 9f, 0f, 0f)]
    [InlineData(55f, 0f, 0.5f, 0f)]
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(0f, -100f, 0f, 1f)]
    [InlineData(-60f, 80f, -0.6f, -0.8f)]
    [InlineData(-300f, 0f, -1f, 0f)]
    public void DirectionIsZeroInsideTheDeadZoneAndOneAtFullRange(float dx, float dy, float x, float y)
    {
        using var world = new World();
        var stick = Stick(world, out _);

        // The press comes first and on its own because the stick measures the drag from the place
        // where it was pressed.
        world.Input.SetPointer(Press, true);
        world.Run(1);
        world.Input.SetPointer(Press + new Vector2(dx, dy), true);
        world.Run(1);

        // A drag of 55 is 0.55 of the range, and (0.55 - 0.1) / (1 - 0.1) = 0.5. A drag of (-60,
        // 80) has length 100, so it gives full strength with y flipped, and 300 is held to 1.
        Assert.Equal(x, stick.Direction.X, 1e-4f);
        Assert.Equal(y, stick.Direction.Y, 1e-4f);
        Assert.Equal(stick.Direction, world.Actions.VirtualStick);
        Assert.Equal(stick.Direction.Length(), world.Actions.Move.Length(), 1e-4f);
    }

    [Fact]
    public void AppearsWherePressedAndHidesOnRelease()
    {
        using var world = new World();
        var stick = Stick(world, out var ring);
        world.Run(1);
        Assert.False(ring.ActiveSelf);

        world.Input.SetPointer(Press, true);
        world.Run(2);
        Assert.True(ring.ActiveInHierarchy);
        Assert.Equal(Press, Centre(world, ring));

        world.Input.SetPointer(Press + new Vector2(80, 0), true);
        world.Run(1);
        world.Input.SetPointer(Press + new Vector2(80, 0), false);
        world.Run(1);

        Assert.False(ring.ActiveSelf);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, world.Actions.VirtualStick);
    }

    [Fact]
    public void PressOutsideTheAreaDoesNothing()
    {
        using var world = new World();
        var stick = Stick(world, out var ring);

        world.Input.SetPointer(new Vector2(1500, 600), true);
        world.Run(1);
        // Moving on with the pointer still down checks that a drag begun outside does not take
        // hold of the stick either.
        world.Input.SetPointer(new Vector2(1600, 600), true);
        world.Run(1);

        Assert.False(stick.IsHeld);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(Vector2.Zero, world.Actions.VirtualStick);
    }

    /// <summary>The left half of the window is the stick's area.</summary>
    private static VirtualJoystick Stick(World world, out SceneObject ring)
    {
        var canvas = Canvas(world);
        var area = new SceneObject("area");
        var rect = area.AddComponent<RectTransform>();
        // These anchors with a zero SizeDelta stretch the area over the left half at full height.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        // The picture is invisible but still gives the area a graphic for the pointer to hit.
        area.AddComponent<UIImage>().Color = Rendering.Color.Clear;
        ring = Element(area.Transform, "ring", Vector2.Zero, new Vector2(200, 200));
        var knob = Element(ring.Transform, "knob", Vector2.Zero, new Vector2(80, 80));
        var stick = area.AddComponent<VirtualJoystick>();
        stick.Background = ring.GetComponent<RectTransform>();
        stick.Handle = knob.GetComponent<RectTransform>();
        stick.HandleRange = 100f;
        stick.DeadZone = 0.1f;
        // The area joins the canvas last, so the joystick enters the scene with its ring, knob and
        // settings already in place.
        area.Transform.SetParent(canvas.Transform);
        world.Run(1);
        return stick;
    }
}
