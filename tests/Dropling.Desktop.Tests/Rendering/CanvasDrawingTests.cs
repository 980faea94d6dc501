using System.Numerics;
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Tests.Text;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using Raylib_cs;
using PColor = Dropling.Platform.Graphics.Color;
using RColor = Raylib_cs.Color;
using PImage = Dropling.Platform.UI.Image;

namespace Dropling.Desktop.Tests.Rendering;

/// The canvas drawn by the real renderer into a 720 × 1280 target, read back and checked pixel by
/// pixel: clipping of scroll views, turned images, radial fills, canvas bursts.
[Collection("Display")]
public sealed class CanvasDrawingTests
{
    static readonly PColor Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 1, 0);

    // Canvas layout (pixels, y down):
    //  list      x 60–360,  y 100–400, 20 rows of 60 px, scrolled by 90: rows outside must not show
    //  inner     a nested list at x 100–300, y 250–550 (half below the outer one): clipped to both
    //  bar       a 300 × 40 white bar at (540, 250) turned 90°: tall and thin
    //  tilt      a 200 × 30 white bar at (540, 520) turned 45°
    //  pie       a 200 × 200 green pie at (180, 800), a quarter: the top-right quadrant
    //  checker   a 2 × 2 picture (red, green / blue, yellow) at (540, 800), 200 px, three quarters
    //  sprite    the checker as a canvas sprite at (180, 1100), 60 px, mirrored left to right
    //  flipped   the checker as an image at (360, 1100), 60 px, upside down
    //  burst     a magenta canvas particle at (540, 1100)
    //  across    a green 200 × 60 bar at (180, 1220) filled half from the left
    //  upright   a yellow 200 × 60 bar at (540, 1220) filled half from the bottom, turned 180°
    sealed class Scene
    {
        public required Engine Engine;
        public required ScrollView List;
        public required ParticleEmitter Burst;
    }

    static Scene Build()
    {
        var e = new Engine(new EngineServices { Seed = 1 });
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());

        var list = new ScrollView { size = new Vector2(300, 300), barColor = PColor.clear, fadeColor = PColor.black, fadeHeight = 20 };
        var listObj = e.Scene.Add("List", canvas).At(210 - 360, 250 - 640).With(list);
        var content = e.Scene.Add("Content", listObj);
        for (int i = 0; i < 20; i++)
            e.Scene.Add("Row" + i, content).At(0, i * 60 + 30).With(new Panel { size = new Vector2(300, 60), color = i % 2 == 0 ? Red : Blue });
        var inner = new ScrollView { size = new Vector2(200, 300), barColor = PColor.clear };
        // The inner list sits on row 6; placed in canvas terms after the outer list has scrolled.
        var innerObj = e.Scene.Add("Inner", content).With(inner);
        var innerContent = e.Scene.Add("InnerContent", innerObj);
        e.Scene.Add("Fill", innerContent).At(0, 400).With(new Panel { size = new Vector2(200, 800), color = Yellow });
        inner.content = innerContent;
        inner.contentHeight = 800;
        list.content = content;
        list.FitContent();
        list.scrollPosition = 90;
        innerObj.Position = new Vector3(200, 400, 0);

        var bar = e.Scene.Add("Bar", canvas).At(540 - 360, 250 - 640).With(new PImage { size = new Vector2(300, 40) });
        bar.LocalRotation = 90;
        var tilt = e.Scene.Add("Tilt", canvas).At(540 - 360, 520 - 640).With(new PImage { size = new Vector2(200, 30) });
        tilt.LocalRotation = 45;

        e.Scene.Add("Pie", canvas).At(180 - 360, 800 - 640)
            .With(new PImage { size = new Vector2(200, 200), color = Green, fillMethod = FillMethod.Radial360, fillAmount = 0.25f });

        var tex = new Texture("checker", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 0, 255]);
        var checker = new Sprite("checker", tex, new RectI(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 1);
        e.Scene.Add("Checker", canvas).At(540 - 360, 800 - 640)
            .With(new PImage { sprite = checker, size = new Vector2(200, 200), fillMethod = FillMethod.Radial360, fillAmount = 0.75f });

        e.Scene.Add("Sprite", canvas).At(180 - 360, 1100 - 640)
            .With(new SpriteRenderer { sprite = checker, drawSize = new Vector2(60, 60), flipX = true });
        e.Scene.Add("Flipped", canvas).At(360 - 360, 1100 - 640)
            .With(new PImage { sprite = checker, size = new Vector2(60, 60), flipY = true });

        e.Scene.Add("Across", canvas).At(180 - 360, 1220 - 640)
            .With(new PImage { size = new Vector2(200, 60), color = Green, fillMethod = FillMethod.Horizontal, fillAmount = 0.5f });
        var upright = e.Scene.Add("Upright", canvas).At(540 - 360, 1220 - 640)
            .With(new PImage { size = new Vector2(200, 60), color = Yellow, fillMethod = FillMethod.Vertical, fillAmount = 0.5f });
        upright.LocalRotation = 180; // upside down, the kept bottom half shows at the top

        var burst = new ParticleEmitter(4)
        {
            burstCount = 1, speedMin = 0, speedMax = 0, lifetime = 100, startSize = 30, endSize = 30,
            color = new PColor(1, 0, 1), endColor = new PColor(1, 0, 1),
        };
        e.Scene.Add("Burst", canvas).At(540 - 360, 1100 - 640).With(burst);
        e.Frame();
        burst.Play();
        return new Scene { Engine = e, List = list, Burst = burst };
    }

    static void Render(Action<Func<int, int, RColor>> check)
    {
        TestWindow.Run(() =>
        {
            var s = Build();
            using var renderer = new SceneRenderer(new DefaultTextRenderer());
            var target = Raylib.LoadRenderTexture(720, 1280);
            try
            {
                Raylib.BeginTextureMode(target);
                renderer.Draw(s.Engine);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
                    check((x, y) => Raylib.GetImageColor(image, x, y));
                }
                finally { Raylib.UnloadImage(image); }
            }
            finally { Raylib.UnloadRenderTexture(target); }
        });
    }

    static string Name(RColor c) => (c.R > 128, c.G > 128, c.B > 128) switch
    {
        (true, false, false) => "red", (false, true, false) => "green", (false, false, true) => "blue",
        (true, true, false) => "yellow", (true, true, true) => "white", (true, false, true) => "magenta",
        (false, false, false) => "black", _ => $"({c.R},{c.G},{c.B})",
    };

    public static TheoryData<string, int, int, string> Pixels => new()
    {
        // The list: scrolled by 90, the view's top row is row 1 (blue) from y 100 to 130.
        { "list top, row 1, below the fade", 200, 125, "blue" },
        { "list, row 2", 200, 160, "red" },
        { "above the list, where row 0 scrolled to", 200, 60, "black" },
        { "below the list, where rows 6–9 lie", 200, 450, "black" },
        { "above the bottom fade, row 6", 80, 375, "red" },
        { "just below the bottom edge", 80, 404, "black" },
        // The nested list is clipped to both: its top half shows inside the outer one, not below it.
        { "nested list inside both", 200, 300, "yellow" },
        { "nested list below the outer one", 200, 500, "black" },
        // The turned bar: tall and thin about its centre.
        { "bar centre", 540, 250, "white" },
        { "bar end, turned up", 540, 120, "white" },
        { "where the bar lay before turning", 660, 250, "black" },
        // Positive angles turn clockwise on the y-down canvas, as the hit test does.
        { "tilted bar, down right", 590, 570, "white" },
        { "tilted bar, up right", 590, 470, "black" },
        // A quarter pie: the top-right quadrant from the top, clockwise.
        { "pie top right", 230, 750, "green" },
        { "pie top left", 130, 750, "black" },
        { "pie bottom right", 230, 850, "black" },
        { "pie bottom left", 130, 850, "black" },
        // Three quarters of the checker: each quadrant keeps its own texels, the top left is gone.
        { "checker top right", 590, 750, "green" },
        { "checker bottom right", 590, 850, "yellow" },
        { "checker bottom left", 490, 850, "blue" },
        { "checker top left", 490, 750, "black" },
        // Sprites on a canvas, and mirrored pictures.
        { "canvas sprite, mirrored: top left", 165, 1085, "green" },
        { "canvas sprite, mirrored: bottom right", 195, 1115, "blue" },
        { "image upside down: top left", 345, 1085, "blue" },
        { "image upside down: top right", 375, 1085, "yellow" },
        // Horizontal and vertical fills, the latter turned with its element.
        { "across, left half", 120, 1220, "green" },
        { "across, right half", 240, 1220, "black" },
        { "upright turned, top half", 540, 1205, "yellow" },
        { "upright turned, bottom half", 540, 1235, "black" },
        // The canvas burst, in canvas pixels.
        { "burst", 540, 1100, "magenta" },
        { "beside the burst", 540, 1140, "black" },
    };

    [Theory, MemberData(nameof(Pixels))]
    public void The_canvas_draws_clipped_turned_and_filled_pictures_where_they_belong(string what, int x, int y, string expected) =>
        Render(at => Assert.True(expected == Name(at(x, y)), $"{what} at ({x}, {y}): {Name(at(x, y))}, expected {expected}"));

    [Fact]
    public void Translucent_edge_fades_blend_into_their_colour_and_leave_the_target_opaque() =>
        Render(at =>
        {
            // Rows continue above the scrolled list: its top edge fades to black over 20 px.
            var edge = at(200, 101);
            var mid = at(200, 110);
            var row = at(200, 125);
            Assert.Equal(255, row.B);
            Assert.True(edge.B < mid.B && mid.B < row.B, $"fade runs dark to light: {edge.B}, {mid.B}, {row.B}");
            foreach (var c in new[] { edge, mid, row }) Assert.Equal(255, c.A);
            // Nothing lies below the list's end yet, but the bottom edge has more rows: it fades too.
            Assert.True(at(80, 398).R < 200, "bottom fade");
        });

    [Fact]
    public void Drawing_a_still_canvas_allocates_nothing_per_frame()
    {
        TestWindow.Run(() =>
        {
            var s = Build();
            using var renderer = new SceneRenderer(new DefaultTextRenderer());
            var target = Raylib.LoadRenderTexture(720, 1280);
            try
            {
                void DrawFrames(int n)
                {
                    for (int i = 0; i < n; i++)
                    {
                        s.Engine.Tick(1f / 60);
                        Raylib.BeginTextureMode(target);
                        renderer.Draw(s.Engine);
                        Raylib.EndTextureMode();
                        s.Engine.EndFrame();
                    }
                }
                DrawFrames(60);
                long before = GC.GetAllocatedBytesForCurrentThread();
                DrawFrames(600);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.True(s.Burst.AliveCount > 0, "the burst was still drawn");
            }
            finally { Raylib.UnloadRenderTexture(target); }
        });
    }
}
