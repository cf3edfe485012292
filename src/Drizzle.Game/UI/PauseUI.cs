using System.Collections;
using System.Globalization;
using Drizzle.Engine;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>
/// Holds a match in play under the pause menu: on Escape, the gamepad's Start, or the window losing the
/// keyboard or being minimised (also when no frame ran meanwhile to see it). Time stops (the time scale, put back exactly as it was), every tween and
/// sound holds, and the player's input and the score rest, so the match goes on from where it stood. The
/// menu resumes, retries the stage, opens the settings, goes back to the title or quits.
/// </summary>
public sealed class PauseUI : Component
{
    // The fade's cover takes this long to close over the screen before the stage is rebuilt behind it.
    private const float CoverSeconds = 0.5f;

    private static readonly WorldLocal<PauseUI> s_instance = new();

    /// <summary>The pause menu of the running world.</summary>
    public static PauseUI? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public SceneObject menuRoot = null!;
    public UIButton? resumeButton;
    public UIButton? settingsButton;
    /// <summary>The first match's hints: a press while one is up is the hint's, not a pause.</summary>
    public TutorialUI? tutorialUI;

    private float _timeScale = 1f;
    private bool _wasFocused = true;
    private bool _wasMinimised;
    private long _changedFrame = -1;
    private bool _leaving;
    private bool _reportPause;

    /// <summary>Whether a match is held under the menu (the settings opened from it included).</summary>
    public bool IsPaused => GameManager.instance is { pauseFlg: true };

    /// <summary>Whether the menu itself is up (not the settings over it, not a retry on its way).</summary>
    public bool MenuShown => menuRoot.ActiveSelf;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => tutorialUI ??= World.Scene.FindFirst<TutorialUI>();

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var window = World.Window;
        var lostWindow = (_wasFocused && !window.Focused) || (!_wasMinimised && window.Minimised) || window.Stalled;
        _wasFocused = window.Focused;
        _wasMinimised = window.Minimised;
        if (_leaving || _changedFrame == Time.FrameCount) return;
        if (SettingsUI.instance is { } settings && (settings.IsOpen || settings.ClosedFrame == Time.FrameCount)) return;

        var input = World.Input;
        var pausePressed = input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.Start);
        if (!gm.pauseFlg)
        {
            if (!gm.startFlg || gm.endFlg) return;
            if (pausePressed && tutorialUI is { Showing: true }) return;
            if (pausePressed) Pause(selectFirst: true);
            else if (lostWindow) Pause(selectFirst: false);
        }
        else if (pausePressed || World.Actions.BackPressed)
        {
            Resume();
        }
    }

    /// <summary>Holds the match, only while it is in play; the menu opened from the keys starts on Resume.</summary>
    public void Pause(bool selectFirst)
    {
        var gm = GameManager.instance!;
        if (gm.pauseFlg || !gm.startFlg || gm.endFlg) return;
        // A tutorial hint may have frozen time already: whatever stood is what comes back.
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        gm.pauseFlg = true;
        World.Tweens.Paused = true;
        World.Audio.PausePlaying();
        // Start closes the menu rather than pressing whichever button is selected.
        World.Actions.StartConfirms = false;
        menuRoot.SetActive(true);
        World.Ui.Modal = menuRoot;
        World.Ui.Selected = selectFirst ? resumeButton : null;
        _changedFrame = Time.FrameCount;
        _reportPause = true;
    }

    protected override void OnLateUpdate()
    {
        // The frame the pause came in still ran the match on its own step; the clock stands where that left it.
        if (!_reportPause) return;
        _reportPause = false;
        World.Log.Info("Paused with " + SecondsLeft(GameManager.instance!) + " s left");
    }

    public void Resume()
    {
        var gm = GameManager.instance!;
        if (!gm.pauseFlg || _leaving) return;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        HideMenu();
        Unfreeze(gm, _timeScale);
        World.Log.Info("Resumed with " + SecondsLeft(gm) + " s left");
    }

    /// <summary>The same stage again from its start, rebuilt behind the fade.</summary>
    public void Retry() => Leave(restart: true);

    /// <summary>Back to the title of the same stage, rebuilt behind the fade.</summary>
    public void Title() => Leave(restart: false);

    public void Settings() => SettingsUI.instance?.Open(menuRoot, settingsButton);

    public void Quit()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        World.Window.RequestQuit();
    }

    private void Leave(bool restart)
    {
        if (_leaving || GameManager.instance is not { pauseFlg: true }) return;
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        StartRoutine(LeaveRoutine(restart));
    }

    private IEnumerator LeaveRoutine(bool restart)
    {
        _leaving = true;
        var gm = GameManager.instance!;
        HideMenu();
        gm.fadeUI?.ChangeFadeUI(FadeUI.State.In);
        yield return new WaitRealSeconds(CoverSeconds);

        // The match stays frozen until the rebuild has reset it, so its clock cannot end it behind the cover.
        World.Tweens.Paused = false;
        World.Audio.ResumePaused();
        gm.RetryStage();
        while (gm.startFlg) yield return null;
        // A fresh stage starts at the normal pace, as after any match.
        Unfreeze(gm, 1f);
        if (restart)
        {
            var startUI = gm.startUI!;
            while (startUI.animator.CurrentState != (int)StartUI.State.In) yield return null;
            // The rebuild wipes the paint once more a frame after the title comes in.
            yield return null;
            startUI.StartButton();
        }
        _leaving = false;
    }

    private void HideMenu()
    {
        menuRoot.SetActive(false);
        if (World.Ui.Modal == menuRoot) World.Ui.Modal = null;
        World.Ui.Selected = null;
        _changedFrame = Time.FrameCount;
    }

    private void Unfreeze(GameManager gm, float timeScale)
    {
        Time.TimeScale = timeScale;
        gm.pauseFlg = false;
        World.Tweens.Paused = false;
        World.Audio.ResumePaused();
        World.Actions.StartConfirms = true;
    }

    private static string SecondsLeft(GameManager gm) => gm.countTime.ToString("0.000", CultureInfo.InvariantCulture);
}
