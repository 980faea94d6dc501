/*
 * Encodes pixels with Png and decodes them again, for random images, for the baked textures and
 * for files damaged on purpose, then checks that ArtSheet writes a readable PNG. Inputs are made
 * in code from fixed seeds or taken from the art library, so a failure can be repeated. The sheet
 * goes to a uniquely named temporary file that is deleted even when a check fails.
 */
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

public sealed class PngTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(7, 3, 2)]
    [InlineData(64, 48, 3)]
    [InlineData(300, 5, 4)]
    public void Encoded_pixels_come_back_unchanged(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        var px = new byte[w * h * 4];
        rnd.NextBytes(px);
        // Some runs of one colour too, so every row filter gets used.
        for (int i = 0; i < px.Length / 3; i++) px[i] = (byte)(i / 40);
        // Four bytes per pixel go in and must come back byte for byte, alpha included.
        var image = Png.Decode(Png.Encode(w, h, px));
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(px, image.Pixels);
    }

    [Fact]
    public void Encoding_is_deterministic()
    {
        var px = new byte[16 * 16 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        Assert.Equal(Png.Encode(16, 16, px), Png.Encode(16, 16, px));
    }

    [Fact]
    public void Every_baked_texture_survives_a_round_trip()
    {
        var library = new Dropling.Game.Art.ArtLibrary();
        library.Preload();
        foreach (var t in library.Textures)
            Assert.Equal(t.Pixels, Png.Decode(Png.Encode(t)).Pixels);
    }

    /// <summary>
    /// Each entry turns a valid file into a broken one, working on a copy where it changes a byte.
    /// Byte 45 lies past the 8-byte signature, the 25-byte header chunk and the 8 bytes of length
    /// and type that open the next chunk, so the flip hits that chunk's data.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "flipped byte in the image data", b => { var c = (byte[])b.Clone(); c[45] ^= 0x40; return c; } },
        { "cut short", b => b[..(b.Length / 2)] },
        { "wrong signature", b => { var c = (byte[])b.Clone(); c[1] = (byte)'Q'; return c; } },
        { "empty", _ => [] },
    };

    /// <summary>
    /// The text in why only labels the case; the check is the same for each.
    /// </summary>
    [Theory, MemberData(nameof(Damage))]
    public void Damaged_files_are_rejected_with_a_clear_error(string why, Func<byte[], byte[]> damage)
    {
        var px = new byte[8 * 8 * 4];
        new Random(1).NextBytes(px);
        var bytes = damage(Png.Encode(8, 8, px));
        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes));
        _ = why;
    }
}

public sealed class ArtSheetTests
{
    [Fact]
    public void The_sheet_is_a_png_that_shows_every_picture()
    {
        var file = Path.Combine(Path.GetTempPath(), "dropling-sheet-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The switch is found behind another argument, and the path follows it. Without the
            // switch the method returns false, as the last check shows.
            Assert.True(Dropling.Game.Art.ArtSheet.TryRunFromArgs(["--play", "--art-sheet", file]));
            var image = Png.Decode(File.ReadAllBytes(file));
            Assert.Equal(1600, image.Width);
            // Every sprite takes at least its own area at scale 2, so the sheet must be at least that big.
            var library = new Dropling.Game.Art.ArtLibrary();
            long area = 0;
            foreach (var p in library.SpritePaths) { var s = library.LoadSprite(p)!; area += s.Region.Width * s.Region.Height * 4L; }
            // Widened before multiplying, so a tall sheet can't overflow an int.
            Assert.True((long)image.Width * image.Height > area);
        }
        finally { File.Delete(file); }
        Assert.False(Dropling.Game.Art.ArtSheet.TryRunFromArgs(["--play"]));
    }
}
