using System.Numerics;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;

namespace Dropling.Platform.UI;

/// A vertical list clipped to its rectangle (the leaderboard, the achievements). The rows sit under
/// `content`, a child whose origin is the top of the list (rows at y ≥ 0, going down, in this
/// object's units); the view moves that child as it scrolls. The wheel over the list, a drag longer
/// than `dragThreshold` (shorter ones stay taps on the row), Page Up / Page Down and ScrollIntoView
/// move it, always within the content. Parts of rows outside the rectangle are neither drawn nor hit.
public sealed class ScrollView : UIElement, IScrollIntoView
{
    SceneObject? _content;
    float _contentHeight, _position;
    Vector2 _dragFrom;
    float _dragStartPosition;

    // Catches the pointer in the gaps between rows, so a wheel or drag there still scrolls.
    public ScrollView() => raycastTarget = true;

    public SceneObject? content
    {
        get => _content;
        set { _content = value; Apply(); }
    }

    /// Height of the rows in this object's units; FitContent measures it.
    public float contentHeight
    {
        get => _contentHeight;
        set { _contentHeight = MathF.Max(0, value); Apply(); }
    }

    /// How far the list is scrolled down from its top, in this object's units.
    public float scrollPosition
    {
        get => _position;
        set { _position = value; Apply(); }
    }

    public float MaxScroll => MathF.Max(0, _contentHeight - size.Y);
    /// One wheel notch, in this object's units.
    public float wheelStep { get; set; } = 96;
    /// Canvas pixels the pointer must travel before a press on a row becomes a drag.
    public float dragThreshold { get; set; } = 16;
    /// Room kept above and below a row that ScrollIntoView brings in.
    public float viewMargin { get; set; }
    /// The bar along the right edge that shows where the view is; clear hides it.
    public Color barColor { get; set; } = new(1, 1, 1, 0.45f);
    public float barWidth { get; set; } = 8;
    /// The colour the rows fade into at an edge with more rows beyond it (the panel's); clear for none.
    public Color fadeColor { get; set; } = Color.clear;
    public float fadeHeight { get; set; } = 40;

    public bool IsDragging { get; private set; }
    internal bool DragArmed { get; private set; }

    public void ScrollBy(float delta) => scrollPosition = _position + delta;

    /// Scrolls as little as needed for the element (a row, or anything on one) to be wholly in view.
    public void ScrollIntoView(UIElement e)
    {
        if (_content is null || !IsUnder(e.gameObject, _content)) return;
        var (vc, vs) = CanvasRect;
        var (ec, es) = e.CanvasRect;
        float k = MathF.Abs(gameObject.LossyScale.Y);
        if (k <= 0) return;
        float viewTop = vc.Y - vs.Y / 2 + viewMargin * k, viewBottom = vc.Y + vs.Y / 2 - viewMargin * k;
        float top = ec.Y - es.Y / 2, bottom = ec.Y + es.Y / 2;
        if (top < viewTop || bottom - top > viewBottom - viewTop) ScrollBy((top - viewTop) / k);
        else if (bottom > viewBottom) ScrollBy((bottom - viewBottom) / k);
    }

    /// Sets contentHeight to the bottom of the lowest shown element under content.
    public void FitContent()
    {
        if (_content is null) return;
        float k = MathF.Abs(gameObject.LossyScale.Y);
        float bottom = 0, top = _content.Position2.Y;
        Measure(_content, top, ref bottom);
        contentHeight = k > 0 ? bottom / k : 0;
    }

    /// The bar's thumb in canvas pixels; false when everything fits.
    public bool TryGetThumb(out Vector2 center, out Vector2 thumbSize)
    {
        center = thumbSize = default;
        if (MaxScroll <= 0 || _contentHeight <= 0) return false;
        var (c, s) = CanvasRect;
        float h = MathF.Max(s.Y * size.Y / _contentHeight, MathF.Min(48, s.Y));
        float travel = s.Y - h;
        float y = c.Y - s.Y / 2 + h / 2 + travel * (_position / MaxScroll);
        thumbSize = new Vector2(barWidth, h);
        center = new Vector2(c.X + s.X / 2 - barWidth / 2 - 2, y);
        return true;
    }

    /// Rows beyond the top or bottom edge, for the edge fades.
    public bool MoreAbove => _position > 0.5f;
    public bool MoreBelow => _position < MaxScroll - 0.5f;

