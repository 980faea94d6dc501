/*
 * Checks what single widgets work out for display: a button's picture, an image's natural size and
 * hit shape, the polygon of a radial fill, canvas and world conversion, and the path of particles
 * on a canvas. Most tests set properties and read the result straight away, so those results must
 * follow from current state without a frame; only a press and particle motion need Frame. The
 * States and Pies tables feed their theories through MemberData.
 */
using System.Numerics;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// One texture shared by all sprites made by S. Its pixels do not matter, since the tests
    /// compare only sprite names and sizes.
    /// </summary>
    static readonly Texture Tex = new("t", 64, 64, new byte[64 * 64 * 4]);
    /// <summary>
    /// The name is how a test tells which picture a button chose, and w and h are the size that
    /// SetNativeSize scales.
    /// </summary>
    static Sprite S(string name, int w = 8, int h = 8) => new(name, Tex, new RectI(0, 0, w, h), new Vector2(0.5f, 0.5f), 32);

    // Which picture each combination of states shows, with every picture present and with some missing.
    public static TheoryData<bool, bool, bool, bool, string, string> States => new()
    {
        // interactable, selected, highlighted, pressed, pictures present, expected
        { true, false, false, false, "NHPSD", "N" },
        { true, false, true, false, "NHPSD", "H" },
        { true, false, true, true, "NHPSD", "P" },
        { true, false, false, true, "NHPSD", "P" },
        { true, true, false, false, "NHPSD", "S" },
        { true, true, true, false, "NHPSD", "H" },   // the focus shows on the chosen one too
        { true, true, true, true, "NHPSD", "P" },
        { false, true, true, true, "NHPSD", "D" },   // disabled wins over everything
        { false, false, false, false, "NHPS", "N" }, // no disabled picture: the normal one
        { true, false, false, true, "NHSD", "H" },   // no pressed picture: the highlighted one
        { true, true, false, true, "NSD", "S" },     // pressed, no pressed or highlighted: the selected one
        { true, true, true, false, "NPSD", "S" },    // highlighted, no highlighted picture
        { true, true, false, false, "NHPD", "N" },   // selected, no selected picture
    };

    /// <summary>
    /// Disabled comes first, then pressed, highlighted, selected and normal; a state whose picture
    /// is missing falls through to the next one that applies. With NSD, selected and pressed, there
    /// is no P and no H, so S shows. Pressed falls back to the highlighted picture even when the
    /// button is not highlighted, as the NHSD row shows.
    /// </summary>
    [Theory, MemberData(nameof(States))]
    public void A_button_shows_the_picture_of_its_strongest_state(bool interactable, bool selected, bool highlighted, bool pressed, string present, string expected)
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        // A letter missing from present leaves that sprite null, which is how a button lacks a
        // picture.
        var b = new Button
        {
            size = new Vector2(200, 100),
            normalSprite = present.Contains('N') ? S("N") : null,
            highlightedSprite = present.Contains('H') ? S("H") : null,
            pressedSprite = present.Contains('P') ? S("P") : null,
            selectedSprite = present.Contains('S') ? S("S") : null,
            disabledSprite = present.Contains('D') ? S("D") : null,
            isSelected = selected,
        };
        e.Scene.Add("B", canvas).With(b);
        if (pressed)
        {
            // The press goes through real input and comes before interactable is set, so that the
            // disabled rows are truly pressed and disabled at once.
            e.Input.SetPointer(new Vector2(360, 640), true);
            e.Frame();
            Assert.True(b.IsPressed);
        }
        // Set by hand after the last frame, so no later input handling can change the flag before
        // the picture is read.
        b.IsHighlighted = highlighted;
        b.interactable = interactable;
        Assert.Equal(expected, b.CurrentSprite?.Name);
    }

    /// <summary>
    /// Size is sprite pixels times the canvas's artScale: 14 × 4 = 56, and 40 × 6 = 240 by 12 × 6 =
    /// 72. The image sits below a group, so the scale has to be found through its ancestors and not
    /// just its parent.
    /// </summary>
    [Theory]
    [InlineData(4f, 14, 14, 56, 56)]
    [InlineData(6f, 40, 12, 240, 72)] // the title logo's scale
    public void Native_size_is_the_sprite_at_the_canvas_art_scale(float artScale, int w, int h, float ew, float eh)
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").With(new Canvas { artScale = artScale });
        var img = new Image { sprite = S("x", w, h) };
        e.Scene.Add("Img", e.Scene.Add("Group", canvas)).With(img);
        img.SetNativeSize();
        Assert.Equal(new Vector2(ew, eh), img.size);
        // A scale passed in replaces the canvas's one and does not multiply it: 14 becomes 28, not
        // 112.
        img.SetNativeSize(2);
        Assert.Equal(new Vector2(w * 2, h * 2), img.size);
    }

    [Fact]
    public void A_turned_image_catches_the_pointer_on_its_turned_shape()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        // Unturned, the bar covers x 160–560 and y 620–660. Both test points lie 180 from the
        // centre, inside the half length of 200 but far outside the half thickness of 20, so a
        // quarter turn swaps the answers.
        var bar = new Image { size = new Vector2(400, 40) };
        var o = e.Scene.Add("Bar", canvas).With(bar);
        Assert.True(bar.Contains(new Vector2(540, 640)));
        Assert.False(bar.Contains(new Vector2(360, 820)));
        o.LocalRotation = 90; // now tall and thin
        Assert.False(bar.Contains(new Vector2(540, 640)));
        Assert.True(bar.Contains(new Vector2(360, 820)));
        // A half-way turn is what reveals the direction, since 90 degrees either way gives the
        // same shape. The points are about 170 from the centre, one along the bar and one straight
        // across it, so a positive angle must turn clockwise on screen.
        o.LocalRotation = 45;
        Assert.True(bar.Contains(new Vector2(360 + 120, 640 + 120))); // along the diagonal, y down
        Assert.False(bar.Contains(new Vector2(360 + 120, 640 - 120)));
    }

    // Fill amount → the points of the pie after the centre (unit square, y down).
    public static TheoryData<float, Vector2[]> Pies => new()
    {
        { 0.125f, [new(0, -0.5f), new(0.5f, -0.5f)] }, // ends on a corner: no empty triangle
        { 0.25f, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0)] },
        { 0.5f, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)] },
        { 0.625f, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)] },
        { 0.75f, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, 0)] },
        { 1f, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, -0.5f), new(0, -0.5f)] },
        { 3f, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, -0.5f), new(0, -0.5f)] },
    };

    /// <summary>
    /// Pie returns the number of points written: the centre first, then the edge, hence the + 1. An
    /// amount of 0.625 is 225 degrees and ends exactly on the lower left corner, which must appear
    /// once. Amounts above 1 are held at 1, so 3 gives the full square, closed by repeating the top
    /// point.
    /// </summary>
    [Theory, MemberData(nameof(Pies))]
    public void A_radial_fill_runs_clockwise_from_the_top_through_the_corners(float amount, Vector2[] edge)
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        int n = RadialFill.Pie(amount, pts);
        Assert.Equal(edge.Length + 1, n);
        Assert.Equal(Vector2.Zero, pts[0]);
        for (int i = 0; i < edge.Length; i++)
        {
            Assert.Equal(edge[i].X, pts[i + 1].X, 4);
            Assert.Equal(edge[i].Y, pts[i + 1].Y, 4);
        }
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void The_area_of_a_radial_fill_is_its_share_of_the_square_for_the_diagonals_and_halves(float amount)
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        int n = RadialFill.Pie(amount, pts);
        float area = 0;
        // The points form a fan around pts[0], so n points make n − 2 triangles. For the first
        // eighth, a = (0, −0.5) and b = (0.5, −0.5) give a cross of 0.25 and an area of 0.125. The
        // cross is kept signed, so a triangle wound the wrong way fails instead of adding area.
        for (int i = 1; i + 1 < n; i++)
        {
            var a = pts[i] - pts[0];
            var b = pts[i + 1] - pts[0];
            float cross = a.X * b.Y - a.Y * b.X;
            Assert.True(cross >= -1e-6f, "every triangle turns clockwise on a y-down canvas");
            area += cross / 2;
        }
        // In a square, the area swept from the top centre grows with tan, so only these are exact;
        // in between the area must at least lie between the neighbouring eighths.
        float eighths = amount * 8;
        // 0.5 is 4 eighths and must match exactly, as must 1. 0.3 is 2.4 eighths, so its area only
        // has to lie between 0.25 and 0.375.
        if (MathF.Abs(eighths - MathF.Round(eighths)) < 1e-4f || amount >= 1) Assert.Equal(MathF.Min(amount, 1), area, 4);
        else Assert.InRange(area, MathF.Floor(eighths) / 8 - 1e-4f, MathF.Ceiling(eighths) / 8 + 1e-4f);
    }

    /// <summary>
    /// Nothing is written, not even the centre. NaN needs its own case because each ordered
    /// comparison with it is false, so a plain test for amount &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_empty_radial_fill_has_no_points(float amount)
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        Assert.Equal(0, RadialFill.Pie(amount, pts));
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(2.5f, -31.7f, 5f)]
    [InlineData(-1f, 12f, 3.2f)]
    public void World_and_canvas_positions_convert_both_ways(float camX, float camY, float ortho)
    {
        var e = new Engine();
        var cam = new Camera { orthographicSize = ortho };
        e.Scene.Add("Cam").At(camX, camY, -10).With(cam);
        // The camera's centre lands on the canvas centre, the top of the view on the top edge.
        Assert.Equal(new Vector2(360, 640), cam.WorldToCanvas(new Vector3(camX, camY, 0)));
        var top = cam.WorldToCanvas(new Vector3(camX, camY + ortho, 0));
        Assert.Equal(0, top.Y, 3);
        Assert.Equal(360, top.X, 3);
        // The canvas height of 1280 covers twice orthographicSize, so a size of 5 gives 128 pixels
        // per unit and 3.2 gives 200.
        Assert.Equal(1280 / (2 * ortho), cam.PixelsPerUnit, 4);
        // A point right and below on the canvas is right and below in the world.
        var w = cam.CanvasToWorld(new Vector2(600, 1000));
        Assert.True(w.X > camX && w.Y < camY);
        // Two opposite corners and a fractional point, so an offset, a flipped axis or rounding to
        // whole pixels would show. The tolerance is in pixels, and looser than the one for world
        // units below.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(720, 1280), new Vector2(123.5f, 987.25f) })
        {
            var back = cam.WorldToCanvas(cam.CanvasToWorld(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
        // The same round trip from the world side. At 128 pixels per unit the point lands 224 left
        // of and 320 above the canvas centre, at (136, 320).
        var world = new Vector3(camX - 1.75f, camY + 2.5f, 0);
        var round = cam.CanvasToWorld(cam.WorldToCanvas(world));
        Assert.Equal(world.X, round.X, 4);
        Assert.Equal(world.Y, round.Y, 4);
        // And it agrees with the screen conversion when the screen is the canvas.
        var viaScreen = cam.WorldToScreenPoint(new Vector2(world.X, world.Y));
        Assert.Equal(viaScreen.X, cam.WorldToCanvas(world).X, 2);
        Assert.Equal(viaScreen.Y, cam.WorldToCanvas(world).Y, 2);
    }

    [Fact]
    public void A_burst_on_a_canvas_flies_up_the_screen_and_falls_with_negative_gravity()
    {
        var e = new Engine(new EngineServices { Seed = 3 });
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        // No spread and equal minimum and maximum speed make the particles of a burst move alike,
        // so checking Particles[0] is enough. Lifetime 10 keeps them alive throughout. The second
        // emitter has no speed, so gravity alone moves it.
        var up = new ParticleEmitter(8) { burstCount = 8, spreadDegrees = 0, directionDegrees = 90, speedMin = 300, speedMax = 300, lifetime = 10, gravity = 0 };
        var fall = new ParticleEmitter(8) { burstCount = 8, spreadDegrees = 0, directionDegrees = 0, speedMin = 0, speedMax = 0, lifetime = 10, gravity = -600 };
        e.Scene.Add("Up", canvas).At(0, 100).With(up);
        e.Scene.Add("Fall", canvas).With(fall);
        // The same direction of 90 degrees as the first emitter but with no canvas above it, so it
        // must raise y where the canvas one lowers it.
        var world = new ParticleEmitter(8) { burstCount = 8, spreadDegrees = 0, directionDegrees = 90, speedMin = 1, speedMax = 1, lifetime = 10 };
        e.Scene.Add("World").With(world);
        Assert.True(up.OnCanvas);
        Assert.False(world.OnCanvas);
        up.Play();
        fall.Play();
        world.Play();
        // Read before any frame, so Play itself has to place the particles. The emitter's local
        // (0, 100) is added to the canvas centre.
        Assert.Equal(new Vector2(360, 740), up.Particles[0].Position); // starts at the emitter, in canvas pixels
        // The limits below leave slack. At 1/60 s a frame this is half a second: 300 × 0.5 = 150
        // pixels up against the 100 asked for, about 600 × 0.25 / 2 = 75 down against 50, and 0.5
        // units against 0.3.
        e.Frame(30);
        Assert.True(up.Particles[0].Position.Y < 740 - 100, "up the screen is toward canvas y 0");
        Assert.True(fall.Particles[0].Position.Y > 640 + 50, "negative gravity pulls down the screen");
        Assert.True(world.Particles[0].Position.Y > 0.3f, "in the world, up is +y");
    }
}
