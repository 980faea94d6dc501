using System.Numerics;
using Dropling.Desktop.Hosting;
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Tests.Text;
using Raylib_cs;
using PTexture = Dropling.Platform.Graphics.Texture;

namespace Dropling.Desktop.Tests.Rendering;

/// The canvas as the window shows it: a checkerboard picture, one art pixel per texel (4 canvas
/// pixels), drawn through the presenter into a texture of the window's size and read back.
[Collection("Display")]
public sealed class PresenterDisplayTests
{
    const int Texels = 16, CheckerX = 100, CheckerY = 200;
    static readonly Color Red = new(230, 40, 40, 255), Blue = new(40, 40, 230, 255);
    static PTexture? _checker;

    static PTexture Checker()
    {
        if (_checker is not null) return _checker;
        var px = new byte[Texels * Texels * 4];
        for (int y = 0; y < Texels; y++)
        for (int x = 0; x < Texels; x++)
        {
            var c = ((x + y) & 1) == 0 ? Red : Blue;
            int i = (y * Texels + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
        }
        return _checker = new PTexture("checker", Texels, Texels, px);
    }

    static void DrawChecker(Color tint)
    {
        const int size = Texels * Letterbox.ArtPixel;
        Raylib.DrawTexturePro(TextureCache.Get(Checker()), new Rectangle(0, 0, Texels, Texels),
            new Rectangle(CheckerX, CheckerY, size, size), Vector2.Zero, 0, tint);
    }

    /// RGBA pixels of one window frame, top row first.
    static unsafe (byte[] Pixels, Letterbox Box) Frame(ScaleMode mode, int w, int h, Action draw)
    {
        using var presenter = new Presenter(mode);
        var box = presenter.Layout(w, h);
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            // Whatever the last frame left, which the bars must not show.
            Raylib.ClearBackground(new Color(255, 0, 255, 0));
            presenter.BeginWindowPass();
            draw();
            presenter.EndPass();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(&img);
                return (new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray(), box);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    static void ClearedChecker()
    {
        CanvasView.Clear(new Color(20, 160, 20, 255));
        DrawChecker(Color.White);
    }

    /// How red each window pixel is (1 = the red texel, 0 = the blue), across the checker's middle
    /// row (or column) of texel 7, from the middle of the first texel to the middle of the last.
    static (double[] Weights, double Start, double PerTexel) Line(byte[] px, int w, Letterbox box, bool vertical)
    {
        double k = box.Scale * Letterbox.ArtPixel;
        double across = (vertical ? box.OffsetX + CheckerX * box.Scale : box.OffsetY + CheckerY * box.Scale) + 7.5 * k;
        double start = vertical ? box.OffsetY + CheckerY * box.Scale : box.OffsetX + CheckerX * box.Scale;
        int fixedAt = (int)Math.Floor(across);
        // Pixels whose centres lie between the first texel's centre and the last one's.
        int from = (int)Math.Ceiling(start + 0.5 * k - 0.5), to = (int)Math.Floor(start + (Texels - 0.5) * k - 0.5) + 1;
        var weights = new double[to - from];
        for (int j = from; j < to; j++)
        {
            int i = (vertical ? j * w + fixedAt : fixedAt * w + j) * 4;
            weights[j - from] = (px[i] - 40) / 190.0;
        }
        return (weights, start - from, k);
    }

    /// Where the colour crosses half way between each pair of texels, in pixels from the line's
    /// first pixel's left edge, interpolated between pixel centres.
    static List<double> Crossings(double[] wts)
    {
        var found = new List<double>();
        for (int j = 0; j + 1 < wts.Length; j++)
        {
            double a = wts[j] - 0.5, b = wts[j + 1] - 0.5;
            if ((a >= 0) == (b >= 0)) continue;
            found.Add(j + 0.5 + a / (a - b));
        }
        return found;
    }

    static bool Mixed(double w) => w > 0.1 && w < 0.9;
    static bool Pure(double w) => w < 0.03 || w > 0.97;

    public static TheoryData<int, int> SharpWindows => new() { { 405, 720 }, { 500, 900 }, { 600, 1500 }, { 1000, 1600 } };

    [Theory, MemberData(nameof(SharpWindows))]
    public void Sharp_art_pixels_stay_in_place_and_soften_only_across_the_final_smooth_step(int w, int h)
    {
        TestWindow.Run(() =>
        {
            var (px, box) = Frame(ScaleMode.Sharp, w, h, ClearedChecker);
            foreach (bool vertical in new[] { false, true })
            {
                var (wts, start, k) = Line(px, w, box, vertical);
                var cross = Crossings(wts);
                Assert.True(cross.Count == Texels - 1, $"{cross.Count} edges across {string.Join(' ', wts.Select(x => x.ToString("F2")))}");
                // Boundary i sits i art pixels from the picture's edge, to a quarter of a pixel:
                // nearest-pixel sampling is off by up to half a pixel at such scales.
                for (int i = 0; i < cross.Count; i++)
                    Assert.True(Math.Abs(cross[i] - (start + (i + 1) * k)) <= 0.25, $"edge {i + 1} at {cross[i]:F2}, expected {start + (i + 1) * k:F2} ({w}x{h}, vertical {vertical})");
                // Every art pixel shows its own colour somewhere, and the soft pixels between two
                // of them are no more than the final smooth step is wide (scale / whole part of it).
                int soft = 0, allowed = (int)Math.Ceiling(k / Math.Floor(k) - 1e-6);
                var pureIn = new bool[Texels];
                for (int j = 0; j < wts.Length; j++)
                {
                    int texel = (int)Math.Floor((j + 0.5 - start) / k);
                    if (Pure(wts[j]) && texel is >= 0 and < Texels) pureIn[texel] |= (wts[j] > 0.5) == (((texel + 7) & 1) == 0);
                    soft = Pure(wts[j]) ? 0 : soft + 1;
                    Assert.True(soft <= allowed, $"{soft} soft pixels in a row at {j} ({w}x{h}, vertical {vertical}): {string.Join(' ', wts.Select(x => x.ToString("F2")))}");
                }
                // The first and last texels are only half on the line.
                for (int t = 1; t < Texels - 1; t++) Assert.True(pureIn[t], $"art pixel {t} shows no pixel of its own colour ({w}x{h}, vertical {vertical})");
            }
        });
    }

    public static TheoryData<int, int, int> IntegerWindows => new() { { 405, 720, 2 }, { 600, 1500, 3 }, { 1440, 1600, 5 }, { 800, 800, 2 } };

    [Theory, MemberData(nameof(IntegerWindows))]
    public void Integer_art_pixels_are_exact_squares_of_whole_pixels(int w, int h, int perArtPixel)
    {
        TestWindow.Run(() =>
        {
            var (px, box) = Frame(ScaleMode.Integer, w, h, ClearedChecker);
            Assert.Equal(perArtPixel, box.Scale * Letterbox.ArtPixel);
            int x0 = (int)(box.OffsetX + CheckerX * box.Scale), y0 = (int)(box.OffsetY + CheckerY * box.Scale);
            for (int y = 0; y < Texels * perArtPixel; y++)
            for (int x = 0; x < Texels * perArtPixel; x++)
            {
                int i = ((y0 + y) * w + x0 + x) * 4;
                var expected = (((x / perArtPixel) + (y / perArtPixel)) & 1) == 0 ? Red : Blue;
                Assert.True(px[i] == expected.R && px[i + 1] == expected.G && px[i + 2] == expected.B,
                    $"pixel {x},{y} of the picture is {px[i]},{px[i + 1]},{px[i + 2]} ({w}x{h})");
            }
        });
    }

    [Fact]
    public void Smooth_blends_across_more_than_one_pixel_but_keeps_the_edges_in_place()
    {
        TestWindow.Run(() =>
        {
            var (px, box) = Frame(ScaleMode.Smooth, 405, 720, ClearedChecker);
            var (wts, start, k) = Line(px, 405, box, false);
            var cross = Crossings(wts);
            Assert.Equal(Texels - 1, cross.Count);
            for (int i = 0; i < cross.Count; i++) Assert.True(Math.Abs(cross[i] - (start + (i + 1) * k)) <= 0.25);
            bool wide = false;
            for (int j = 0; j + 1 < wts.Length; j++) wide |= Mixed(wts[j]) && Mixed(wts[j + 1]);
            Assert.True(wide, "smooth scaling drew hard edges");
        });
    }

    /// Translucent layers of every kind: a see-through background colour, a shade over all, a
    /// translucent picture and a half-clear rectangle.
    static void TranslucentLayers()
    {
        CanvasView.Clear(new Color(200, 200, 200, 90));
        DrawChecker(new Color(255, 255, 255, 120));
        Raylib.DrawRectangle(0, 0, 720, 1280, new Color(8, 8, 26, 100));
        Raylib.DrawRectangle(500, 900, 150, 150, new Color(255, 255, 255, 40));
    }

    [Theory]
    [InlineData(ScaleMode.Sharp, 405, 720)]
    [InlineData(ScaleMode.Integer, 500, 1000)]
    [InlineData(ScaleMode.Smooth, 900, 800)]
    public void The_window_picture_stays_opaque_under_translucent_layers_and_colours_still_blend(ScaleMode mode, int w, int h)
    {
        TestWindow.Run(() =>
        {
            var (px, box) = Frame(mode, w, h, TranslucentLayers);
            for (int i = 3; i < px.Length; i += 4) Assert.True(px[i] == 255, $"alpha {px[i]} at pixel {i / 4 % w},{i / 4 / w}");
            // Bars are black; the canvas's grey background shows through the shade: 200 dimmed by 100/255.
            if (box.OffsetX >= 1) Assert.Equal(0, px[(h / 2 * w) * 4]);
            var inside = box.CanvasToWindow(new Vector2(30, 30));
            int at = ((int)inside.Y * w + (int)inside.X) * 4;
            Assert.InRange(px[at], 120, 126);
        });
    }

    [Fact]
    public unsafe void A_capture_is_the_canvas_at_720_by_1280_and_opaque_everywhere()
    {
        TestWindow.Run(() =>
        {
            using var presenter = new Presenter(ScaleMode.Sharp) { DrawCanvas = TranslucentLayers };
            presenter.Layout(405, 720);
            var img = presenter.Capture();
            try
            {
                Assert.Equal(720, img.Width);
                Assert.Equal(1280, img.Height);
                var px = new ReadOnlySpan<byte>(img.Data, 720 * 1280 * 4);
                int clear = 0;
                for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) clear++;
                Assert.Equal(0, clear);
                // 1:1: the checker's first texel covers canvas pixels 100..103, dimmed by the shade.
                int a = (202 * 720 + 101) * 4, b = (202 * 720 + 105) * 4;
                Assert.True(px[a] > px[a + 2] && px[b + 2] > px[b], "the checker is not where it was drawn");
            }
            finally { Raylib.UnloadImage(img); }
        });
    }
}
