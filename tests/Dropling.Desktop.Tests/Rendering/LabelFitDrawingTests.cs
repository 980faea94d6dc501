/*
 * Draws one label into an off-screen texture and counts the lit pixels beside its box or within
 * its columns, to show that a minimum font size keeps long text from spilling out sideways. Each
 * call of Lit builds its own engine, renderer and texture, so the counts don't affect each other.
 * The test compares the same text with and without a minimum size.
 */
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Tests.Text;
using Dropling.Platform;
using Dropling.Platform.UI;
using Raylib_cs;
using PColor = Dropling.Platform.Graphics.Color;

namespace Dropling.Desktop.Tests.Rendering;

/// A one-line label with a smallest size draws its long text inside its box: smaller, then cut
/// with "…"; one without keeps running past it, as before.
[Collection("Display")]
public sealed class LabelFitDrawingTests
{
    // The label: 200 × 60 around (360, 640), white on black.
    const int Left = 260, Right = 460, Top = 610, Bottom = 670;

    static int LitOutside(float minFontSize, string text) => Lit(minFontSize, text, outside: true);

    static int Lit(float minFontSize, string text, bool outside)
    {
        // Filled inside the lambda and returned after Run, so Run must finish the body before it
        // returns.
        int lit = 0;
        TestWindow.Run(() =>
        {
            var e = new Engine();
            var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
            e.Scene.Add("Label", canvas).With(new Label
            {
                size = new System.Numerics.Vector2(Right - Left, Bottom - Top), fontSize = 40, minFontSize = minFontSize, wrap = false,
                text = text, color = PColor.white,
            });
            using var renderer = new SceneRenderer(new DefaultTextRenderer());
            var target = Raylib.LoadRenderTexture(720, 1280);
            try
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(e);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFlipVertical(ref image);
                    // Scans 20 rows beyond the box at top and bottom, y 590 to 689, across the
                    // full canvas width.
                    for (int y = Top - 20; y < Bottom + 20; y++)
                        for (int x = 0; x < 720; x++)
                        {
                            // Only x decides: a pixel above or below the box but between 260 and
                            // 459 counts as inside.
                            bool inside = x >= Left && x < Right;
                            // The two flags must differ: with outside true, x 100 is counted and x
                            // 300 skipped; with outside false, the reverse. Red alone is enough
                            // for white on black.
                            if (inside != outside && Raylib.GetImageColor(image, x, y).R > 100) lit++;
                        }
                }
                finally { Raylib.UnloadImage(image); }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        });
        return lit;
    }

    [Fact]
    public void A_long_name_stays_inside_its_label()
    {
        const string name = "WWWWWWWWWWWWWWWWWWWWWWWWW";
        // Proves that the name is too long at size 40 and that spilled pixels are detected;
        // otherwise the zero below could mean nothing. The last check rules out a label that
        // passes by drawing no text.
        Assert.True(LitOutside(0, name) > 0, "the unfitted text should run past the box");
        Assert.Equal(0, LitOutside(28, name));
        Assert.True(Lit(28, name, outside: false) > 0, "nothing drawn inside");
    }
}
