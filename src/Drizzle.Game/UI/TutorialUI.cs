using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;
using Drizzle.Game.Progression;

namespace Drizzle.Game.UI;

/// <summary>
/// The hints of a new player's first match: how to move as play begins, how to spray a few seconds into it.
/// The game stands still behind a hint until any key, button or click sends it away.
/// </summary>
public sealed class TutorialUI : Component
{
    public SceneObject tapImage = null!;
    public SceneObject releaseImage = null!;
    public bool tapTutorialFlg;
    public bool releaseTutorialFlg;

    /// <summary>Whether a save that has finished no match gets the hints (the game's own runs; tests ask for it).</summary>
    public bool firstMatchHints;

    /// <summary>Seconds of play between the move hint and the spray hint.</summary>
    public float releaseDelay = 6f;

    /// <summary>Real seconds a hint stays up before a press can send it away, so a press already on its way does not.</summary>
    public float minShowTime = 0.3f;

    private bool _tapDone;
    private bool _releaseDone;
    private float _played;
    private double _shownAt;

    public bool TapTutorialFlg => tapTutorialFlg;
    public bool ReleaseTutorialFlg => releaseTutorialFlg;

    /// <summary>Whether a hint is up now.</summary>
    public bool Showing => tapTutorialFlg || releaseTutorialFlg;

    protected override void OnStart() => HideTutorial();

    protected override void OnUpdate()
    {
        // Under the pause menu the hint waits; the menu owns the keys and the time scale.
        if (GameManager.instance is { pauseFlg: true }) return;
        if (Showing)
        {
            if (Time.RealTime - _shownAt >= minShowTime && AnyPress(World.Input)) HideTutorial();
            return;
        }
        var gm = GameManager.instance;
        if (!firstMatchHints || _releaseDone || gm is null || !gm.startFlg || gm.endFlg) return;
        // Only a save that has never finished a match.
        if (SaveManager.instance!.PlayCount > 0)
        {
            _tapDone = _releaseDone = true;
            return;
        }
        if (!_tapDone)
        {
            _tapDone = true;
            _played = 0f;
            TapTutorial();
            return;
        }
        _played += Time.DeltaTime;
        if (_played < releaseDelay) return;
        _releaseDone = true;
        ReleaseTutorial();
    }

    public void TapTutorial()
    {
        Show(tapImage);
        tapTutorialFlg = true;
    }

    public void ReleaseTutorial()
    {
        Show(releaseImage);
        releaseTutorialFlg = true;
    }

    public void HideTutorial()
    {
        Time.TimeScale = 1f;
        tapImage.SetActive(false);
        releaseImage.SetActive(false);
        tapTutorialFlg = false;
        releaseTutorialFlg = false;
    }

    private void Show(SceneObject image)
    {
        image.SetActive(true);
        Time.TimeScale = 0f;
        _shownAt = Time.RealTime;
    }

    private static bool AnyPress(InputState input)
    {
        if (input.PointerPressed) return true;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.WasPressed(k)) return true;
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            if (input.WasPressed(b)) return true;
        return false;
    }
}
