using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>
/// The settings screen, opened from the title and from the pause menu: sound volume, full screen, how sharp
/// the 3D scene is drawn, the on-screen stick, the live map and the event log (sound and vibration have
/// switches of their own beside it). Every choice is saved at once; the saved ones are applied before the first frame, the window's
/// size and place included.
/// </summary>
public sealed class SettingsUI : Component
{
    public const string WindowXKey = "WindowX";
    public const string WindowYKey = "WindowY";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const int VolumeStep = 10;

    // A window being dragged or resized moves every frame: it is saved once it has stood still this long.
    private const float PlacementSettleSeconds = 0.5f;

    /// <summary>The faces of the resolution button, by <see cref="SceneResolution"/>.</summary>
    public static readonly string[] ResolutionNames = ["AUTO", "FULL", "HALF"];

    private static readonly WorldLocal<SettingsUI> s_instance = new();

    /// <summary>The settings screen of the running world.</summary>
    public static SettingsUI? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public SceneObject settingsRoot = null!;
    public Selectable? firstControl;
    public UIText? volumeText;
    public UIImage? volumeFill;
    public SceneObject? fullScreenOn;
    public SceneObject? fullScreenOff;
    /// <summary>The face of the scene's resolution button: "AUTO", "FULL" or "HALF".</summary>
    public UIText? resolutionText;
    public SceneObject? joystickOn;
    public SceneObject? joystickOff;
    public SceneObject? mapOn;
    public SceneObject? mapOff;
    public SceneObject? eventLogOn;
    public SceneObject? eventLogOff;
    public ControllerUI? controllerUI;

    private SceneObject? _returnTo;
    private Selectable? _opener;
    private long _openedFrame = -1;
    private Selectable? _select;
    private bool _selectPending;
    private WindowPlacement? _savedPlacement;
    private WindowPlacement? _seenPlacement;
    private float _stillFor;

    public bool IsOpen => settingsRoot.ActiveSelf;

