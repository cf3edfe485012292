/*
 * Plays the invitation in two steps, each started through WindowChange. Entering In lays the
 * flying keys over the top key row, hides that row and starts a coroutine that sends the keys to
 * their resting places one after another. Pressing the button plays Out and, after RoomDelay,
 * tells the ChestRoomWindow to come in. The starting positions come from that window, so it must
 * be assigned before the first In.
 */
using System.Collections;
using System.Numerics;
using Common;
using ParameterName;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using Drizzle.Game.Services;

namespace Drizzle.Game.Progression;

/// <summary>The invitation to the chest room: the three keys fly in from the key row at the top, and its button opens the room.</summary>
public sealed class GoChestRoomWindow : Component
{
    public enum State
    {
        Disable = 0,
        In = 1,
        Hold = 2,
        Out = 3,
    }

    /// <summary>Real seconds from the button until the room opens.</summary>
    public const float RoomDelay = 1f;
    private const float KeyMoveTime = 0.5f;

    public Animator windowAnimator = null!;
    /// <summary>The three flying keys, placed by canvas point (their parent fills the canvas from its bottom-left corner).</summary>
    public RectTransform[] keyTransform = new RectTransform[3];
    /// <summary>
    /// Landing places, matched to keyTransform by index, so it needs at least as many entries.
    /// </summary>
    public RectTransform[] defaultPosition = new RectTransform[3];
    public ChestRoomWindow chestRoomWindow = null!;
    public UIButton chestRoomButton = null!;

    public void WindowChange(State state)
    {
        if (state == State.In) MoveKey();
        windowAnimator.SetInteger(AnimString.no, (int)state);
        windowAnimator.SetTrigger(AnimString.change);
    }

    private void MoveKey()
    {
        windowAnimator.SceneObject.SetActive(true);
        // Layout runs once the window is on and before positions are read; the top row is hidden
        // only after its keys have been measured.
        World.Ui.Layout();
        for (var i = 0; i < keyTransform.Length; i++)
            keyTransform[i].AnchoredPosition = Flat(chestRoomWindow.GetTopKeyPosition(i));
        chestRoomWindow.ChangeActiveTopKeyRoot(false);
        StartRoutine(Keys());
        chestRoomButton.Interactable = true;
        World.Tweens.DelayedCall(0.1f, () => World.Ui.Selected = chestRoomButton);
    }

    private IEnumerator Keys()
    {
        // With three keys the flights start at 0.5, 0.8 and 1.1 seconds, so the last lands at
        // about 1.6.
        yield return new WaitRealSeconds(0.5f);
        for (var i = 0; i < keyTransform.Length; i++)
        {
            if (i > 0) yield return new WaitRealSeconds(0.3f);
            var key = keyTransform[i];
            var from = key.AnchoredPosition;
            var to = Flat(UI.UICoinFx.CanvasPos(defaultPosition[i]));
            var t = 0f;
            World.Tweens.To(() => t, v =>
            {
                t = v;
                key.AnchoredPosition = Vector2.Lerp(from, to, v);
            }, 1f, KeyMoveTime).SetEase(Ease.OutQuad).SetRealTime();
        }
    }

    public void ChestRoomButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        // Blocks a second press from scheduling the room twice; MoveKey re-enables it.
        chestRoomButton.Interactable = false;
        WindowChange(State.Out);
        World.Tweens.DelayedCall(RoomDelay, () => chestRoomWindow.WindowChange(ChestRoomWindow.WindowState.In));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
