/*
 * Tests the art library from picture files to baked textures. Damaged files are written to a
 * temporary folder and read by a library of their own, with Log.Current swapped for a memory sink
 * and restored in a finally block. Tests of baking order and reuse also make fresh libraries,
 * because what has already been loaded matters to them. The remaining tests read the preloaded
 * library of the shared fixture and check sizes, pivots, borders and pixels, the last through
 * Opaque and Pixel, which count rows from the bottom.
 */
using Dropling.Game.Art;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

public sealed class ArtLibraryTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    /// <summary>
    /// Each entry is a label for the fault and the text of a picture file that has it. A new kind
    /// of damage needs only a new entry.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "a colour not in the palette", "pivot 0.5 0.5\nkk\nk~\n" },
        { "ragged rows", "kkk\nkk\n" },
        { "an unknown directive", "shine 1 2\nkk\n" },
        { "a base that does not exist", "use Nowhere/Base\n" },
        { "a base that uses itself", "use Bad/Picture\n" },
        { "a copy of nothing", "frame A\ncopy Nowhere/Thing\n" },
        { "a frame built from itself", "size 2 2\nframe A\nput A 0 0\n" },
        { "an empty file", "# nothing here\n" },
        { "a number that is not one", "size 2 x\nframe A\nput? a 0 0\n" },
        { "borders wider than the frame", "border 2 2 2 2\nkk\nkk\n" },
        { "an operation outside a frame", "part p\nkk\nshift 1 1\n" },
        { "a frame without rows or size", "frame A\nshift 1 0\n" },
        { "rows that do not match the size", "size 3 3\nframe A\nkk\nkk\n" },
        { "a part put that is missing", "size 2 2\nframe A\nput nothing 0 0\n" },
        { "binary garbage", "\u0001\u0002\u0003\u00ff\u00fe" },
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_damaged_picture_logs_an_error_and_shows_a_magenta_square(string why, string text)
    {
        // The good picture shares the folder, and so the atlas, with the damaged one, to show that
        // damage stays with its own file.
        using var folder = new TempArtFolder()
            .With("Bad/Picture", text)
            .With("Bad/Good", "ww\nww\n");
        var log = new MemoryLogSink();
        var before = Log.Current;
        Log.Current = log;
        try
        {
            var library = new ArtLibrary(folder.Root);
            var sprite = library.LoadSprite("Bad/Picture");
            Assert.NotNull(sprite);
            Assert.Equal(16, sprite.Region.Width);
            // Pixels are four bytes each in the order R, G, B, A, so every step of 4 must read
            // opaque magenta.
            for (int i = 0; i < sprite.Texture.Pixels.Length; i += 4)
                Assert.Equal([255, 0, 255, 255], sprite.Texture.Pixels[i..(i + 4)]);
            // A frame path below the damaged picture gives the very same fallback sprite.
            Assert.Same(sprite, library.LoadSprite("Bad/Picture/Any/Frame"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("picture damaged: Bad/Picture: ", StringComparison.Ordinal));
            // Two loads have been made by now, yet only one error may be logged: a damaged file is
            // reported once, not at each request.
            Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Error));

            // Its neighbours in the same atlas are unharmed.
            var good = library.LoadSprite("Bad/Good");
            Assert.NotNull(good);
            Assert.NotEqual("fallback", good.Texture.Name);
        }
        finally { Log.Current = before; }
        // The label only names the case in the test results; the discard counts as a use of the
        // parameter.
        _ = why;
    }

    [Fact]
    public void A_damaged_controller_logs_an_error_and_yields_none()
    {
        using var folder = new TempArtFolder().With("Anim/Bad", "{ \"states\": [ { \"name\": \"A\", \"frames\": [] } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"Z\" } ] }", ArtLibrary.ControllerExtension);
        var log = new MemoryLogSink();
        var before = Log.Current;
        Log.Current = log;
        try
        {
            Assert.Null(new ArtLibrary(folder.Root).LoadController("Anim/Bad"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("animator damaged: Anim/Bad: ", StringComparison.Ordinal));
        }
        finally { Log.Current = before; }
    }

    /// <summary>
    /// A missing picture is not a damaged one: a row or frame out of range, an unknown name, a path
    /// that climbs out of its folder and an empty path must all give null, not the magenta square.
    /// </summary>
    [Theory]
    [InlineData("Players/Row/99/Idle/S1")]
    [InlineData("Players/Row/3/Idle/S9")]
    [InlineData("Nothing")]
    [InlineData("../Art/palette")]
    [InlineData("")]
    public void Unknown_paths_yield_nothing(string path) => Assert.Null(art.Library.LoadSprite(path));

    /// <summary>
    /// The two libraries start with different requests before preloading the rest, so any atlas
    /// layout that depends on request order shows up as a different size, pixel or region.
    /// </summary>
    [Fact]
    public void Baking_is_deterministic_whatever_is_asked_for_first()
    {
        var a = new ArtLibrary();
        a.LoadSprite("UI/Panel");
        a.LoadSprite("Players/Row/9/Walk/S3");
        a.Preload();
        var b = new ArtLibrary();
        b.LoadSprite("Shaft/Trap");
        b.LoadAll("GameSprites/Achievement");
        b.Preload();

        // Textures are matched by name because their order in the list may follow the order of
        // baking. ToDictionary also throws if two textures share a name.
        var byName = b.Textures.ToDictionary(t => t.Name);
        Assert.Equal(a.Textures.Count, b.Textures.Count);
        foreach (var t in a.Textures)
        {
            Assert.True(byName.TryGetValue(t.Name, out var u), t.Name);
            Assert.Equal(t.Width, u.Width);
            Assert.Equal(t.Height, u.Height);
            Assert.True(t.Pixels.AsSpan().SequenceEqual(u.Pixels), t.Name + " differs");
        }
        foreach (var path in a.SpritePaths)
            Assert.Equal(a.LoadSprite(path)!.Region, b.LoadSprite(path)!.Region);
    }

    [Fact]
    public void Textures_are_baked_once()
    {
        var library = new ArtLibrary();
        var first = library.LoadSprite(ArtPaths.Floors.Normal)!;
        // Counted while little more than the floors has been asked for, so that the check after
        // Preload proves it baked further textures.
        int count = library.Textures.Count;
        library.Preload();
        library.Preload();
        Assert.Same(first, library.LoadSprite(ArtPaths.Floors.Normal));
        Assert.Same(first.Texture, library.LoadSprite(ArtPaths.Floors.Spiked)!.Texture);   // one atlas per folder
        Assert.True(library.Textures.Count > count);
        // With everything preloaded, loading a whole folder must add no texture to this total.
        int total = library.Textures.Count;
        library.LoadAll("Players");
        Assert.Equal(total, library.Textures.Count);
    }

    [Fact]
    public void Every_sprite_is_crisp_at_32_pixels_per_unit()
    {
        foreach (var path in art.Library.SpritePaths)
        {
            var s = art.Library.LoadSprite(path)!;
            Assert.Equal(ArtLibrary.PixelsPerUnit, s.PixelsPerUnit);
            // The pivot is a fraction of the sprite's size, so it is turned into pixels first. A
            // pivot of 0.5 falls on pixel 12 of 24, but at 12.5 of 25, which fails. The small
            // tolerance absorbs float rounding, as with a third of 12.
            float px = s.Pivot.X * s.Region.Width, py = s.Pivot.Y * s.Region.Height;
            Assert.True(MathF.Abs(px - MathF.Round(px)) < 1e-3f && MathF.Abs(py - MathF.Round(py)) < 1e-3f, path + " has its pivot between pixels");
            // The largest allowed start is the texture size less the region size, so the region
            // lies wholly inside its texture.
            Assert.InRange(s.Region.X, 0, s.Texture.Width - s.Region.Width);
            Assert.InRange(s.Region.Y, 0, s.Texture.Height - s.Region.Height);
        }
    }

    [Theory]
    [InlineData(ArtPaths.Shaft.WallLeft, 8, 160, true)]
    [InlineData(ArtPaths.Shaft.WallRight, 8, 160, true)]
    [InlineData(ArtPaths.Shaft.Background, 180, 160, true)]
    [InlineData(ArtPaths.Floors.BeltRight, 36, 3, true)]
    [InlineData(ArtPaths.Shaft.Trap, 180, 10, false)]
    [InlineData(ArtPaths.Floors.Normal, 48, 8, false)]
    [InlineData(ArtPaths.Floors.Spiked, 48, 12, false)]
    [InlineData(ArtPaths.Floors.Spring, 48, 16, false)]
    [InlineData(ArtPaths.Floors.Cloud, 48, 12, false)]
    [InlineData(ArtPaths.Effects.Coin, 8, 8, false)]
    [InlineData("Players/Row/0/Idle/S1", 24, 24, false)]
    public void Key_sprites_have_their_sizes(string path, int w, int h, bool tiled)
    {
        var s = art.Library.LoadSprite(path)!;
        Assert.Equal((w, h), (s.Region.Width, s.Region.Height));
        Assert.Equal(tiled, art.Library.IsTiled(s));
        // A tiled picture must fill its texture alone; in a shared atlas, repeating the texture
        // would repeat its neighbours too.
        if (tiled) Assert.Equal((w, h), (s.Texture.Width, s.Texture.Height));
    }

    [Theory]
    [InlineData(ArtPaths.Floors.Normal)]
    [InlineData(ArtPaths.Floors.Spiked)]
    [InlineData(ArtPaths.Floors.Spring)]
    [InlineData(ArtPaths.Floors.ConveyorRight)]
    [InlineData(ArtPaths.Floors.ConveyorLeft)]
    public void Floors_put_their_pivot_at_the_centre_of_an_8_pixel_slab(string path)
    {
        var s = art.Library.LoadSprite(path)!;
        // The slab takes the lowest 8 rows whatever stands on top, so its centre is 4 pixels up: a
        // pivot of 0.5 in a sprite 8 high, 0.25 in one 16 high.
        int pivotY = (int)MathF.Round(s.Pivot.Y * s.Region.Height);
        Assert.Equal(0.5f, s.Pivot.X);
        Assert.Equal(4, pivotY);
        // Checks rows 0 to 7 in a single column just right of the middle, x = 25 for a width of
        // 48.
        for (int y = pivotY - 4; y < pivotY + 4; y++)
            Assert.True(Opaque(s, s.Region.Width / 2 + 1, y), path + ": the slab has a gap at row " + y);
    }

    [Fact]
    public void Characters_stand_on_the_pivot_and_are_all_different()
    {
        var icons = new List<Sprite>();
        for (int i = 0; i < ArtPaths.CharacterCount; i++)
        {
            var s = art.Library.LoadSprite(ArtPaths.Players.Icon(i))!;
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0), s.Pivot);
            // Becomes the topmost opaque row plus one, counted from the feet. A blank picture
            // leaves it at 0 and fails the range below.
            int height = 0;
            for (int y = 0; y < s.Region.Height; y++)
                for (int x = 0; x < s.Region.Width; x++)
                    if (Opaque(s, x, y)) height = Math.Max(height, y + 1);
            Assert.InRange(height, 16, 24);
            icons.Add(s);
        }
        // Each pair differs in at least a fifth of the pixels either of them covers.
        for (int a = 0; a < icons.Count; a++)
            for (int b = a + 1; b < icons.Count; b++)
            {
                int differ = 0, covered = 0;
                // The fixed bounds rely on icons of 24 by 24 pixels; Pixel does not check its
                // coordinates against the region.
                for (int y = 0; y < 24; y++)
                    for (int x = 0; x < 24; x++)
                    {
                        var pa = Pixel(icons[a], x, y);
                        var pb = Pixel(icons[b], x, y);
                        // Pixels empty in both pictures are left out, or the shared background
                        // would make figures seem more alike than they are.
                        if (pa.A == 0 && pb.A == 0) continue;
                        covered++;
                        if (pa != pb) differ++;
                    }
                // Whole-number form of a fifth: with 300 covered pixels, 60 must differ, as 60 * 5
                // = 300.
                Assert.True(differ * 5 >= covered, "rows " + a + " and " + b + " look alike");
            }
    }

    [Fact]
    public void Nine_slice_borders_come_with_panels_and_buttons()
    {
        foreach (var path in new[] { ArtPaths.Skin.Panel, ArtPaths.Skin.Dialog, ArtPaths.Skin.ButtonNormal, ArtPaths.Skin.ButtonPressed, ArtPaths.Skin.TabOn, ArtPaths.Skin.InputField, ArtPaths.Skin.BarBack, ArtPaths.Rank.Row })
        {
            var b = art.Library.GetBorder(art.Library.LoadSprite(path)!);
            Assert.False(b.IsEmpty, path);
        }
        // One border is checked side by side with its exact values, and a floor must have none, so
        // a library that gave every sprite some border would fail.
        Assert.Equal(new SpriteBorder(6, 7, 6, 5), art.Library.GetBorder(art.Library.LoadSprite(ArtPaths.Skin.RedButtonNormal)!));
        Assert.True(art.Library.GetBorder(art.Library.LoadSprite(ArtPaths.Floors.Normal)!).IsEmpty);
    }

    static bool Opaque(Sprite s, int x, int yFromBottom) => Pixel(s, x, yFromBottom).A != 0;

    /// <summary>
    /// Texture rows run from the top while y counts from the bottom, so y is flipped within the
    /// region. With Y = 0 and a height of 8, y = 0 reads row 7. The caller must keep x and y inside
    /// the region.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Pixel(Sprite s, int x, int yFromBottom)
    {
        int row = s.Region.Y + s.Region.Height - 1 - yFromBottom;
        int o = (row * s.Texture.Width + s.Region.X + x) * 4;
        var p = s.Texture.Pixels;
        return (p[o], p[o + 1], p[o + 2], p[o + 3]);
    }
}
