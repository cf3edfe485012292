using System.Numerics;
using Drizzle.Engine.Input;

namespace Drizzle.Engine.Tests;

public class InputStateTests
{
    public enum Button { Space, Enter, PadSouth, PadStart, Pointer }

    /// <summary>
    /// What the device reported before each frame, one word a frame: "tap" pressed and released between two
    /// polls, "tap2" two such taps, "press" went down (queue and state), "held" still down, "again" released
    /// and pressed again between two polls, "up" released, "-" nothing. Then, frame by frame, whether the game
    /// saw a press ("P") and whether the button was down ("D").
    /// </summary>
    public static TheoryData<Button, string, string, string> Timelines()
    {
        (string events, string pressed, string down)[] timelines =
        [
            ("- tap - -", ". P . .", ". . . ."),
            ("tap tap - -", "P P . .", ". . . ."),
            ("tap2 - - -", "P P . .", ". . . ."),
            ("press held held held up -", "P . . . . .", "D D D D . ."),
            ("press held again held up", "P . P . .", "D D D D ."),
            ("press up tap -", "P . P .", "D . . ."),
            // Quiet frames between presses: nothing carries over, and the next press is seen.
            ("- - press up - - press held up - -", ". . P . . . P . . . .", ". . D . . . D D . . ."),
        ];
        var data = new TheoryData<Button, string, string, string>();
        foreach (var button in Enum.GetValues<Button>())
            foreach (var (events, pressed, down) in timelines)
                data.Add(button, events, pressed, down);
        return data;
    }

    [Theory]
    [MemberData(nameof(Timelines))]
    public void EveryPressFromTheDeviceQueueCountsOnceAndOnlyHeldButtonsStayDown(Button button, string events, string pressed, string down)
    {
        using var world = new World();
        var device = Of(button);
        var seenPressed = new List<string>();
        var seenDown = new List<string>();
        var held = false;
        foreach (var e in events.Split(' '))
        {
            var presses = e switch { "tap" or "press" or "again" => 1, "tap2" => 2, _ => 0 };
            held = e switch { "press" => true, "up" or "tap" or "tap2" => false, _ => held };
            for (var i = 0; i < presses; i++) device.Report(world.Input);
            device.SetState(world.Input, held);
            world.Run(1);
            seenPressed.Add(device.WasPressed(world.Input) ? "P" : ".");
            seenDown.Add(device.IsDown(world.Input) ? "D" : ".");
        }

        Assert.Equal(pressed, string.Join(' ', seenPressed));
        Assert.Equal(down, string.Join(' ', seenDown));
        Assert.Equal(pressed.Count(c => c == 'P'), device.PressCount(world.Input));
    }

    [Fact]
    public void AKeyTappedInsideAFrameIsReleasedInTheFrameItWasPressed()
    {
        using var world = new World();
        world.Input.AddKeyPress(Key.Escape);

        world.Run(1);
        var first = (world.Input.WasPressed(Key.Escape), world.Input.WasReleased(Key.Escape));
        world.Run(1);
        var second = (world.Input.WasPressed(Key.Escape), world.Input.WasReleased(Key.Escape));

        Assert.Equal((true, true), first);
        Assert.Equal((false, false), second);
    }

    /// <summary>How a test reaches one button: report a queued press, set the state, read it back.</summary>
    private sealed record Device(
        Action<InputState> Report, Action<InputState, bool> SetState,
        Func<InputState, bool> WasPressed, Func<InputState, bool> IsDown, Func<InputState, int> PressCount);

    private static Device Of(Button button) => button switch
    {
        Button.Space => Keyboard(Key.Space),
        Button.Enter => Keyboard(Key.Enter),
        Button.PadSouth => Pad(GamepadButton.South),
        Button.PadStart => Pad(GamepadButton.Start),
        _ => new(i => i.AddPointerPress(), (i, down) => i.SetPointer(Vector2.Zero, down), i => i.PointerPressed, i => i.PointerDown, i => i.PointerPressCount),
    };

    private static Device Keyboard(Key key) =>
        new(i => i.AddKeyPress(key), (i, down) => i.SetKey(key, down), i => i.WasPressed(key), i => i.IsDown(key), i => i.PressCount(key));

    private static Device Pad(GamepadButton b) =>
        new(i => i.AddGamepadButtonPress(b), (i, down) => i.SetGamepadButton(b, down), i => i.WasPressed(b), i => i.IsDown(b), i => i.PressCount(b));
}
