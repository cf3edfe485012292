using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Drizzle.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Key = Drizzle.Engine.Input.Key;
using EngineGamepadButton = Drizzle.Engine.Input.GamepadButton;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Copies keyboard, mouse and gamepad into the engine's input once per frame, with the presses their event
/// queues saw since the frame before: raylib samples button states once a frame, so a tap that begins and
/// ends between two polls would be lost. Keys come from raylib's queue of pressed keys, the mouse from GLFW's
/// button callback (chained in front of raylib's own), gamepads from SDL.
/// </summary>
internal sealed unsafe class RaylibInput : IDisposable
{
    private const int GlfwMouseButtonLeft = 0;
    private const int GlfwPress = 1;

    private static readonly (Key key, KeyboardKey rl)[] s_keys = BuildKeyTable();
    private static readonly Key[] s_keyOf = BuildKeyLookup();

    // Editing keys that repeat while held, as they do in any text box.
    private static readonly (Key key, KeyboardKey rl)[] s_repeating =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
    ];

    // GLFW calls back on the main thread while raylib polls its events, one window per process.
    private static delegate* unmanaged<nint, int, int, int, void> s_raylibMouseButton;
    private static int s_pointerPresses;

    private readonly World _world;
    private readonly SdlGamepad? _gamepad;

    private RaylibInput(World world)
    {
        _world = world;
        if (!ChainMouseButtons()) world.Log.Warning("Mouse clicks quicker than a frame may be missed: GLFW's button callback is out of reach");
        _gamepad = SdlGamepad.Start(world.Log);
        world.Haptics.Device = _gamepad;
    }

    /// <summary>Takes the window's input for the world; call once the window is open.</summary>
    public static RaylibInput Attach(World world) => new(world);

    public void Poll(InputState input)
    {
        foreach (var (key, rl) in s_keys) input.SetKey(key, IsKeyDown(rl));
        // Keypad enter confirms like the main one.
        if (IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (k < s_keyOf.Length && s_keyOf[k] != Key.None) input.AddKeyPress(s_keyOf[k]);
        foreach (var (key, rl) in s_repeating)
            if (IsKeyPressedRepeat(rl)) input.SetKeyRepeat(key);
        // The system's own character events: layout, dead keys and repeat all come out right.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed()) input.AddTypedCodepoint(c);

        input.SetPointer(GetMousePosition(), IsMouseButtonDown(MouseButton.Left));
        for (; s_pointerPresses > 0; s_pointerPresses--) input.AddPointerPress();
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        _gamepad?.Poll(input);
    }

    /// <summary>Puts our counter in front of raylib's mouse button callback, which only keeps the latest state.</summary>
    private static bool ChainMouseButtons()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
            ElfSymbols.Find(NativeLibrary.GetExport(library, "InitWindow"), "InitWindow", "glfwSetMouseButtonCallback");
        if (setCallback is null) return false;
        var previous = setCallback((nint)GetWindowHandle(), &OnMouseButton);
        // A second host in the process finds ours already in place in front of raylib's.
        if ((void*)previous != (void*)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton) s_raylibMouseButton = previous;
        return s_raylibMouseButton is not null;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == GlfwMouseButtonLeft && action == GlfwPress) s_pointerPresses++;
        s_raylibMouseButton(window, button, action, mods);
    }

    /// <summary>One line at the end of a run: what was pressed, so a lost press shows in a player's log.</summary>
    private void LogPresses()
    {
        var input = _world.Input;
        var line = new StringBuilder("Presses seen:");
        var any = false;
        void Add(string name, int count)
        {
            if (count == 0) return;
            line.Append(any ? ", " : " ").Append(name).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture));
            any = true;
        }
        for (var k = Key.None + 1; k < Key.Count; k++) Add(k.ToString(), input.PressCount(k));
        Add("Pointer", input.PointerPressCount);
        for (var b = (EngineGamepadButton)0; b < EngineGamepadButton.Count; b++) Add("Pad" + b, input.PressCount(b));
        if (!any) line.Append(" none");
        _world.Log.Info(line.ToString());
    }

    public void Dispose()
    {
        LogPresses();
        _world.Haptics.Device = null;
        _gamepad?.Dispose();
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) table.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) table.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) table.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        table.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return [.. table];
    }

    private static Key[] BuildKeyLookup()
    {
        var lookup = new Key[(int)Enum.GetValues<KeyboardKey>().Max() + 1];
        foreach (var (key, rl) in s_keys) lookup[(int)rl] = key;
        lookup[(int)KeyboardKey.KpEnter] = Key.Enter;
        return lookup;
    }
}
