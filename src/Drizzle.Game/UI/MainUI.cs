/*
 * Switches a match's cue objects on and off and fills in their texts. The last-seconds and
 * knocked-out texts are dropped while their object is off, so callers switch the object on first
 * and set its text afterwards. The timed banners and the size-up cue replay through Restart, while
 * the knocked-out panel is plainly switched.
 */
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.UI;

/// <summary>
/// The cue overlays of a match. Each cue plays its animation when its object is switched on, so
/// switching it off and on again restarts it.
/// </summary>
public sealed class MainUI : Component
{
    public enum SetTime
    {
        T30 = 30,
        T10 = 10,
    }

    public SceneObject sizeUp = null!;
    public SceneObject timeLeft = null!;
    public UIText timeLeftText = null!;
    public SceneObject lastTimeCount = null!;
    public UIText lastTimeCountText = null!;
    public SceneObject startTimeCount = null!;
    public UIText dieTimeText = null!;
    public SceneObject dieTimeCount = null!;
    public UIText killPlayerNameText = null!;

    protected override void OnCreate()
    {
        // startTimeCount is left out, so it keeps its state until EnableStartTimeCount is called.
        sizeUp.SetActive(false);
        timeLeft.SetActive(false);
        lastTimeCount.SetActive(false);
        dieTimeCount.SetActive(false);
    }

    /// <summary>Hides the banners and the last-seconds count; the knocked-out panel stays as it is.</summary>
    public void DisableUI()
    {
        sizeUp.SetActive(false);
        timeLeft.SetActive(false);
        lastTimeCount.SetActive(false);
    }

    public void InTimeLeft(SetTime setTime)
    {
        // Set before the restart, so the cue opens with its new text; a value other than T30 reads
        // "10s".
        timeLeftText.Text = setTime == SetTime.T30 ? "30s" : "10s";
        Restart(timeLeft);
    }

    public void InLastTimeCount() => Restart(lastTimeCount);

    public void DisableLastTimeCount() => lastTimeCount.SetActive(false);

    public void SetLastTime(string text)
    {
        // ActiveSelf is the object's own switch, so a hidden parent does not block the text.
        if (lastTimeCount.ActiveSelf) lastTimeCountText.Text = text;
    }

    public void EnableStartTimeCount(bool set)
    {
        // Off first, so a second call with true replays the count instead of changing nothing.
        startTimeCount.SetActive(false);
        if (set) startTimeCount.SetActive(true);
    }

    public void EnableDieTimeCount(bool set) => dieTimeCount.SetActive(set);

    public void SetDieTime(string text)
    {
        if (dieTimeCount.ActiveSelf) dieTimeText.Text = text;
    }

    public void SetKillPlayerName(string name, EngineColor nameColor)
    {
        killPlayerNameText.Text = name;
        killPlayerNameText.Color = nameColor;
    }

    public void InSizeUp() => Restart(sizeUp);

    private static void Restart(SceneObject cue)
    {
        // A cue that was already off simply starts.
        cue.SetActive(false);
        cue.SetActive(true);
    }
}
