using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.UI;

/// <summary>
/// Pages side by side in a window the size of one page. Drag sideways (from anywhere on it, its pages'
/// buttons included), turn the wheel, press left/right while it is selected, or use the page step (shoulder
/// buttons, Page Up / Page Down) to change page; it then eases onto the page. A quick flick turns the page
/// even when the drag was short. The dots under <see cref="IndicatorArea"/> are laid out in a row and
/// coloured by how near each page is, so they follow the drag.
/// </summary>
public sealed class PageScroller : Selectable
{
    private readonly List<SceneObject> _pages = [];
    private readonly List<SceneObject> _indicators = [];
    private RectTransform? _content;
    private float _position;
    private float _snapFrom;
    private float _snapTo;
    private float _snapClock = -1f;
    private bool _dragging;
    private float _dragStart;
    private float _velocity;
    private float _lastDragPosition;

    /// <summary>Holds the pages; made as a child "Content" when not given.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Where the page dots live, one child per page.</summary>
    public SceneObject? IndicatorArea { get; set; }

    public float IndicatorSpacing { get; set; } = 48f;
    public Color IndicatorOnColor { get; set; } = Color.White;
    public Color IndicatorOffColor { get; set; } = new(1f, 1f, 1f, 0.45f);
    public float IndicatorOnScale { get; set; } = 1.35f;

    public float SnapDuration { get; set; } = 0.32f;
    public Ease SnapEase { get; set; } = Ease.OutCubic;

    /// <summary>Pages per second of release speed that turn the page whatever the distance dragged.</summary>
    public float FlickSpeed { get; set; } = 1.6f;

    /// <summary>Whether the page step turns its pages (off for a second scroller on the same screen).</summary>
    public bool PageButtons { get; set; } = true;

    /// <summary>Hides what lies outside its rectangle (the neighbouring pages).</summary>
    public bool ClipContent { get; set => SetLaidOut(ref field, value); } = true;

    public IReadOnlyList<SceneObject> Pages => _pages;

    public int PageCount => _pages.Count;

    /// <summary>The page it shows or is easing onto.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Where the pages stand, in pages (0 shows the first page; 0.5 is halfway to the second).</summary>
    public float ScrollPosition => _position;

    public bool IsDragging => _dragging;

    public bool IsSnapping => _snapClock >= 0f;

    /// <summary>Raised with the new page whenever <see cref="CurrentPage"/> changes.</summary>
    public event Action<int>? PageChanged;

    /// <summary>Adds a page after the others; it fills the window of the scroller. Returns its index.</summary>
    public int AddPage(SceneObject page)
    {
        var rt = page.GetComponent<RectTransform>() ?? page.AddComponent<RectTransform>();
        rt.Fill();
        page.Transform.SetParent(EnsureContent().Transform);
        _pages.Add(page);
        Place();
        return _pages.Count - 1;
    }

    /// <summary>Adds a page dot under <see cref="IndicatorArea"/>.</summary>
    public void AddIndicator(SceneObject dot)
    {
        if (IndicatorArea is null) throw new InvalidOperationException($"Page scroller '{Name}' has no indicator area.");
        if (dot.GetComponent<RectTransform>() is null) dot.AddComponent<RectTransform>();
        dot.Transform.SetParent(IndicatorArea.Transform);
        Place();
    }

    /// <summary>Removes every page (destroyed at the end of the frame) and goes back to the first.</summary>
    public void ClearPages()
    {
        for (var i = 0; i < _pages.Count; i++) SceneObject.World?.Scene.Destroy(_pages[i]);
        _pages.Clear();
        _position = 0f;
        _snapClock = -1f;
        SetCurrent(0);
    }

