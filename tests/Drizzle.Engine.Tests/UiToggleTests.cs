/*
 * Checks how toggles in a UIToggleGroup keep each other in step. The Row helper builds three
 * toggles in one group and logs each ValueChanged as "index:on" or "index:off", and States writes
 * the row as a string of ones and zeros, so "010" means that only the middle one is on.
 */
using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

public class UiToggleTests
{
    /// <summary>
    /// The toggle that goes off reports before the one that comes on. Clicking the one that is on
    /// changes nothing and raises nothing, unless the group allows switching off: then it leaves
    /// "000".
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1 }, "010", "0:off 1:on")]
    [InlineData(false, new[] { 0 }, "100", "")]
    [InlineData(false, new[] { 2, 2 }, "001", "0:off 2:on")]
    [InlineData(false, new[] { 1, 2, 0 }, "100", "0:off 1:on 1:off 2:on 2:off 0:on")]
    [InlineData(true, new[] { 0 }, "000", "0:off")]
    [InlineData(true, new[] { 0, 1 }, "010", "0:off 1:on")]
    public void ClickedTogglesOfAGroupKeepOneOn(bool allowSwitchOff, int[] clicks, string states, string events)
    {
        using var world = new World();
        var (group, toggles, log) = Row(world, allowSwitchOff);
        toggles[0].IsOn = true;
        // Drops whatever the setup raised, so that the log holds the clicks alone.
        log.Clear();

        foreach (var i in clicks) Tap(world, Centre(world, toggles[i].SceneObject));

        Assert.Equal(states, States(toggles));
        Assert.Equal(events, string.Join(" ", log));
        Assert.Equal(states.Contains('1'), group.AnyTogglesOn());
    }

    [Fact]
    public void JoiningAndQuietSettingKeepOneOnWithoutEvents()
    {
        using var world = new World();
        var (group, toggles, log) = Row(world, allowSwitchOff: false);

        // None was on when they joined, so the first was switched on quietly.
        Assert.Equal("100", States(toggles));
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal("001", States(toggles));
        // Refused, because this group does not allow its last toggle to go off; no event is raised
        // either.
        toggles[2].IsOn = false;
        Assert.Equal("001", States(toggles));
        Assert.Same(toggles[2], group.ActiveToggle);
        Assert.Empty(log);
    }

    [Fact]
    public void ConfirmFlipsTheSelectedToggle()
    {
        using var world = new World();
        var (_, toggles, log) = Row(world, allowSwitchOff: false);
        world.Run(1);
        // Toggle 0 is on and toggle 1 selected, so the result shows that Enter acts on the
        // selection.
        world.Ui.Selected = toggles[1];

        world.Input.TapKey(Key.Enter);
        world.Run(2);

        Assert.Equal("010", States(toggles));
        Assert.Equal("0:off 1:on", string.Join(" ", log));
    }

    private static (UIToggleGroup group, UIToggle[] toggles, List<string> log) Row(World world, bool allowSwitchOff)
    {
        var canvas = Canvas(world);
        var group = canvas.AddComponent<UIToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new UIToggle[3];
        for (var i = 0; i < toggles.Length; i++)
        {
            var toggle = Element(canvas.Transform, "t" + i, new Vector2((i - 1) * 200, 0), new Vector2(120, 120)).AddComponent<UIToggle>();
            // The loop variable is shared by all the handlers, so each needs its own copy or they
            // would all log 3.
            var n = i;
            toggle.ValueChanged += on => log.Add(n + (on ? ":on" : ":off"));
            // Joined after the handler is attached, so an event raised by joining would show up in
            // the log.
            toggle.Group = group;
            toggles[i] = toggle;
        }
        world.Run(1);
        return (group, toggles, log);
    }

    private static string States(UIToggle[] toggles) => string.Concat(toggles.Select(t => t.IsOn ? "1" : "0"));
}
