using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>Frames whatever keys or the gamepad have selected, so a player without a mouse sees where Enter goes.</summary>
public sealed class FocusRing : Component
{
    /// <summary>Reference units the frame stands out around the element.</summary>
    public float grow = 12f;

    public RectTransform ring = null!;

    protected override void OnLateUpdate()
    {
        var ui = World.Ui;
        var selected = ui.Selected;
        // Menu controls that show their own focus need no frame on top.
        var show = selected is not null && selected.IsActiveAndEnabled && selected.SceneObject.GetComponent<MenuFocus>() is null;
        if (ring.SceneObject.ActiveSelf != show) ring.SceneObject.SetActive(show);
        if (!show) return;
        var r = selected!.ScreenRect;
        var scale = ui.CanvasScale;
        ring.AnchoredPosition = new Vector2((r.X / scale) - grow, ((ui.ScreenHeight - r.Y - r.Height) / scale) - grow);
        ring.SizeDelta = new Vector2((r.Width / scale) + (2 * grow), (r.Height / scale) + (2 * grow));
    }
}
