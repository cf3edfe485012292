using Common;
using Drizzle.Engine.Input;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.Services;

/// <summary>
/// Answers the screens for an unattended run, through the same keys a person presses: on the title
/// screen it confirms, which the interface turns into a press of the selected start button.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Real seconds a screen is shown before it is answered, so it can be seen in a window.</summary>
    public float answerDelay = 0.5f;

    private StartUI? _startUI;
    private float _titleShown;

    protected override void OnStart() => _startUI = Utility.GetComponent<StartUI>(TagName.UIStart);

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || _startUI is null || !TitleIsIn(gm, _startUI))
        {
            _titleShown = 0f;
            return;
        }
        _titleShown += Time.UnscaledDeltaTime;
        if (_titleShown < answerDelay) return;
        _titleShown = 0f;
        World.Input.TapKey(Key.Enter);
    }

    private static bool TitleIsIn(GameManager gm, StartUI startUI) =>
        !gm.SpawnFlg && startUI.animator.SceneObject.ActiveInHierarchy && startUI.animator.CurrentState == (int)StartUI.State.In;
}
