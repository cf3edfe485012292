/*
 * Checks when a saved window still overlaps a monitor enough to be grabbed, in both directions.
 */
namespace Drizzle.Engine.Tests;

public class WindowPlacementTests
{
    private static readonly WindowPlacement Monitor = new(0, 0, 1920, 1080);

    /// <summary>
    /// The window is 900 by 600 and needs 100 pixels on the monitor each way. At x 1820 exactly 100
    /// remain and at 1821 only 99; at x -800 the right edge is at 100, at -801 it is at 99.
    /// </summary>
    [Theory]
    [InlineData(200, 150, true)]
    [InlineData(1900, 150, false)]
    [InlineData(1820, 980, true)]
    [InlineData(1821, 150, false)]
    [InlineData(-800, 150, true)]
    [InlineData(-801, 150, false)]
    [InlineData(200, -500, true)]
    [InlineData(5000, -3000, false)]
    public void A_saved_window_counts_as_on_a_monitor_only_with_enough_of_it_there_to_grab(int x, int y, bool shows) =>
        Assert.Equal(shows, new WindowPlacement(x, y, 900, 600).ShowsOn(Monitor, 100));

    [Fact]
    public void A_second_monitor_left_of_the_first_takes_windows_at_negative_places() =>
        Assert.True(new WindowPlacement(-1500, 200, 900, 600).ShowsOn(new WindowPlacement(-1920, 0, 1920, 1080), 100));
}
