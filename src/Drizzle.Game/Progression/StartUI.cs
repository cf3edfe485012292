using System.Globalization;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Flow;
using ParameterName;

namespace Drizzle.Game.Progression;

/// <summary>The title screen over the freshly built stage.</summary>
public sealed class StartUI : Component
{
    public enum State
    {
        In = 0,
        Out = 1,
        Hide = 2,
    }

    /// <summary>The screen's animator; its object is the screen's root.</summary>
    public Animator animator = null!;
    public UIText levelText = null!;

    public void SetLevelText(int level) => levelText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);

    public void StartButton()
    {
        GameManager.instance!.GameStart();
        Services.AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        AnimChange(State.Out);
    }

    public void AnimChange(State state)
    {
        animator.SetInteger(AnimString.no, (int)state);
        animator.SetTrigger(AnimString.change);
    }

    public void DisplayUI(bool set) => animator.SceneObject.SetActive(set);
}
