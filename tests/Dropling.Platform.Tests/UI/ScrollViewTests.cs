using System.Numerics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.UI;

/// A 30-row list of 100 px rows in a 400 px view whose top edge is at canvas y 440 (the view's
/// centre is the canvas centre, 360 × 640): rows 0–3 show at the start, 26–29 at the end.
public sealed class ScrollViewTests
{
    const int Rows = 30;
    const float RowH = 100, ViewH = 400, ViewTop = 640 - ViewH / 2;

    sealed class List
    {
        public required Engine E;
        public required ScrollView View;
        public required Button[] Rows;
        public required int[] Clicks;
    }

    static List Build()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var view = new ScrollView { size = new Vector2(600, ViewH) };
        var viewObj = e.Scene.Add("Board", canvas).With(view);
        var content = e.Scene.Add("Content", viewObj);
        var rows = new Button[Rows];
        var clicks = new int[Rows];
        for (int i = 0; i < Rows; i++)
        {
            int n = i;
            rows[i] = new Button { size = new Vector2(560, RowH - 8) };
            rows[i].AddListener(() => clicks[n]++);
            e.Scene.Add("Row" + i, content).At(0, i * RowH + RowH / 2).With(rows[i]);
        }
        view.content = content;
        view.FitContent();
        return new List { E = e, View = view, Rows = rows, Clicks = clicks };
    }

    static float RowTop(List l, int i) => l.Rows[i].CanvasRect.Center.Y - l.Rows[i].CanvasRect.Size.Y / 2;
    static float RowBottom(List l, int i) => l.Rows[i].CanvasRect.Center.Y + l.Rows[i].CanvasRect.Size.Y / 2;

    static void Tap(Engine e, float x, float y)
    {
        e.Input.SetPointer(new Vector2(x, y), true);
        e.Frame();
        e.Input.SetPointer(new Vector2(x, y), false);
        e.Frame();
    }

    [Fact]
    public void The_content_measures_its_rows_and_starts_at_the_top()
    {
        var l = Build();
        Assert.Equal(Rows * RowH - 4, l.View.contentHeight, 3); // the last row's bottom, not the pitch
        Assert.Equal(0, l.View.scrollPosition);
        Assert.Equal(ViewTop + 4, RowTop(l, 0), 3);
    }

    [Fact]
    public void Pointer_hits_outside_the_viewport_miss_the_rows_scrolled_there()
    {
        var l = Build();
        // Row 5 lies at canvas y 990–1082, below the view's bottom edge at 840: clipped away.
        Assert.Null(l.E.UI.HitTest(new Vector2(360, 1000)));
        Tap(l.E, 360, 1000);
        Assert.Equal(0, l.Clicks[5]);
        // Row 3 straddles the bottom edge: its visible half answers, the clipped half does not.
        Assert.Same(l.Rows[3], l.E.UI.HitTest(new Vector2(360, 800)));
        Assert.Null(l.E.UI.HitTest(new Vector2(360, 860)));
        // Above the view too, once the list has scrolled: row 0 went up past the top edge.
        l.View.scrollPosition = 500;
        Assert.Null(l.E.UI.HitTest(new Vector2(360, ViewTop - 20)));
        Assert.Same(l.Rows[5], l.E.UI.HitTest(new Vector2(360, ViewTop + 50)));
        Tap(l.E, 360, ViewTop + 50);
        Assert.Equal(1, l.Clicks[5]);
    }

    [Theory]
    [InlineData(0f, 12, 0)]     // far below: scrolled down just enough
    [InlineData(0f, 3, 0)]      // half out at the bottom edge
    [InlineData(2500f, 1, 0)]   // far above: scrolled up to it
    [InlineData(2500f, 29, 0)]  // the last row, at the end
    [InlineData(0f, 12, 30f)]   // with room kept around it
    public void ScrollIntoView_brings_a_row_wholly_in_and_moves_no_further(float start, int row, float margin)
    {
        var l = Build();
        l.View.viewMargin = margin;
        l.View.scrollPosition = start;
        float before = l.View.scrollPosition;
        l.View.ScrollIntoView(l.Rows[row]);
        Assert.InRange(RowTop(l, row), ViewTop + margin - 0.01f, ViewTop + ViewH - margin);
        Assert.InRange(RowBottom(l, row), ViewTop + margin, ViewTop + ViewH - margin + 0.01f);
        // Minimal: the row touches the edge it came in from.
        bool cameFromBelow = l.View.scrollPosition > before;
        if (l.View.scrollPosition != before)
            Assert.Equal(cameFromBelow ? ViewTop + ViewH - margin : ViewTop + margin, cameFromBelow ? RowBottom(l, row) : RowTop(l, row), 2);
        // A row already in view leaves the list where it is.
        float settled = l.View.scrollPosition;
        l.View.ScrollIntoView(l.Rows[row]);
        Assert.Equal(settled, l.View.scrollPosition);
    }

    [Fact]
    public void ScrollIntoView_ignores_an_element_outside_its_content()
    {
        var l = Build();
        var stray = new Button();
        l.E.Scene.Add("Stray", l.View.gameObject.Parent).At(0, 900).With(stray);
        l.View.ScrollIntoView(stray);
        Assert.Equal(0, l.View.scrollPosition);
    }

    [Fact]
    public void The_wheel_over_the_list_scrolls_it_within_both_ends()
    {
        var l = Build();
        float max = l.View.MaxScroll;
        l.E.Input.SetPointer(new Vector2(360, 700), false);
        l.E.Input.WheelDelta = -2; // two notches toward the player: further down the list
        l.E.Frame();
        Assert.Equal(2 * l.View.wheelStep, l.View.scrollPosition, 3);
        l.E.Input.WheelDelta = -1000;
        l.E.Frame();
        Assert.Equal(max, l.View.scrollPosition, 3);
        Assert.Equal(ViewTop + ViewH, RowBottom(l, Rows - 1), 2);
        l.E.Input.WheelDelta = 1000;
        l.E.Frame();
        Assert.Equal(0, l.View.scrollPosition);
        // Not over the list: nothing moves.
        l.E.Input.SetPointer(new Vector2(360, 1100), false);
        l.E.Input.WheelDelta = -3;
        l.E.Frame();
        Assert.Equal(0, l.View.scrollPosition);
    }

    [Fact]
    public void A_drag_on_a_row_scrolls_the_list_clamped_and_does_not_click_the_row()
    {
        var l = Build();
        var e = l.E;
        e.Input.SetPointer(new Vector2(360, 700), true); // on row 2
        e.Frame();
        Assert.True(l.Rows[2].IsPressed);
        e.Input.SetPointer(new Vector2(360, 690), true); // within the threshold: still a tap
        e.Frame();
        Assert.Equal(0, l.View.scrollPosition);
        Assert.True(l.Rows[2].IsPressed);
        e.Input.SetPointer(new Vector2(360, 600), true); // past it: the list takes the press over
        e.Frame();
        Assert.False(l.Rows[2].IsPressed);
        Assert.True(l.View.IsDragging);
        e.Input.SetPointer(new Vector2(360, 450), true);
        e.Frame();
        Assert.Equal(150, l.View.scrollPosition, 3); // follows the pointer from where the drag began
        e.Input.SetPointer(new Vector2(360, -5000), true);
        e.Frame();
        Assert.Equal(l.View.MaxScroll, l.View.scrollPosition, 3);
        e.Input.SetPointer(new Vector2(360, 9000), true);
        e.Frame();
        Assert.Equal(0, l.View.scrollPosition);
        e.Input.SetPointer(new Vector2(360, 700), false); // let go over row 2
        e.Frame();
        Assert.Equal(0, l.Clicks[2]);
        Assert.False(l.View.IsDragging);
        // A plain tap still clicks.
        Tap(e, 360, 700);
        Assert.Equal(1, l.Clicks[2]);
    }

    [Fact]
    public void A_list_that_fits_never_drags_so_a_long_press_still_clicks()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var view = new ScrollView { size = new Vector2(600, ViewH) };
        var content = e.Scene.Add("Content", e.Scene.Add("Short", canvas).With(view));
        int clicks = 0;
        var row = new Button { size = new Vector2(560, 300) };
        row.AddListener(() => clicks++);
        e.Scene.Add("Row", content).At(0, 150).With(row);
        view.content = content;
        view.FitContent();
        Assert.Equal(0, view.MaxScroll);
        e.Input.SetPointer(new Vector2(360, 640), true);
        e.Frame();
        e.Input.SetPointer(new Vector2(360, 600), true);
        e.Frame();
        e.Input.SetPointer(new Vector2(360, 640), false);
        e.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Page_keys_scroll_the_top_most_list_and_leave_a_focused_field_alone()
    {
        var l = Build();
        var e = l.E;
        e.Input.SetKey(Key.PageDown, true);
        e.Frame();
        e.Input.SetKey(Key.PageDown, false);
        float page = l.View.scrollPosition;
        Assert.Equal(ViewH - l.View.wheelStep, page, 3);
        e.Frame(3); // held keys do not repeat
        Assert.Equal(page, l.View.scrollPosition);
        e.Input.SetKey(Key.PageUp, true);
        e.Frame();
        e.Input.SetKey(Key.PageUp, false);
        Assert.Equal(0, l.View.scrollPosition);

        // A second list on a higher canvas takes the keys.
        var top = e.Scene.Add("Dialog").At(360, 640).With(new Canvas { sortingOrder = 5 });
        var other = new ScrollView { size = new Vector2(600, 200), contentHeight = 1000 };
        e.Scene.Add("Other", top).With(other);
        other.content = e.Scene.Add("Content", other.gameObject);
        e.Input.SetKey(Key.PageDown, true);
        e.Frame();
        e.Input.SetKey(Key.PageDown, false);
        Assert.Equal(0, l.View.scrollPosition);
        Assert.True(other.scrollPosition > 0);
    }

    [Fact]
    public void Shrinking_the_content_pulls_the_list_back_inside_it()
    {
        var l = Build();
        l.View.scrollPosition = 10_000;
        Assert.Equal(l.View.MaxScroll, l.View.scrollPosition);
        for (int i = 10; i < Rows; i++) l.Rows[i].gameObject.SetActive(false);
        l.View.FitContent();
        Assert.Equal(10 * RowH - 4 - ViewH, l.View.scrollPosition, 3);
        Assert.Equal(ViewTop + ViewH, RowBottom(l, 9), 2);
    }

    [Fact]
    public void The_bar_thumb_spans_the_visible_share_and_travels_the_track()
    {
        var l = Build();
        Assert.True(l.View.TryGetThumb(out var c, out var s));
        Assert.Equal(ViewH * ViewH / l.View.contentHeight, s.Y, 2);
        Assert.Equal(ViewTop + s.Y / 2, c.Y, 2);
        Assert.False(l.View.MoreAbove);
        Assert.True(l.View.MoreBelow);
        l.View.scrollPosition = l.View.MaxScroll;
        Assert.True(l.View.TryGetThumb(out c, out s));
        Assert.Equal(ViewTop + ViewH - s.Y / 2, c.Y, 2);
        Assert.True(l.View.MoreAbove);
        Assert.False(l.View.MoreBelow);
    }

    [Fact]
    public void Walking_the_list_with_the_keys_keeps_the_focused_row_in_view()
    {
        var l = Build();
        l.View.gameObject.Parent!.Add(new FocusScope());
        l.E.Frame();
        for (int i = 0; i < 12; i++)
        {
            l.E.Input.SetKey(Key.Down, true);
            l.E.Frame();
            l.E.Input.SetKey(Key.Down, false);
            l.E.Frame();
        }
        var row = Assert.IsType<Button>(l.E.UI.Selected);
        int n = Array.IndexOf(l.Rows, row);
        Assert.True(n >= 10, "focus stayed at row " + n);
        Assert.True(RowTop(l, n) >= ViewTop - 0.5f && RowBottom(l, n) <= ViewTop + ViewH + 0.5f, "row " + n + " is out of view");
        Assert.True(l.View.scrollPosition > 0);
    }

    [Theory]
    [InlineData(820, 4, 50)]          // the visible top of row 4, cut by the bottom edge
    [InlineData(ViewTop + 20, 1, 160)] // the visible bottom of row 1, scrolled up past the top edge
    public void A_tap_on_a_row_cut_by_an_edge_clicks_it_and_leaves_the_list_still(float y, int row, float start)
    {
        var l = Build();
        l.View.gameObject.Parent!.Add(new FocusScope());
        l.E.Frame();
        l.View.scrollPosition = start;
        Assert.Same(l.Rows[row], l.E.UI.HitTest(new Vector2(360, y)));
        Tap(l.E, 360, y);
        Assert.Equal(1, l.Clicks[row]);
        Assert.Same(l.Rows[row], l.E.UI.Selected);
        Assert.Equal(start, l.View.scrollPosition);
    }
}
