/*
 * Shows the remaining time as minutes and seconds, and hands the same moment to the main UI as a
 * plain count of seconds. OnStart looks up that main UI and hides the clock, so it has to run
 * before SetCountText.
 */
using System.Globalization;
using Common;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>The match clock. It is written every frame, so texts are only rebuilt when a shown digit changes.</summary>
public sealed class TimeUI : Component
{
    public UIText countText = null!;
    public SceneObject enableRoot = null!;
    public MainUI? mainUI;

    private int _shownMinutes = -1;
    private int _shownSeconds = -1;
    private int _wholeSeconds = -1;
    private string _wholeSecondsText = "";

    protected override void OnStart()
    {
        mainUI = Utility.GetComponent<MainUI>(TagName.UIMain);
        Enable(false);
    }

    public void Enable(bool set) => enableRoot.SetActive(set);

    public void SetCountText(float num)
    {
        // The shown second turns 0.2 s before the exact boundary.
        var t = num + 0.8f;
        // With num at 74.5, t is 75.3: the clock reads "01:15" and the whole count is "75".
        var minutes = (int)(t / 60f);
        var seconds = (int)(t % 60f);
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            countText.Text = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        }
        var whole = (int)t;
        if (whole != _wholeSeconds)
        {
            _wholeSeconds = whole;
            _wholeSecondsText = whole.ToString(CultureInfo.InvariantCulture);
        }
        // Passed on at every call, changed or not; the cached string spares building a new one
        // each time.
        mainUI!.SetLastTime(_wholeSecondsText);
    }
}
