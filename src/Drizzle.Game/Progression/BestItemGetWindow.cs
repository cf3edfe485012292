/*
 * Shows the won item's picture and caption, and holds the chest room back until OK is pressed. The
 * room calls OpenImage a short delay after the best-reward chest opens, and OKButton closes the
 * window and hands focus back through SelectNext. IsOpen feeds the room's BestItemShowing, which
 * blocks both leaving and moving the focus while it is true.
 */
using Common;
using ParameterName;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Services;

namespace Drizzle.Game.Progression;

/// <summary>The small window that announces a won best-reward item over the chest room.</summary>
public sealed class BestItemGetWindow : Component
{
    public enum WindowState
    {
        Disable = 0,
        In = 1,
        Hold = 2,
        Out = 3,
    }

    private const float FocusDelay = 0.1f;

    public Animator windowAnimator = null!;
    public ChestRoomWindow chestRoomWindow = null!;
    public UIImage itemImage = null!;
    public UIText itemText = null!;
    public UIButton okButton = null!;
    public string skinText = "new skin!";
    public string shoesText = "new shoes!";
    public string effectText = "new effect!";

    /// <summary>Whether it is up (its OK button not yet pressed).</summary>
    public bool IsOpen { get; private set; }

    public void OpenImage(ChestRoomWindow.ItemType itemType)
    {
        // Coin has no caption and keeps the text already there; the room calls this only for
        // prizes that are not coins.
        itemText.Text = itemType switch
        {
            ChestRoomWindow.ItemType.Effect => effectText,
            ChestRoomWindow.ItemType.Shoes => shoesText,
            ChestRoomWindow.ItemType.Skin => skinText,
            _ => itemText.Text,
        };
        itemImage.Sprite = chestRoomWindow.bestRewardImage;
        windowAnimator.SceneObject.SetActive(true);
        okButton.Interactable = true;
        IsOpen = true;
        WindowChange(WindowState.In);
        // Taken once the window is laid out and its button usable.
        World.Tweens.DelayedCall(FocusDelay, () => World.Ui.Selected = okButton);
    }

    public void WindowChange(WindowState state)
    {
        // The number is set before the trigger, so it is in place when the change fires.
        windowAnimator.SetInteger(AnimString.no, (int)state);
        windowAnimator.SetTrigger(AnimString.change);
    }

    public void OKButton()
    {
        AudioManager.instance?.PlaySE_2D(SE.Button, false, 0.5f);
        okButton.Interactable = false;
        // Cleared before SelectNext, which returns without moving the focus while this is still
        // true.
        IsOpen = false;
        WindowChange(WindowState.Out);
        chestRoomWindow.SelectNext();
    }
}
