/*
 * Checks that a delayed call fires once, on the exact frame, at 60 frames per second and whatever
 * the time scale.
 */
namespace Drizzle.Engine.Tests;

public class DelayedCallTests
{
    [Theory]
    [InlineData(4f, 240, 0f)]
    [InlineData(4f, 240, 1f)]
    [InlineData(4f, 240, 2f)]
    [InlineData(0.5f, 30, 0f)]
    [InlineData(2.5f, 150, 0.5f)]
    [InlineData(1f / 60f, 1, 0f)]
    public void FiresExactlyOnTheFrameItsRealDelayRunsOut(float seconds, int frame, float timeScale)
    {
        using var world = new World();
        world.Time.TimeScale = timeScale;
        var calls = 0;
        world.Tweens.DelayedCall(seconds, () => calls++);

        // For 0.5 seconds, 29 frames pass silently and the 30th makes the call.
        world.Run(frame - 1);
        Assert.Equal(0, calls);
        world.Run(1);
        Assert.Equal(1, calls);
        world.Run(120);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CallMadeInsideACallWaitsItsOwnDelay()
    {
        using var world = new World();
        var frames = new List<long>();
        world.Tweens.DelayedCall(0.5f, () =>
        {
            frames.Add(world.Time.FrameCount);
            world.Tweens.DelayedCall(0.5f, () => frames.Add(world.Time.FrameCount));
        });

        world.Run(120);

        // Frames count from 0, so the 30th is 29. The inner delay starts there and ends 30 frames
        // later, at 59.
        Assert.Equal([29L, 59L], frames);
    }
}
