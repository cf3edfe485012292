using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Storage;
using Drizzle.Engine.UI;
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>
/// A one-time toast over the title screen when the save could not be read or another copy of the game holds
/// it: it slides in once the title is up, stays a few seconds (or until clicked), fades, and never comes back
/// in that run.
/// </summary>
public sealed class NoticeUI : Component
{
    public enum State
    {
        Hide = 0,
        In = 1,
        Stay = 2,
        Out = 3,
    }

    public const string Headline = "Your save could not be read, so the game started fresh.";
    public const string RestoredHeadline = "Your save could not be read, so the game went back to the one before it.";
    public const string InUseHeadline = "Another copy of the game is using this save, so nothing is saved here.";

    /// <summary>The toast's animator; its object is the toast, switched off while nothing is shown.</summary>
    public Animator animator = null!;
    public UIText headlineText = null!;
    public UIText detailText = null!;
    public UIButton dismissButton = null!;

    private StartUI? _title;
    private bool _pending;

    /// <summary>The toast is on screen (fading in, staying or fading out).</summary>
    public bool IsShowing => animator.SceneObject.ActiveSelf;

    /// <summary>What the toast says, headline and detail.</summary>
    public string Message => detailText.Text.Length == 0 ? headlineText.Text : headlineText.Text + " " + detailText.Text;

    /// <summary>The line under the headline: the kept file's name, or nothing when it could not be kept.</summary>
    public static string DetailFor(string? keptPath) =>
        keptPath is null ? "" : "The old file was kept as " + Path.GetFileName(keptPath) + ".";

    protected override void OnCreate()
    {
        dismissButton.AddListener(Dismiss);
        animator.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        // The save was opened when the scene joined the world; taking the warning here spends it for the run.
        if (World.Storage.TakeWarning() is null) return;
        headlineText.Text = World.Storage.Outcome switch
        {
            SaveStore.LoadOutcome.RestoredPrevious => RestoredHeadline,
            SaveStore.LoadOutcome.InUse => InUseHeadline,
            _ => Headline,
        };
        detailText.Text = DetailFor(World.Storage.KeptAsPath);
        _title = Utility.GetComponent<StartUI>(TagName.UIStart);
        _pending = true;
    }

    protected override void OnUpdate()
    {
        if (_pending)
        {
            if (!TitleUp()) return;
            _pending = false;
            animator.SceneObject.SetActive(true);
            animator.Play((int)State.In);
            return;
        }
        if (!IsShowing) return;

        var state = (State)animator.CurrentState;
        if (state == State.Hide) animator.SceneObject.SetActive(false);
        // Leaving the title takes the toast along: it belongs to the title, not to the match.
        else if (state != State.Out && !TitleUp()) animator.Play((int)State.Out);
    }

    /// <summary>Clicking the toast sends it away early.</summary>
    public void Dismiss()
    {
        if (IsShowing && animator.CurrentState != (int)State.Out) animator.Play((int)State.Out);
    }

    private bool TitleUp() =>
        _title is null || (_title.animator.SceneObject.ActiveInHierarchy && _title.animator.CurrentState == (int)StartUI.State.In);
}
