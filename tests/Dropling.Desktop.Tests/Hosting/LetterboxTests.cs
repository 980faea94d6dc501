/*
 * Checks how the 720 by 1280 canvas is scaled and centred in a window, and how positions map both
 * ways. Letterbox.Fit gives the largest scale that fits, and Letterbox.For chooses by mode: sharp
 * and smooth equal Fit, while integer rounds down to whole window pixels per art pixel. The two
 * main theories share the Windows sizes. Everything here is arithmetic, so no window is opened.
 */
using System.Numerics;
using Dropling.Desktop.Hosting;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class LetterboxTests
{
    /// <summary>
    /// A size added here must hold at least 180 by 320, one window pixel per art pixel, or the
    /// integer test fails. 181 by 321 sits just above that limit.
    /// </summary>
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
        // For 1920 by 1080 the scale is 0.84375, so the canvas is 607.5 wide and each side bar
        // 656.25. The last argument is the number of decimals compared.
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
        // Probes the middle of the top bar; the guard skips windows whose bar is missing or too
        // thin.
        if (box.OffsetY > 1) Assert.False(box.IsInside(box.WindowToCanvas(new Vector2(w / 2f, box.OffsetY / 2))));
    }

    [Fact]
    public void A_zero_sized_window_maps_nothing()
    {
        var box = Letterbox.Fit(0, 0);
        // Dividing by a scale of zero would give infinity or NaN, and demanding exactly zero rules
        // out both.
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(10, 10)));
    }

    [Theory, MemberData(nameof(Windows))]
    public void Integer_scaling_gives_whole_pixels_per_art_pixel_on_whole_pixels_and_maps_the_mouse_exactly(int w, int h)
    {
        var box = Letterbox.For(Dropling.Desktop.Rendering.ScaleMode.Integer, w, h);
        float perArtPixel = box.Scale * Letterbox.ArtPixel;
        Assert.Equal(MathF.Round(perArtPixel), perArtPixel);
        Assert.True(perArtPixel >= 1);
        Assert.Equal(MathF.Floor(box.OffsetX), box.OffsetX);
        Assert.Equal(MathF.Floor(box.OffsetY), box.OffsetY);
        float drawnW = 720 * box.Scale, drawnH = 1280 * box.Scale;
        // The largest such scale that fits, centred to within a pixel.
        Assert.True(drawnW <= w && drawnH <= h, $"{drawnW}x{drawnH} does not fit {w}x{h}");
        // One more window pixel per art pixel must overflow. At 1440 by 1600 there are 5, a scale
        // of 1.25; 6 would need a height of 1920.
        float next = (perArtPixel + 1) / Letterbox.ArtPixel;
        Assert.True(720 * next > w || 1280 * next > h, "a larger whole scale would have fitted");
        // Offsets are rounded down, so an odd remainder leaves one pixel over: 181 wide draws 180
        // at offset 0.
        Assert.InRange(w - drawnW - 2 * box.OffsetX, 0, 1);
        Assert.InRange(h - drawnH - 2 * box.OffsetY, 0, 1);
        // Art pixel k starts on a window pixel, and a click inside it maps back into it.
        for (int k = 0; k < 180; k += 7)
        {
            var corner = box.CanvasToWindow(new Vector2(k * Letterbox.ArtPixel, k * Letterbox.ArtPixel));
            Assert.Equal(MathF.Round(corner.X), corner.X, 3);
            Assert.Equal(MathF.Round(corner.Y), corner.Y, 3);
            // Half a pixel in is the centre of the window pixel, which stays inside art pixel k
            // even at one window pixel per art pixel.
            var back = box.WindowToCanvas(corner + new Vector2(0.5f, 0.5f));
            Assert.Equal(k, (int)(back.X / Letterbox.ArtPixel));
            Assert.Equal(k, (int)(back.Y / Letterbox.ArtPixel));
        }
        AssertNear(new Vector2(360, 640), box.WindowToCanvas(box.CanvasToWindow(new Vector2(360, 640))));
        if (box.OffsetX >= 1) Assert.False(box.IsInside(box.WindowToCanvas(new Vector2(box.OffsetX - 1, h / 2f))));
    }

    /// <summary>
    /// The scales are multiples of 0.25 because an art pixel is 4 canvas units. For 3840 by 2160
    /// the height allows 1.6875, or 6.75 window pixels per art pixel; rounded down to 6, that is
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(405, 720, 0.5f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(1440, 1600, 1.25f)]
    [InlineData(1080, 1920, 1.5f)]
    [InlineData(3840, 2160, 1.5f)]
    [InlineData(181, 321, 0.25f)]
    public void Integer_scale_for_common_windows(int w, int h, float scale) =>
        Assert.Equal(scale, Letterbox.For(Dropling.Desktop.Rendering.ScaleMode.Integer, w, h).Scale);

    [Theory]
    [InlineData(Dropling.Desktop.Rendering.ScaleMode.Sharp)]
    [InlineData(Dropling.Desktop.Rendering.ScaleMode.Smooth)]
    public void Sharp_and_smooth_fill_the_letterbox(Dropling.Desktop.Rendering.ScaleMode mode)
    {
        foreach (var (w, h) in new[] { (405, 720), (1441, 1601), (800, 800) })
            Assert.Equal(Letterbox.Fit(w, h), Letterbox.For(mode, w, h));
    }

    /// <summary>
    /// 405 by 720 has exactly the canvas's shape. At 406 the height still limits the scale, so one
    /// column stays uncovered and the answer is already false.
    /// </summary>
    [Theory]
    [InlineData(405, 720, true)]
    [InlineData(406, 720, false)]
    [InlineData(420, 720, false)]
    [InlineData(405, 800, false)]
    public void A_window_the_canvas_covers_needs_no_bars(int w, int h, bool covers) =>
        Assert.Equal(covers, Letterbox.Fit(w, h).Covers(w, h));

    /// <summary>
    /// Compares to two decimals, since mapping there and back in floats is not exact.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
