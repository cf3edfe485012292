using System.Numerics;
using Common;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>
/// The name tags, one per participant slot (index = participant number), moved after every update. Tags
/// that stick to the screen's border slide along it off one another and off the panels by the border
/// (the board, the live map, the clock and the kill counter).
/// </summary>
public sealed class NameUI : Component
{
    public List<NameRoot> nameRoots = [];
    public RainColorSettings rainColorSettings = null!;

    /// <summary>Panels the border tags keep off; found before the first frame.</summary>
    public List<RectTransform> keepOut = [];

    private Vector2[] _centres = [];
    private int[] _slots = [];
    private UiRect[] _panels = [];

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        AllEnable(false);
    }

    protected override void OnStart()
    {
        AddKeepOut(Utility.GetComponent<ScoreUI>(TagName.UIScore)?.rootTrans?.SceneObject.GetComponent<RectTransform>());
        AddKeepOut(World.Scene.FindFirst<MapUI>()?.frame);
        AddKeepOut(Utility.GetComponent<TimeUI>(TagName.UITime)?.enableRoot.GetComponent<RectTransform>());
        AddKeepOut(Utility.GetComponent<KillCountUI>(TagName.UIKillCount)?.enableRoot.GetComponent<RectTransform>());
        _centres = new Vector2[nameRoots.Count];
        _slots = new int[nameRoots.Count];
        _panels = new UiRect[keepOut.Count];
    }

    private void AddKeepOut(RectTransform? rect)
    {
        if (rect is not null && !keepOut.Contains(rect)) keepOut.Add(rect);
    }

    protected override void OnLateUpdate()
    {
        // Headless nobody sees the tags: they stay where they were.
        if (!World.HasWindow) return;
        var gm = GameManager.instance;
        if (gm is null || !gm.spawnFlg) return;
        var count = Math.Min(gm.spawnPlayerCount, nameRoots.Count);
        if (count == 0) return;

        var player = gm.GetPlayerStatus();
        nameRoots[0].SetPosition(player.Transform.Position);
        nameRoots[0].SetDebugHp(player.Hp);
        for (var i = 1; i < count; i++)
        {
            var rival = gm.GetEnemyPlayer(i - 1);
            nameRoots[i].SetPosition(rival.Transform.Position);
            nameRoots[i].SetDebugHp(rival.Hp);
        }
        SeparateBorderTags(count);
    }

    private void SeparateBorderTags(int count)
    {
        if (_centres.Length < count) return;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if (!nameRoots[i].OffScreen) continue;
            _slots[n] = i;
            _centres[n++] = nameRoots[i].rectTransform.AnchoredPosition;
        }
        if (n == 0) return;
        var ui = World.Ui;
        var half = new Vector2(ui.ScreenWidth, ui.ScreenHeight) / (2f * ui.CanvasScale);
        var panels = 0;
        for (var k = 0; k < keepOut.Count; k++)
        {
            var r = keepOut[k];
            if (!r.SceneObject.ActiveInHierarchy) continue;
            // Laid out from the lower-left corner; the tags are placed from the centre.
            var l = r.LayoutRect;
            _panels[panels++] = new UiRect(l.X - half.X, l.Y - half.Y, l.Width, l.Height);
        }
        var size = nameRoots[0].rectTransform.SizeDelta;
        Separate(_centres.AsSpan(0, n), size, _panels.AsSpan(0, panels), half - (size / 2f));
        for (var i = 0; i < n; i++) nameRoots[_slots[i]].rectTransform.AnchoredPosition = _centres[i];
    }

    /// <summary>
    /// Slides tags of <paramref name="size"/> centred at <paramref name="centres"/>, which sit on the border
    /// of half extents <paramref name="border"/> round the screen's centre, along their edge until they cover
    /// neither one another nor any of <paramref name="panels"/>, as far as the edge has room.
    /// </summary>
    public static void Separate(Span<Vector2> centres, Vector2 size, ReadOnlySpan<UiRect> panels, Vector2 border)
    {
        Span<int> edgeOf = stackalloc int[centres.Length];
        Span<int> order = stackalloc int[centres.Length];
        for (var i = 0; i < centres.Length; i++) edgeOf[i] = EdgeOf(centres[i], border);
        for (var edge = 0; edge < 4; edge++)
        {
            var n = 0;
            for (var i = 0; i < centres.Length; i++)
                if (edgeOf[i] == edge) order[n++] = i;
            if (n == 0) continue;
            // Side edges slide up and down, the top and bottom ones across.
            var axis = edge < 2 ? 1 : 0;
            var line = edge switch { 0 => border.X, 1 => -border.X, 2 => border.Y, _ => -border.Y };
            for (var k = 1; k < n; k++)
                for (var m = k; m > 0 && centres[order[m]][axis] < centres[order[m - 1]][axis]; m--)
                    (order[m], order[m - 1]) = (order[m - 1], order[m]);

            var length = size[axis];
            var last = float.NegativeInfinity;
            for (var k = 0; k < n; k++)
            {
                var c = centres[order[k]];
                c[axis] = PastPanels(MathF.Max(c[axis], last + length), +1f, axis, line, size, panels);
                last = c[axis];
                centres[order[k]] = c;
            }
            if (last <= border[axis]) continue;
            // Out of room at the far end: pack back from there.
            var next = float.PositiveInfinity;
            for (var k = n - 1; k >= 0; k--)
            {
                var c = centres[order[k]];
                c[axis] = MathF.Max(-border[axis], PastPanels(MathF.Min(MathF.Min(c[axis], border[axis]), next - length), -1f, axis, line, size, panels));
                next = c[axis];
                centres[order[k]] = c;
            }
        }
    }

    // 0 right, 1 left, 2 top, 3 bottom; a corner counts as its side.
    private static int EdgeOf(Vector2 c, Vector2 border) =>
        c.X >= border.X - 0.5f ? 0 : c.X <= -border.X + 0.5f ? 1 : c.Y >= 0f ? 2 : 3;

    // Moves a centre along the edge, the way of <paramref name="direction"/>, until its tag clears every panel on that edge.
    private static float PastPanels(float at, float direction, int axis, float line, Vector2 size, ReadOnlySpan<UiRect> panels)
    {
        var cross = 1 - axis;
        for (var pass = 0; pass <= panels.Length; pass++)
        {
            var moved = false;
            for (var k = 0; k < panels.Length; k++)
            {
                var p = panels[k];
                var pMin = new Vector2(p.X, p.Y);
                var pMax = pMin + new Vector2(p.Width, p.Height);
                if (pMin[cross] >= line + (size[cross] / 2f) || pMax[cross] <= line - (size[cross] / 2f)) continue;
                var low = pMin[axis] - (size[axis] / 2f);
                var high = pMax[axis] + (size[axis] / 2f);
                if (at <= low || at >= high) continue;
                at = direction > 0f ? high : low;
                moved = true;
            }
            if (!moved) break;
        }
        return at;
    }

    private static UiRect TagAt(Vector2 centre, Vector2 size) => new(centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), size.X, size.Y);

    /// <summary>Names and colours of this match's participants.</summary>
    public void SetName()
    {
        var players = ScoreManager.instance!.BasePlayerList;
        var count = Math.Min(GameManager.instance?.spawnPlayerCount ?? players.Count, players.Count);
        for (var i = 0; i < count; i++)
        {
            var status = players[i];
            nameRoots[i].SetName(status.name, rainColorSettings.StageColorList[status.colorNo].Color);
        }
    }

    public void AllEnable(bool flg)
    {
        // Slots beyond this match's participants have nobody to follow, so they stay hidden.
        var count = GameManager.instance?.spawnPlayerCount ?? nameRoots.Count;
        for (var i = 0; i < nameRoots.Count; i++) nameRoots[i].SceneObject.SetActive(flg && i < count);
    }

    public void DisableUI(int num) => nameRoots[num].SceneObject.SetActive(false);
}
