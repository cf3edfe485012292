using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;

namespace Drizzle.Game.UI;

/// <summary>
/// The "TIME UP!" banner over the frozen end of a match: shown in the frame the clock reaches zero,
/// hidden again once the next match is being set up.
/// </summary>
public sealed class TimeUpUI : Component
{
    public SceneObject banner = null!;

    private bool _shown;

    protected override void OnCreate() => banner.SetActive(false);

    protected override void OnLateUpdate()
    {
        var ended = GameManager.instance is { EndFlg: true };
        if (ended == _shown) return;
        _shown = ended;
        banner.SetActive(ended);
    }
}