    /// <summary>The frame the screen last closed in, so the key that closed it closes nothing else.</summary>
    public long ClosedFrame { get; private set; } = -1;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // Closing the game in the middle of a drag still keeps where the window ended up.
        if (_seenPlacement is { } seen && seen != _savedPlacement) SavePlacement(seen);
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        var save = SaveManager.instance!;
        World.Audio.Volume = save.SoundVolume / 100f;
        World.Window.FullScreen = save.FullScreen;
        World.Window.SceneResolution = (SceneResolution)save.SceneResolution;
        _savedPlacement = LoadPlacement(World.Storage);
        _seenPlacement = _savedPlacement;
        if (_savedPlacement is { } placement) World.Window.Placement = placement;
        controllerUI?.JoystickEnableChange(save.ShowJoystick);
        Refresh();
    }

    protected override void OnUpdate()
    {
        var save = SaveManager.instance!;
        var window = World.Window;
        // The window's own keys (F11, Alt+Enter) switch full screen too; the choice is kept the same way.
        if (window.FullScreen != save.FullScreen)
        {
            save.FullScreen = window.FullScreen;
            Refresh();
        }
        WatchPlacement(window.Placement);
        if (IsOpen && _openedFrame != Time.FrameCount && World.Actions.BackPressed) Close();
    }

    protected override void OnLateUpdate()
    {
        if (!_selectPending) return;
        _selectPending = false;
        World.Ui.Selected = _select;
    }

    /// <summary>
    /// Selects after this frame's input: a button pressed opens or closes the screen while the interface is
    /// still working through the input, and it would drop a selection of something it has not laid out yet.
    /// </summary>
    private void SelectLater(Selectable? selectable)
    {
        _select = selectable;
        _selectPending = true;
    }

    /// <summary>Opens the screen over <paramref name="returnTo"/> (hidden meanwhile, and the dialog again after), or over the title when null.</summary>
    public void Open(SceneObject? returnTo, Selectable? opener)
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        _returnTo = returnTo;
        // Opened with the keys or the gamepad, the keys start on the first control.
        var byKeys = !World.Input.PointerReleased;
        _opener = byKeys ? opener : null;
        returnTo?.SetActive(false);
        settingsRoot.SetActive(true);
        World.Ui.Modal = settingsRoot;
        SelectLater(byKeys ? firstControl : null);
        _openedFrame = Time.FrameCount;
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        settingsRoot.SetActive(false);
        _returnTo?.SetActive(true);
        World.Ui.Modal = _returnTo;
        // Back on a dialog the keys go on from its settings button; back on the title, confirm starts again.
        SelectLater(_returnTo is null ? null : _opener);
        ClosedFrame = Time.FrameCount;
    }

    /// <summary>The volume one step up (1) or down (-1), heard at once in the click.</summary>
    public void ChangeVolume(int direction)
    {
        var save = SaveManager.instance!;
        save.SoundVolume += direction * VolumeStep;
        World.Audio.Volume = save.SoundVolume / 100f;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        Refresh();
    }

    public void FullScreenButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var save = SaveManager.instance!;
        save.FullScreen = !save.FullScreen;
        World.Window.FullScreen = save.FullScreen;
        Refresh();
    }

    /// <summary>Auto, full, half and round again: how sharp the 3D scene is drawn (the interface always is).</summary>
    public void ResolutionButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var save = SaveManager.instance!;
        save.SceneResolution = (save.SceneResolution + 1) % (int)(SceneResolution.Half + 1);
        World.Window.SceneResolution = (SceneResolution)save.SceneResolution;
        Refresh();
    }

    public void JoystickButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var save = SaveManager.instance!;
        save.ShowJoystick = !save.ShowJoystick;
        controllerUI?.JoystickEnableChange(save.ShowJoystick);
        Refresh();
    }

    /// <summary>Saved, and applied at once to a match under the pause menu.</summary>
    public void MapButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var save = SaveManager.instance!;
        save.ShowMap = !save.ShowMap;
        World.Scene.FindFirst<MapUI>()?.SetVisible(save.ShowMap);
        Refresh();
    }

    public void EventLogButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        var save = SaveManager.instance!;
        SDKManager.instance?.SetEnabled(!save.EventLogEnable);
        Refresh();
    }

    /// <summary>The saved window placement, or null when none was saved or it is not a usable size.</summary>
    public static WindowPlacement? LoadPlacement(Engine.Storage.SaveStore store)
    {
        if (!store.HasKey(WindowWidthKey) || !store.HasKey(WindowHeightKey)) return null;
        var placement = new WindowPlacement(store.GetInt(WindowXKey, 0), store.GetInt(WindowYKey, 0),
            store.GetInt(WindowWidthKey, 0), store.GetInt(WindowHeightKey, 0));
        return placement.Width > 0 && placement.Height > 0 ? placement : null;
    }

    private void WatchPlacement(WindowPlacement? now)
    {
        if (now != _seenPlacement)
        {
            _seenPlacement = now;
            _stillFor = 0f;
            return;
        }
        if (now is not { } placement || placement == _savedPlacement) return;
        _stillFor += Time.UnscaledDeltaTime;
        if (_stillFor >= PlacementSettleSeconds) SavePlacement(placement);
    }

    private void SavePlacement(WindowPlacement placement)
    {
        var store = World.Storage;
        store.SetInt(WindowXKey, placement.X);
        store.SetInt(WindowYKey, placement.Y);
        store.SetInt(WindowWidthKey, placement.Width);
        store.SetInt(WindowHeightKey, placement.Height);
        _savedPlacement = placement;
    }

    private void Refresh()
    {
        var save = SaveManager.instance!;
        if (volumeText is not null) volumeText.Text = save.SoundVolume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (volumeFill is not null) volumeFill.FillAmount = save.SoundVolume / 100f;
        Show(fullScreenOn, fullScreenOff, save.FullScreen);
        if (resolutionText is not null) resolutionText.Text = ResolutionNames[save.SceneResolution];
        Show(joystickOn, joystickOff, save.ShowJoystick);
        Show(mapOn, mapOff, save.ShowMap);
        Show(eventLogOn, eventLogOff, save.EventLogEnable);
    }

    /// <summary>Shows the face of a switch that matches its state and hides the other.</summary>
    internal static void Show(SceneObject? on, SceneObject? off, bool state)
    {
        on?.SetActive(state);
        off?.SetActive(!state);
    }
}