    /// <summary>Turns to a page, easing there or at once.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        if (_pages.Count == 0) return;
        page = Math.Clamp(page, 0, _pages.Count - 1);
        SetCurrent(page);
        if (!animate || SnapDuration <= 0f)
        {
            _position = page;
            _snapClock = -1f;
            Place();
            return;
        }
        _snapFrom = _position;
        _snapTo = page;
        _snapClock = 0f;
    }

    public void NextPage() => GoToPage(CurrentPage + 1);

    public void PreviousPage() => GoToPage(CurrentPage - 1);

    protected internal override bool SelectOnPress => true;

    protected internal override bool HandlesDrag => true;

    protected internal override bool HandlesScroll => true;

    protected internal override void OnBeginDrag(in PointerEventData e)
    {
        _dragging = true;
        _snapClock = -1f;
        _dragStart = _position;
        _lastDragPosition = _position;
        _velocity = 0f;
    }

    protected internal override void OnDrag(in PointerEventData e)
    {
        var width = PageWidthPixels();
        if (width <= 0f || _pages.Count == 0) return;
        var raw = _dragStart - ((e.Position.X - e.PressPosition.X) / width);
        // Past either end the pages follow at a third of the pull, so the edge is felt.
        var last = _pages.Count - 1;
        _position = raw < 0f ? raw / 3f : raw > last ? last + ((raw - last) / 3f) : raw;
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var v = (_position - _lastDragPosition) / dt;
            _velocity = (_velocity * 0.5f) + (v * 0.5f);
        }
        _lastDragPosition = _position;
        Place();
    }

    protected internal override void OnEndDrag(in PointerEventData e)
    {
        _dragging = false;
        var target = (int)MathF.Round(_position);
        if (_velocity > FlickSpeed && target <= CurrentPage) target = CurrentPage + 1;
        else if (_velocity < -FlickSpeed && target >= CurrentPage) target = CurrentPage - 1;
        GoToPage(target);
    }

    protected internal override void OnScroll(Vector2 delta)
    {
        var step = delta.Y != 0f ? -MathF.Sign(delta.Y) : MathF.Sign(delta.X);
        if (step != 0 && !_dragging) GoToPage(CurrentPage + step);
    }

    protected internal override bool OnMove(int x, int y)
    {
        if (x == 0 || _dragging) return false;
        var target = CurrentPage + x;
        if (target < 0 || target >= _pages.Count) return false;
        GoToPage(target);
        return true;
    }

    protected internal override void OnPageStep(int step)
    {
        if (PageButtons && !_dragging) GoToPage(CurrentPage + step);
    }

    protected internal override void OnUpdate()
    {
        if (_snapClock >= 0f)
        {
            _snapClock += Time.UnscaledDeltaTime;
            var t = SnapDuration > 0f ? MathF.Min(1f, _snapClock / SnapDuration) : 1f;
            _position = _snapFrom + ((_snapTo - _snapFrom) * Easing.Evaluate(SnapEase, t));
            if (t >= 1f)
            {
                _position = _snapTo;
                _snapClock = -1f;
            }
        }
        Place();
    }

    private void SetCurrent(int page)
    {
        if (page == CurrentPage) return;
        CurrentPage = page;
        PageChanged?.Invoke(page);
    }

    private float PageWidth() => SceneObject.GetComponent<RectTransform>()?.LayoutRect.Width ?? 0f;

    private float PageWidthPixels() => ScreenRect.Width;

    private SceneObject EnsureContent()
    {
        if (Content is null)
        {
            Content = new SceneObject("Content");
            Content.AddComponent<RectTransform>().Fill();
            Content.Transform.SetParent(SceneObject.Transform);
        }
        _content ??= Content.GetComponent<RectTransform>() ?? Content.AddComponent<RectTransform>();
        return Content;
    }

    /// <summary>Puts the content, the pages and the dots where the scroll position says.</summary>
    private void Place()
    {
        var width = PageWidth();
        if (_pages.Count > 0)
        {
            EnsureContent();
            _content!.AnchoredPosition = new Vector2(-_position * width, _content.AnchoredPosition.Y);
            for (var i = 0; i < _pages.Count; i++)
            {
                var rt = _pages[i].GetComponent<RectTransform>();
                if (rt is not null) rt.AnchoredPosition = new Vector2(i * width, 0f);
            }
        }
        if (IndicatorArea is null) return;
        _indicators.Clear();
        var children = IndicatorArea.Transform.Children;
        for (var i = 0; i < children.Count; i++) _indicators.Add(children[i].SceneObject);
        var n = _indicators.Count;
        for (var i = 0; i < n; i++)
        {
            var dot = _indicators[i];
            var rt = dot.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.AnchorMin = new Vector2(0.5f, 0.5f);
                rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = new Vector2((i - ((n - 1) * 0.5f)) * IndicatorSpacing, 0f);
            }
            var near = MathF.Max(0f, 1f - MathF.Abs(_position - i));
            if (dot.GetComponent<UIToggle>() is { } toggle) toggle.SetIsOnWithoutNotify(i == CurrentPage);
            else if (dot.GetComponent<Graphic>() is { } g) g.Color = Color.Lerp(IndicatorOffColor, IndicatorOnColor, near);
            var s = 1f + ((IndicatorOnScale - 1f) * near);
            dot.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
