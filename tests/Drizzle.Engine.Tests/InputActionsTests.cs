/*
 * Checks how raw keys and the left stick become a movement vector and menu steps. Each test sets
 * the device state on world.Input, runs a frame so that the actions are worked out, and then reads
 * world.Actions.
 */
using System.Numerics;
using Drizzle.Engine.Input;

namespace Drizzle.Engine.Tests;

public class InputActionsTests
{
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.S }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.Left, Key.Up }, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.D, Key.A }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Up, Key.D, Key.Right }, 0.70710677f, 0.70710677f)]
    public void KeyboardDirectionHasLengthAtMostOne(Key[] keys, float x, float y)
    {
        // Opposite keys cancel, and two keys for one direction count once: W, Up, D and Right give
        // (1, 1), scaled to length 1 as 0.7071 per axis.
        using var world = new World();
        foreach (var k in keys) world.Input.HoldKey(k, true);

        world.Run(1);
        var move = world.Actions.Move;

        Assert.Equal(x, move.X, 1e-5f);
        Assert.Equal(y, move.Y, 1e-5f);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.15f, 0.1f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0.6f, 0.8f, 1f)]
    [InlineData(1f, 1f, 1f)]
    public void StickDeadZoneStartsAtZeroAndReachesOneAtFullTilt(float x, float y, float length)
    {
        using var world = new World();
        world.Input.LeftStick = new Vector2(x, y);

        world.Run(1);
        var move = world.Actions.Move;

        // Length is rescaled from a dead zone of 0.2: 0.6 gives (0.6 - 0.2) / 0.8 = 0.5, and (1,
        // 1) is capped at 1.
        Assert.Equal(length, move.Length(), 1e-5f);
        // Skipped at zero, where normalizing would give NaN.
        if (length > 0) Assert.Equal(0f, (Vector2.Normalize(move) - Vector2.Normalize(new Vector2(x, y))).Length(), 1e-5f);
    }

    [Fact]
    public void APushOfTheLeftStickIsOneMenuStep()
    {
        using var world = new World();
        var steps = new List<(int, int)>();
        // Holding at 0.9 adds no step, while swinging from left straight to down does.
        foreach (var stick in new Vector2[] { new(0f, 0f), new(0.8f, 0.1f), new(0.9f, 0f), new(0.2f, 0f), new(-0.7f, 0f), new(0f, -0.6f) })
        {
            world.Input.LeftStick = stick;
            world.Run(1);
            steps.Add(world.Actions.NavigatePressed);
        }
        Assert.Equal([(0, 0), (1, 0), (0, 0), (0, 0), (-1, 0), (0, -1)], steps);
    }
}
