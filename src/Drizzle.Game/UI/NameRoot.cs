using System.Globalization;
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>
/// One name tag: it floats above its character and, when the character is off screen or behind the
/// camera, sticks to the screen border with its arrow pointing the way.
/// </summary>
public sealed class NameRoot : Component
{
    private const float HeadHeight = 4f;
    private const float Rad2Deg = 57.29578f;

    public UIText playerNameText = null!;
    public UIImage arrow = null!;
    public UIText? debugHp;
    public Camera? mainCamera;
    public RectTransform rectTransform = null!;

    /// <summary>Half sizes of the ellipse round the tag's centre the arrow slides along, in interface units.</summary>
    public Vector2 arrowOrbit = new(100f, 36f);

    private readonly List<Camera> _cameras = [];
    private RectTransform? _arrowRect;
    private int _shownHp = int.MinValue;

    /// <summary>Whether the last placement found the character off screen.</summary>
    public bool OffScreen { get; private set; }

    protected override void OnStart()
    {
        mainCamera ??= FindMainCamera();
        rectTransform ??= GetComponent<RectTransform>()!;
        _arrowRect = arrow.GetComponent<RectTransform>();
    }

    public void SetName(string name, Color color)
    {
        playerNameText.Text = name;
        playerNameText.Color = color;
        arrow.Color = color;
    }

    public void SetDebugHp(int hp)
    {
        if (debugHp is null || hp == _shownHp) return;
        _shownHp = hp;
        debugHp.Text = hp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Places the tag for a character standing at <paramref name="position"/>.</summary>
    public void SetPosition(Vector3 position)
    {
        var camera = mainCamera ??= FindMainCamera();
        if (camera is null) return;
        var ui = World.Ui;
        var s = ui.CanvasScale;
        var width = ui.ScreenWidth;
        var height = ui.ScreenHeight;

        var screen = camera.WorldToScreenPoint(position + new Vector3(0f, HeadHeight, 0f), width, height);
        var x = screen.X - (width / 2f);
        var y = screen.Y - (height / 2f);
        var behind = screen.Z < 0f;
        if (behind)
        {
            // The projection mirrors what is behind; undo it, and send a point level with the eye to the bottom.
            x = -x;
            y = MathF.Abs(y) < 1e-4f ? -height / 2f : -y;
        }

        var size = rectTransform.SizeDelta;
        var m = MathF.Max(MathF.Abs(x / ((width / 2f) - (s * size.X / 2f))), MathF.Abs(y / ((height / 2f) - (s * size.Y / 2f))));
        var off = m > 1f || behind;
        if (off)
        {
            x /= m;
            y /= m;
        }
        rectTransform.AnchoredPosition = new Vector2(x / s, y / s);

        OffScreen = off;
        var arrowObj = arrow.SceneObject;
        if (arrowObj.ActiveSelf != off) arrowObj.SetActive(off);
        if (!off) return;
        var angle = MathF.Atan2(y, x);
        arrowObj.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle * Rad2Deg);
        // The interface draws no rotation, so the arrow also slides round the tag to the side the character is on.
        _arrowRect ??= arrow.GetComponent<RectTransform>();
        if (_arrowRect is not null) _arrowRect.AnchoredPosition = new Vector2(MathF.Cos(angle) * arrowOrbit.X, MathF.Sin(angle) * arrowOrbit.Y);
    }

    private Camera? FindMainCamera() => Camera.FindDrawing(World.Scene, _cameras);
}
