/*
 * Drives a UIInputField through simulated taps, characters and keys, and checks its text, its
 * caret, how editing ends and what the game sees of the keyboard meanwhile. Field builds the
 * widget and Focus taps it; a test must do both before typing. Type runs one frame and Press runs
 * two, so the test that depends on exact frames talks to world.Input directly.
 */
using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

public class UiInputFieldTests
{
    /// <summary>
    /// In the third row the limit of 5 cuts "abcdefgh" to "abcde", two backspaces leave "abc", and
    /// only "xy" of "xyz" fits. Backspaces beyond the start do nothing, as the "ab" row shows, and
    /// a limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", 0, "", "abcde")]
    [InlineData(5, "abcdefgh", 2, "", "abc")]
    [InlineData(5, "abcdefgh", 2, "xyz", "abcxy")]
    [InlineData(5, "ab", 4, "c", "c")]
    [InlineData(0, "abcdefgh", 1, "", "abcdefg")]
    [InlineData(3, "\u00e9t\u00e9s", 0, "", "\u00e9t\u00e9")]
    public void TypingStopsAtTheCharacterLimitAndBackspaceMakesRoom(int limit, string typed, int backspaces, string then, string expected)
    {
        using var world = new World();
        var (field, _) = Field(world);
        field.CharacterLimit = limit;
        Focus(world, field);

        Type(world, typed);
        for (var i = 0; i < backspaces; i++) Press(world, Key.Backspace);
        Type(world, then);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextComponent!.Text);
    }

    /// <summary>
    /// Escape brings back the text from before editing, while the other ways of ending keep what
    /// was typed.
    /// </summary>
    [Theory]
    [InlineData("enter", "Robin")]
    [InlineData("click elsewhere", "Robin")]
    [InlineData("pad confirm", "Robin")]
    [InlineData("escape", "Old")]
    public void EditingEndsOnceWithTheText(string how, string ended)
    {
        using var world = new World();
        var (field, _) = Field(world);
        field.Text = "Old";
        var ends = new List<string>();
        field.EndEdit += ends.Add;
        Focus(world, field);

        // Three backspaces remove all of "Old", which works because the caret stands at the end
        // once the field is focused.
        for (var i = 0; i < 3; i++) Press(world, Key.Backspace);
        Type(world, "Robin");
        switch (how)
        {
            case "enter": Press(world, Key.Enter); break;
            case "escape": Press(world, Key.Escape); break;
            // The field covers x 660 to 1260 and y 490 to 590 in the window, so this point lies
            // well outside it.
            case "click elsewhere": Tap(world, new Vector2(100, 100)); break;
            default:
                world.Input.SetGamepadButton(GamepadButton.South, true);
                world.Run(1);
                world.Input.SetGamepadButton(GamepadButton.South, false);
                world.Run(1);
                break;
        }
        world.Run(2);

        // Comparing the whole list also catches a second EndEdit raised during the extra frames
        // above.
        Assert.Equal([ended], ends);
        Assert.Equal(ended, field.Text);
        Assert.False(field.IsFocused);
        Assert.Null(world.Ui.FocusedField);
    }

    [Fact]
    public void KeysWhileEditingAreTypingNotGameInput()
    {
        using var world = new World();
        var (field, _) = Field(world);
        Focus(world, field);

        // The held key and the typed character are separate inputs: the first would move the
        // player, the second is what the field takes in.
        world.Input.HoldKey(Key.W, true);
        world.Input.TypeText("w");
        world.Run(1);
        Assert.Equal(Vector2.Zero, world.Actions.Move);

        // The Enter that ends editing must not confirm anything else in the same frame.
        world.Input.TapKey(Key.Enter);
        world.Run(1);
        Assert.False(field.IsFocused);
        Assert.False(world.Actions.ConfirmPressed);

        // W is still held, so movement returns in the first frame after the one that ended
        // editing.
        world.Run(1);
        Assert.Equal(new Vector2(0, 1), world.Actions.Move);
        Assert.Equal("w", field.Text);
    }

    [Fact]
    public void CaretFollowsTheEditPointAndPlaceholderShowsOnlyWhenEmpty()
    {
        using var world = new World();
        var (field, placeholder) = Field(world);
        Focus(world, field);
        Assert.True(placeholder.Enabled);

        Type(world, "abcd");
        var atEnd = CaretX(world, field);
        Press(world, Key.Left);
        var oneBack = CaretX(world, field);
        Press(world, Key.Home);
        var atStart = CaretX(world, field);
        Type(world, "X");

        Assert.False(placeholder.Enabled);
        Assert.True(atEnd > oneBack && oneBack > atStart, $"caret at {atEnd}, {oneBack}, {atStart}");
        // The text is aligned to the left, so a caret at the start must stand on the left edge of
        // the text's rectangle, within a pixel.
        Assert.Equal(world.Ui.ScreenRectOf(field.TextComponent!.SceneObject)!.Value.X, atStart, 1f);
        Assert.Equal("Xabcd", field.Text);
        Assert.Equal(1, field.CaretPosition);
    }

    private static (UIInputField field, UIText placeholder) Field(World world)
    {
        var canvas = Canvas(world);
        var obj = Element(canvas.Transform, "field", Vector2.Zero, new Vector2(600, 100));
        var text = Element(obj.Transform, "text", Vector2.Zero, new Vector2(560, 80), hittable: false).AddComponent<UIText>();
        text.Alignment = TextAlign.MiddleLeft;
        var placeholder = Element(obj.Transform, "placeholder", Vector2.Zero, new Vector2(560, 80), hittable: false).AddComponent<UIText>();
        placeholder.Text = "Name";
        var field = obj.AddComponent<UIInputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // Without blinking, CaretX can expect a visible caret in whichever frame it looks.
        field.CaretBlinkRate = 0f;
        world.Run(1);
        return (field, placeholder);
    }

    private static void Focus(World world, UIInputField field)
    {
        Tap(world, Centre(world, field.SceneObject));
        Assert.True(field.IsFocused);
    }

    private static void Type(World world, string text)
    {
        world.Input.TypeText(text);
        world.Run(1);
    }

    private static void Press(World world, Key key)
    {
        world.Input.TapKey(key);
        world.Run(2);
    }

    private static float CaretX(World world, UIInputField field)
    {
        // This frame brings the caret's place up to date with the last key before it is measured.
        world.Run(1);
        Assert.True(field.Caret!.IsActiveAndEnabled);
        return world.Ui.ScreenRectOf(field.Caret.SceneObject)!.Value.Center.X;
    }
}
