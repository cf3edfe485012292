using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;

namespace Drizzle.Game.UI;

/// <summary>
/// The live map in a corner of the match display: the arena's paint by colour, repainted a few times a
/// second, and every participant as a dot in its colour, the player's bigger and ringed. Shown while a match runs,
/// unless the player switched it off in the settings.
/// </summary>
public sealed class MapUI : Component
{
    /// <summary>Seconds of real time between repaints of the picture.</summary>
    public float refreshInterval = 0.25f;

    /// <summary>The largest side of the picture on screen, in interface units.</summary>
    public float pictureSize = 280f;

    public SceneObject root = null!;
    /// <summary>The framed panel round the picture; sized to the arena's shape at each match start.</summary>
    public RectTransform frame = null!;
    /// <summary>Room between the frame's edge and the picture, in interface units.</summary>
    public float framePadding = 10f;
    public UIImage picture = null!;
    /// <summary>One dot per participant slot (index = participant number); dot 0 is the player's.</summary>
    public List<UIImage> dots = [];
    /// <summary>Unpainted ground on the map where no stage theme says otherwise.</summary>
    public Color groundColor = new(0.93f, 0.91f, 0.86f);
    public RainColorSettings rainColorSettings = null!;

    private readonly MapPicture _map = new();
    private readonly Color[] _channelColors = new Color[12];
    private bool _visible = true;
    private bool _inMatch;
    private float _nextRefresh;
    private int _count;

    /// <summary>The picture as last painted (for tests and tools).</summary>
    public MapPicture Map => _map;

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        root.SetActive(false);
    }

    /// <summary>Shows or hides the map, at once and for the rest of the run (the settings screen calls it).</summary>
    public void SetVisible(bool visible)
    {
        _visible = visible;
        if (_inMatch && visible) Begin();
        root.SetActive(_inMatch && visible);
    }

    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        var inMatch = gm is not null && gm.SpawnFlg && !gm.EndFlg;
        if (inMatch != _inMatch)
        {
            _inMatch = inMatch;
            // The saved switch is read as each match starts; the settings can change it in between.
            if (inMatch && SaveManager.instance is { } save) _visible = save.ShowMap;
            if (inMatch && _visible) Begin();
            else if (!inMatch) _map.Release();
            root.SetActive(inMatch && _visible);
        }
        // Headless nobody sees the map: the picture stays as the match's start painted it, the dots unplaced.
        if (!root.ActiveSelf || gm is null || !World.HasWindow) return;

        PlaceDots(gm);
        var now = (float)Time.RealTime;
        if (now < _nextRefresh) return;
        _nextRefresh = now + refreshInterval;
        Repaint();
    }

    /// <summary>Repaints the picture from the paint as it stands now.</summary>
    public void Repaint()
    {
        // Paint batches of other surfaces may still be running on the helper threads.
        PaintTarget.FlushBatches();
        _map.Refresh();
    }

    /// <summary>Puts every participant's dot where its character stands.</summary>
    public void PlaceDots(GameManager gm)
    {
        var size = frame.SizeDelta - new Vector2(2f * framePadding);
        for (var i = 0; i < _count; i++)
        {
            var character = i == 0 ? gm.GetPlayerStatus() : gm.GetEnemyPlayer(i - 1);
            var at = _map.ToPicture(character.Transform.Position);
            var rect = dots[i].GetComponent<RectTransform>()!;
            rect.AnchoredPosition = Vector2.Clamp(at, Vector2.Zero, Vector2.One) * size;
            // A knocked-out character's dot fades until it is back.
            var color = dots[i].Color;
            var alpha = character.DieFlg ? 0.35f : 1f;
            if (color.a != alpha) dots[i].Color = color.WithAlpha(alpha);
        }
    }

    /// <summary>The picture for this match's stage and the dots in this match's colours.</summary>
    private void Begin()
    {
        var table = rainColorSettings.StageColorList;
        for (var c = 0; c < _channelColors.Length; c++) _channelColors[c] = table[c % table.Count].Color.WithAlpha(1f);
        // The stage's own ground tone, so the map reads like the arena it shows.
        var ground = Services.ColorManager.instance is { } colors ? colors.GetStageMaterial().Color.WithAlpha(1f) : groundColor;
        // The picture starts from the paint as it stands: batches still running (headless, across frames) end first.
        PaintTarget.FlushBatches();
        _map.Build(World, _channelColors, ground);
        var texture = _map.Texture!;
        if (!ReferenceEquals(picture.Sprite?.Texture, texture)) picture.Sprite = new Sprite("LiveMap", texture, new RectInt(0, 0, texture.Width, texture.Height));
        var aspect = texture.Width / (float)texture.Height;
        var shown = aspect >= 1f ? new Vector2(pictureSize, pictureSize / aspect) : new Vector2(pictureSize * aspect, pictureSize);
        frame.SizeDelta = shown + new Vector2(2f * framePadding);

        var gm = GameManager.instance!;
        var players = ScoreManager.instance?.BasePlayerList;
        _count = Math.Min(gm.spawnPlayerCount, dots.Count);
        for (var i = 0; i < dots.Count; i++)
        {
            var taken = i < _count;
            dots[i].SceneObject.SetActive(taken);
            if (!taken || players is null || i >= players.Count) continue;
            dots[i].Color = table[players[i].colorNo].Color.WithAlpha(1f);
        }
        _nextRefresh = 0f;
        PlaceDots(gm);
    }
}
