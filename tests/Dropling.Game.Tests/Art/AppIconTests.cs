/*
 * Checks the app icon from composed art to the files on disk. AppIcon.Compose builds a small tile,
 * AppIcon.Scale resizes it, and AppIcon.WriteAll writes PNG files and one .ico into a temporary
 * folder that the tests decode again. The scaling tests compare raw RGBA bytes, and the .ico test
 * walks the container by hand, so a wrong offset or size shows up without an icon viewer.
 */
using System.Buffers.Binary;
using Dropling.Game.Art;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

public sealed class AppIconTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case a folder
    /// of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dropling-icon-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that just compose or scale leave no folder behind, and Directory.Delete would
        // throw on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static PngImage Art() => AppIcon.Compose(new ArtLibrary());

    /// <summary>
    /// Pixels are rows of four bytes in R, G, B, A order, hence the offset of 3.
    /// </summary>
    static int Alpha(PngImage img, int x, int y) => img.Pixels[(y * img.Width + x) * 4 + 3];

    [Fact]
    public void Every_theme_size_is_written_square_with_clear_corners_and_a_solid_middle()
    {
        var files = AppIcon.WriteAll(_dir);
        foreach (int size in AppIcon.Sizes)
        {
            var file = Path.Combine(_dir, "dropling-" + size + ".png");
            Assert.Contains(file, files);
            var img = Png.Decode(File.ReadAllBytes(file));
            Assert.Equal((size, size), (img.Width, img.Height));
            // The rounded tile: nothing in the corners, opaque through the middle.
            Assert.Equal(0, Alpha(img, 0, 0));
            Assert.Equal(0, Alpha(img, size - 1, size - 1));
            Assert.Equal(255, Alpha(img, size / 2, size / 2));
            // Row 1 at mid-width lies almost on the top edge, so this fails if the tile gains a
            // transparent margin.
            Assert.Equal(255, Alpha(img, size / 2, 1));
        }
    }

    [Fact]
    public void The_tile_shows_the_droplet_in_front_of_the_bricks()
    {
        var art = Art();
        var drop = new ArtLibrary().LoadSprite("GameSprites/LogoDrop")!;
        // Every colour of the droplet's picture is on the tile, and the tile is more than one colour.
        var tile = new HashSet<uint>();
        // Read big-endian, a pixel packs as 0xRRGGBBAA, which leaves alpha in the low byte for the
        // test below.
        for (int i = 0; i < art.Pixels.Length; i += 4) tile.Add(BinaryPrimitives.ReadUInt32BigEndian(art.Pixels.AsSpan(i)));
        var t = drop.Texture;
        for (int y = 0; y < drop.Region.Height; y++)
            for (int x = 0; x < drop.Region.Width; x++)
            {
                // The sprite may be a region inside a larger texture, so its X and Y are added
                // before indexing with the texture's width.
                uint c = BinaryPrimitives.ReadUInt32BigEndian(t.Pixels.AsSpan(((drop.Region.Y + y) * t.Width + drop.Region.X + x) * 4));
                // Partly transparent pixels would blend with what lies behind them, so their exact
                // colour need not appear on the tile.
                if ((c & 0xFF) == 0xFF) Assert.Contains(c, tile);
            }
        Assert.True(tile.Count > 8, "the tile has only " + tile.Count + " colours");
    }

    [Theory]
    [InlineData(32, 1)]
    [InlineData(64, 2)]
    [InlineData(512, 16)]
    public void Whole_multiples_are_hard_edged_blocks_of_the_art(int size, int factor)
    {
        var art = Art();
        var img = AppIcon.Scale(art, size);
        // Pixel (x, y) must equal art pixel (x / factor, y / factor); at size 64, columns 10 and
        // 11 both come from art column 5.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Assert.Equal(art.Pixels.AsSpan(((y / factor) * art.Width + x / factor) * 4, 4).ToArray(), img.Pixels.AsSpan((y * size + x) * 4, 4).ToArray());
    }

    [Fact]
    public void A_size_between_multiples_averages_the_larger_one()
    {
        // Half of a whole block pattern: each pixel is the mean of a 2 × 2 block.
        var art = new PngImage(2, 2, [255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 255, 255, 255, 0]);
        // Red, blue and green are opaque and the white pixel has alpha 0: each channel is 255 ×
        // 255 / 765 = 85, and alpha is 765 / 4 = 191 rounded down.
        var one = AppIcon.Scale(art, 1);
        // Colour weighted by alpha over the three opaque pixels; coverage three quarters.
        Assert.Equal(new byte[] { 85, 85, 85, 191 }, one.Pixels);
        // An output pixel spans two thirds of an art pixel, so the top left one lies wholly within
        // red and must stay pure.
        var three = AppIcon.Scale(art, 3);
        Assert.Equal((3, 3), (three.Width, three.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, three.Pixels[..4]);
    }

    [Fact]
    public void The_ico_lists_each_size_as_a_png_it_really_holds()
    {
        AppIcon.WriteAll(_dir);
        var ico = File.ReadAllBytes(Path.Combine(_dir, "dropling.ico"));
        // The header is three 16-bit fields: zero, type 1 for an icon, then the image count.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.IcoSizes.Length, count);
        // Image data starts right after the 6-byte header and the 16-byte entries; with three
        // images that is byte 54.
        long end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // Width and height are single bytes, so 256 is stored as 0.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(AppIcon.IcoSizes[i], size);
            Assert.Equal(e[0], e[1]);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset);     // entries follow each other with no gap or overlap
            end = offset + length;
            var img = Png.Decode(ico.AsSpan(offset, length));
            Assert.Equal((size, size), (img.Width, img.Height));
        }
        // Nothing may trail the last image.
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void An_ico_entry_past_256_pixels_is_refused()
    {
        // A size byte cannot express 512.
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Ico([(512, [1, 2, 3])]));
    }
}
