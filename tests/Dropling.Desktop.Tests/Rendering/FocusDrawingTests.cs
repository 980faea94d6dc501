/*
 * Renders a button above a text field on a black page into an off-screen texture, then judges the
 * pixels in three states: keys in use, pointer away from the controls, pointer over the button.
 * The states run in order on one engine, each reached by changing the input and calling Frame
 * before Draw takes a new picture. Ringish, AnyRing and Bright test ranges of colour, not exact
 * values. Each picture from Draw belongs to the test, which unloads it in a finally.
 */
using System.Numerics;
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Tests.Text;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;
using Raylib_cs;
using PColor = Dropling.Platform.Graphics.Color;
using Image = Raylib_cs.Image;

namespace Dropling.Desktop.Tests.Rendering;

/// What the player sees of the focus and of a long name: the ring around the focused control,
/// and a field's text clipped to the field.
[Collection("Display")]
public sealed class FocusDrawingTests
{
    [Fact]
    public void The_focused_control_has_a_ring_while_keys_are_used_and_long_text_stays_inside_its_field()
    {
        TestWindow.Run(() =>
        {
            using var fonts = Dropling.Desktop.Text.FontSystem.Create(new MemoryLogSink());
            using var atlas = new AtlasTextRenderer(fonts);
            using var renderer = new SceneRenderer(atlas);
            var engine = new Engine(new EngineServices { Fonts = atlas });
            var canvas = engine.Scene.Add("Canvas").At(360, 640).With(new Canvas());
            var scope = new FocusScope();
            var page = engine.Scene.Add("Page", canvas).With(scope).With(new Panel { size = new Vector2(720, 1280), color = PColor.black });
            var play = new Button { size = new Vector2(300, 100), color = new PColor(0.2f, 0.3f, 0.9f, 1) };
            engine.Scene.Add("Play", page).At(0, -300).With(play);
            var field = new InputField { size = new Vector2(300, 80), fontSize = 32, padding = 20 };
            engine.Scene.Add("Name", page).At(0, 200).With(field);
            field.text = "WWWWWWWWWWWWWWWWWWWWWWWWW";
            scope.firstSelected = play;
            engine.Frame();
            engine.Input.SetKey(Key.Down, true); // shows the ring
            engine.Frame();
            engine.Input.SetKey(Key.Down, false);
            // The ring is looked for around Play even after this call, so focusing the field must
            // not take the ring away from the button.
            field.Focus();
            engine.Frame();
            Assert.True(field.ScrollOffset > 0, "the long name should scroll");

            var (withRing, _) = Draw(renderer, engine);
            var area = field.TextArea;
            try
            {
                // The ring sits just outside the button's edge: 150 left of the centre at x 360, y 340.
                Assert.True(Ringish(Raylib.GetImageColor(withRing, 360 - 150 - 8, 340)), "no ring left of the focused button");
                Assert.True(Ringish(Raylib.GetImageColor(withRing, 360, 340 - 50 - 8)), "no ring above the focused button");
                // Ink inside the text area; none in the field's padding or beside the field.
                int inside = Bright(withRing, (int)area.X + 2, 820, (int)area.Width - 4, 60);
                Assert.True(inside > 50, "the field's text is not drawn: " + inside);
                Assert.Equal(0, Bright(withRing, 0, 800, (int)area.X - 1, 80));
                // Starts 2 px past the text area and ends at the canvas edge: a right side at 490
                // would give x 492 and a width of 228. The strip takes in the field's right
                // padding, so stray glyphs there count too.
                Assert.Equal(0, Bright(withRing, (int)(area.X + area.Width) + 2, 800, 720 - (int)(area.X + area.Width) - 2, 80));
            }
            finally { Raylib.UnloadImage(withRing); }

            // The mouse hides the ring.
            engine.Input.PointerPosition = new Vector2(10, 10);
            // The new pointer position reaches the controls only through a frame, so this has to
            // come before Draw.
            engine.Frame();
            var (noRing, _) = Draw(renderer, engine);
            try { Assert.False(Ringish(Raylib.GetImageColor(noRing, 360 - 150 - 8, 340)), "the ring stayed while the mouse is in use"); }
            finally { Raylib.UnloadImage(noRing); }

            // Over the button without a hover picture of its own: it lights up, with no ring of
            // either kind around it.
            engine.Input.PointerPosition = new Vector2(360, 340);
            engine.Frame();
            Assert.True(play.IsHighlighted);
            var (hovered, _) = Draw(renderer, engine);
            try
            {
                // Covers x 209 down to 198 and y 289 up to 278, so a thin ring at another distance
                // than the 8 px sampled earlier is caught too.
                for (int d = 1; d <= 12; d++)
                {
                    Assert.False(AnyRing(Raylib.GetImageColor(hovered, 360 - 150 - d, 340)), "a ring left of the hovered button, " + d + " px out");
                    Assert.False(AnyRing(Raylib.GetImageColor(hovered, 360, 340 - 50 - d)), "a ring above the hovered button, " + d + " px out");
                }
                var inside = Raylib.GetImageColor(hovered, 360, 300);
                // Unlit, the button is about 51, 77, 230 in bytes: red must rise by more than 20
                // while blue stays high. The sample lies 10 px below the top edge at y 290.
                Assert.True(inside.B > 200 && inside.R > 51 + 20, "the hovered button is not lit: " + inside.R + "," + inside.G + "," + inside.B);
            }
            finally { Raylib.UnloadImage(hovered); }
        });
    }

    /// <summary>
    /// Adds pale, near-white colours to Ringish: 255, 255, 255 fails there on blue but counts here.
    /// The button's own blue fails both on red.
    /// </summary>
    static bool AnyRing(Color c) => Ringish(c) || (c.R > 220 && c.G > 220 && c.B > 160);

    /// <summary>
    /// Accepts yellow to orange; black fails on red, white on blue.
    /// </summary>
    static bool Ringish(Color c) => c.R > 200 && c.G > 150 && c.B < 120;

    /// <summary>
    /// Counts pixels with all three channels above 128. The rectangle is clamped to the image, so
    /// no read falls outside it, and one without width or height gives 0.
    /// </summary>
    static int Bright(Image image, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 128 && c.G > 128 && c.B > 128) n++;
            }
        return n;
    }

    /// <summary>
    /// The image is a copy in main memory, so it outlives the render texture released in the
    /// finally; the caller must unload it.
    /// </summary>
    static (Image Image, bool Drawn) Draw(SceneRenderer renderer, Engine engine)
    {
        var target = Raylib.LoadRenderTexture(720, 1280);
        try
        {
            Raylib.BeginTextureMode(target);
            renderer.Draw(engine);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Render textures read back bottom row first; without the flip, y 340 would sample the
            // wrong end of the canvas.
            Raylib.ImageFlipVertical(ref image);
            return (image, true);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