    /// The innermost scroll view holding an element (or the element itself when it is one).
    public static ScrollView? Around(UIElement? e)
    {
        for (var o = e?.gameObject; o is not null; o = o.Parent)
            if (o.Get<ScrollView>() is { } v) return v;
        return null;
    }

    internal void BeginPress(Vector2 canvas)
    {
        _dragFrom = canvas;
        DragArmed = MaxScroll > 0;
        IsDragging = false;
    }

    /// Follows the pointer once it has gone past the threshold; true while dragging.
    internal bool DragTo(Vector2 canvas)
    {
        if (!DragArmed) return false;
        if (!IsDragging)
        {
            if (MathF.Abs(canvas.Y - _dragFrom.Y) < dragThreshold) return false;
            // Measured from here, so the list does not jump by the threshold when it takes over.
            IsDragging = true;
            _dragFrom = canvas;
            _dragStartPosition = _position;
        }
        float k = MathF.Abs(gameObject.LossyScale.Y);
        if (k > 0) scrollPosition = _dragStartPosition - (canvas.Y - _dragFrom.Y) / k;
        return true;
    }

    internal void EndPress() => DragArmed = IsDragging = false;

    internal void Wheel(float notches) => ScrollBy(-notches * wheelStep);

    internal void Page(int direction) => ScrollBy(direction * MathF.Max(wheelStep, size.Y - wheelStep));

    internal override void OnActivated() => Engine.UI.Scrolls.Register(this);
    internal override void OnDeactivated() { Engine.UI.Scrolls.Unregister(this); EndPress(); }
    internal override void OnDestroyedInternal() => Engine.UI.Scrolls.Unregister(this);

    internal void Refresh() => Apply();

    void Apply()
    {
        _position = Math.Clamp(_position, 0, MaxScroll);
        if (_content is null) return;
        var p = _content.LocalPosition;
        float y = -size.Y / 2 - _position;
        // Only when it moved: a still list must not mark its rows' transforms dirty every frame.
        if (p.Y != y) _content.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static void Measure(SceneObject o, float top, ref float bottom)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e)
            {
                var (c, s) = e.CanvasRect;
                bottom = MathF.Max(bottom, c.Y + s.Y / 2 - top);
            }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Measure(children[i], top, ref bottom);
    }
}

/// Hands the pointer's drags and wheel, and Page Up / Page Down, to the scroll views. The UI system
/// calls it at each step of a press and once per frame.
internal sealed class ScrollRouting
{
    readonly List<ScrollView> _shown = new(8);
    ScrollView? _pressed;

    internal void Register(ScrollView v) { if (!_shown.Contains(v)) _shown.Add(v); }
    internal void Unregister(ScrollView v)
    {
        _shown.Remove(v);
        if (_pressed == v) _pressed = null;
    }

    /// A press on (or in) a list may become a drag of it.
    internal void Press(UIElement? target, Vector2 canvas)
    {
        _pressed = ScrollView.Around(target);
        _pressed?.BeginPress(canvas);
    }

    /// The view that has taken the press over as a drag, or null while it is still a tap.
    internal ScrollView? Drag(Vector2 canvas) => _pressed is not null && _pressed.DragTo(canvas) ? _pressed : null;

    internal void Release()
    {
        _pressed?.EndPress();
        _pressed = null;
    }

    internal void Frame(UISystem ui, InputState input, Vector2 canvas)
    {
        // Keeps each list inside its content after a page resized it or changed its rows.
        for (int i = 0; i < _shown.Count; i++) _shown[i].Refresh();
        if (input.WheelDelta != 0) ScrollView.Around(ui.HitTest(canvas))?.Wheel(input.WheelDelta);
        if (ui.Focused is not null) return;
        int page = (input.GetKeyDown(Key.PageDown) ? 1 : 0) - (input.GetKeyDown(Key.PageUp) ? 1 : 0);
        if (page != 0) TopMost()?.Page(page);
    }

    /// The list on the highest canvas; of several on one canvas, the last shown.
    ScrollView? TopMost()
    {
        ScrollView? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < _shown.Count; i++)
        {
            int order = _shown[i].Canvas?.sortingOrder ?? int.MinValue;
            if (best is null || order >= bestOrder) { best = _shown[i]; bestOrder = order; }
        }
        return best;
    }
}
