namespace Drizzle.Engine.Input;

/// <summary>
/// Held, pressed and released for a row of buttons (the keys, a gamepad's buttons, the pointer), frame by frame.
/// The device's state at the poll says what is held; presses counted from its event queue catch a tap that was
/// over before the poll, so it still presses (and releases) for one frame.
/// </summary>
internal sealed class ButtonSet(int count)
{
    private readonly bool[] _device = new bool[count];
    private readonly bool[] _held = new bool[count];
    private readonly bool[] _tap = new bool[count];
    private readonly int[] _queued = new int[count];
    private readonly bool[] _down = new bool[count];
    private readonly bool[] _pressed = new bool[count];
    private readonly bool[] _released = new bool[count];
    private readonly int[] _presses = new int[count];
    // Whether any button may be down, pressed, released or about to be: most frames (and every frame of a run
    // without a person) nothing is, and the next frame then has nothing to work out.
    private bool _active;

    public void SetDevice(int i, bool down)
    {
        _device[i] = down;
        _active |= down;
    }

    public void AddPress(int i)
    {
        _queued[i]++;
        _active = true;
    }

    public void Hold(int i, bool down)
    {
        _held[i] = down;
        _active |= down;
    }

    public void Tap(int i)
    {
        _tap[i] = true;
        _active = true;
    }

    public bool IsDown(int i) => _down[i];

    public bool WasPressed(int i) => _pressed[i];

    public bool WasReleased(int i) => _released[i];

    /// <summary>Frames a button was pressed in since the start.</summary>
    public int Presses(int i) => _presses[i];

    public void BeginFrame()
    {
        if (!_active) return;
        var active = false;
        for (var i = 0; i < _down.Length; i++)
        {
            var before = _down[i];
            var down = _device[i] || _held[i] || _tap[i];
            _tap[i] = false;
            // A press the queue reported is the same press as a rising state, not a second one.
            var pressed = (down && !before) || _queued[i] > 0;
            // One press a frame: taps quicker than the frames play out over the frames that follow.
            if (_queued[i] > 0) _queued[i]--;
            _down[i] = down;
            _pressed[i] = pressed;
            _released[i] = !down && (before || pressed);
            if (pressed) _presses[i]++;
            active |= down || pressed || _released[i] || _queued[i] > 0 || _device[i] || _held[i];
        }
        _active = active;
    }
}
