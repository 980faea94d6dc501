using System.Numerics;
using Dropling.Desktop.Hosting;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class LetterboxTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 720, 1280 }, { 405, 720 }, { 1080, 1920 }, { 1920, 1080 }, { 800, 800 }, { 300, 1400 },
        { 1441, 1601 }, { 2560, 1440 }, { 181, 321 }, { 3840, 2160 }, { 1000, 1280 }, { 720, 2000 },
    };

    [Theory, MemberData(nameof(Windows))]
    public void Mouse_positions_map_through_the_letterbox_to_the_canvas(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        // The canvas fills one dimension exactly and is centred in the other.
        float drawnW = 720 * box.Scale, drawnH = 1280 * box.Scale;
        Assert.True(MathF.Abs(drawnW - w) < 0.01f || MathF.Abs(drawnH - h) < 0.01f);
        Assert.Equal(w - drawnW, 2 * box.OffsetX, 2);
        Assert.Equal(h - drawnH, 2 * box.OffsetY, 2);
        // Corners and centre of the drawn canvas land on the canvas's corners and centre.
        AssertNear(new Vector2(0, 0), box.WindowToCanvas(new Vector2(box.OffsetX, box.OffsetY)));
        AssertNear(new Vector2(720, 1280), box.WindowToCanvas(new Vector2(box.OffsetX + drawnW, box.OffsetY + drawnH)));
        AssertNear(new Vector2(360, 640), box.WindowToCanvas(new Vector2(w / 2f, h / 2f)));
        // Round trip.
        var p = new Vector2(123, 987);
        AssertNear(p, box.WindowToCanvas(box.CanvasToWindow(p)));
        // A point in a bar is outside the canvas.
        if (box.OffsetX > 1) Assert.False(box.IsInside(box.WindowToCanvas(new Vector2(box.OffsetX / 2, h / 2f))));
        if (box.OffsetY > 1) Assert.False(box.IsInside(box.WindowToCanvas(new Vector2(w / 2f, box.OffsetY / 2))));
    }

    [Fact]
    public void A_zero_sized_window_maps_nothing()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(10, 10)));
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
