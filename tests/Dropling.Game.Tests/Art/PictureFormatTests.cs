/*
 * Bakes tiny picture texts through ArtLibrary and compares the sprites with strings. Bake writes
 * the texts to a temporary art folder, loads one sprite and passes it to Rows, which turns each
 * texel into a palette character and closes each row with '|'. The later tests cover recipes
 * shared between files, which names count as pictures, and the rounding of pivots.
 */
using Dropling.Game.Art;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

/// The picture format's operations on tiny files, read back pixel by pixel as palette characters.
public sealed class PictureFormatTests
{
    static string Rows(Sprite s, ArtLibrary lib)
    {
        // Map the texels back to characters through two known colours: ink 'k' and white 'w'.
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < s.Region.Height; y++)
        {
            for (int x = 0; x < s.Region.Width; x++)
            {
                int o = ((s.Region.Y + y) * s.Texture.Width + s.Region.X + x) * 4;
                var p = s.Texture.Pixels;
                // Transparency is judged by alpha alone and colours by just enough channels to
                // tell them apart. Any other colour becomes '?', which matches no expected string
                // and so fails the test.
                sb.Append(p[o + 3] == 0 ? '.' : p[o] == 0x1a && p[o + 1] == 0x14 ? 'k' : p[o] == 0xf7 ? 'w' : p[o] == 0xb8 && p[o + 1] == 0x32 ? 'r' : '?');
            }
            sb.Append('|');
        }
        _ = lib;
        return sb.ToString();
    }

    /// <summary>
    /// An empty frame name loads the file's own path, which stands for its first frame. The others
    /// are further files that the text refers to.
    /// </summary>
    static string Bake(string text, string frame = "", params (string Path, string Text)[] others)
    {
        // The folder lasts until the method returns, so the sprite is loaded and turned into a
        // string before then.
        using var folder = new TempArtFolder().With("T/Pic", text);
        foreach (var (p, t) in others) folder.With(p, t);
        var lib = new ArtLibrary(folder.Root);
        var s = lib.LoadSprite(frame.Length == 0 ? "T/Pic" : "T/Pic/" + frame);
        Assert.NotNull(s);
        // A sprite that isn't null can still come from the fallback texture, and this tells the
        // two apart before the texels are compared.
        Assert.NotEqual("fallback", s.Texture.Name);
        return Rows(s, lib);
    }

    /// <summary>
    /// Row operations hold the bottom still and column operations the left edge. "cut 1 1" on k, w,
    /// r takes out w and moves k down, leaving an empty top row; "grow 2 1" repeats the row above
    /// row 2 and pushes the top row out. A recolor swaps all its pairs at once: with k=r and w=k,
    /// "kw" becomes "rk", and the new k isn't turned into r.
    /// </summary>
    [Theory]
    [InlineData("kw\nwk\n", "", "kw|wk|")]
    [InlineData("size 3 2\nframe A\nput p 1 0\npart p\nk\nw\n", "A", ".k.|.w.|")]
    [InlineData("size 3 3\nanchor a 1 1\npart p\nk\nframe A\nput p @a\n", "A", "...|.k.|...|")]
    [InlineData("size 3 3\nanchor a 0 0\npart p\nk\nframe A\nput p @a 2 2\n", "A", "..k|...|...|")]
    [InlineData("frame A\nkw.\nframe B\ncopy A\nflip x\n", "B", ".wk|")]
    [InlineData("frame A\nk\nw\nr\nframe B\ncopy A\ncut 1 1\n", "B", ".|k|r|")]
    [InlineData("frame A\nk\nw\nr\n.\nframe B\ncopy A\ngrow 2 1\n", "B", "w|w|r|.|")]
    [InlineData("frame A\nkwr\nframe B\ncopy A\ncutx 0 1\n", "B", "wr.|")]
    [InlineData("frame A\nkw.\nframe B\ncopy A\ngrowx 1 1\n", "B", "kww|")]
    [InlineData("frame A\nkw\nframe B\ncopy A\nshift 1 0\n", "B", ".k|")]
    [InlineData("frame A\nkw\nframe B\ncopy A\nrecolor k=r\n", "B", "rw|")]
    [InlineData("swatch hot k=r w=k\nframe A\nkw\nframe B\ncopy A\nrecolor hot\n", "B", "rk|")]
    [InlineData("map k=r\nkw\n", "", "rw|")]
    [InlineData("frame A\n...\n.w.\n...\nframe B\ncopy A\noutline k\n", "B", "kkk|kwk|kkk|")]
    [InlineData("frame A\nkw\nlink B A w=r\n", "B", "kr|")]
    [InlineData("frame _helper\nkw\nframe A\ncopy _helper\nclear 0 0 1 1\n", "A", ".w|")]
    public void Operations_do_what_they_say(string text, string frame, string expected) =>
        Assert.Equal(expected, Bake(text, frame));

    [Fact]
    public void A_base_file_lends_recipes_that_use_the_child_s_parts()
    {
        // The base names a part and an anchor it doesn't define; both are found in the child. With
        // the anchor at column 2 of a frame 3 wide, the dot lands in the last place.
        var result = Bake("use T/_Base\npart dot\nr\nanchor at 2 0\n", "Dot",
            ("T/_Base", "size 3 1\nframe Dot\nput dot @at\n"));
        Assert.Equal("..r|", result);
    }

    [Fact]
    public void A_child_s_palette_swap_applies_to_inherited_frames()
    {
        var result = Bake("use T/_Base\nmap k=r\n", "A", ("T/_Base", "frame A\nkw\n"));
        Assert.Equal("rw|", result);
    }

    [Fact]
    public void Pictures_can_be_copied_and_put_across_files()
    {
        // A copy takes its size from the source, while put draws into the frame's own 3 × 1 and
        // leaves the third texel empty.
        Assert.Equal("wk|", Bake("copy T/Other\nflip x\n", "", ("T/Other", "kw\n")));
        Assert.Equal("kw.|", Bake("size 3 1\nframe A\nput T/Other 0 0\n", "A", ("T/Other", "kw\n")));
    }

    [Fact]
    public void Templates_and_helper_frames_are_not_pictures()
    {
        // A leading underscore, on a file or on a frame, hides it from LoadSprite and SpritePaths,
        // yet other frames can still copy from it.
        using var folder = new TempArtFolder().With("T/_Base", "kw\n").With("T/Pic", "frame _h\nkw\nframe A\ncopy _h\n");
        var lib = new ArtLibrary(folder.Root);
        Assert.Null(lib.LoadSprite("T/_Base"));
        Assert.Null(lib.LoadSprite("T/Pic/_h"));
        Assert.Equal(["T/Pic/A"], lib.SpritePaths);
        Assert.Same(lib.LoadSprite("T/Pic/A"), lib.LoadSprite("T/Pic"));   // a file's path names its first frame
    }

    [Theory]
    [InlineData("pivot 0.5 0\nkkk\nkkk\n", 0.6666667f, 0f)]   // 1.5 px rounds to 2 of 3
    [InlineData("pivot 0.5 0.5\nkk\nkk\n", 0.5f, 0.5f)]
    public void Pivots_are_rounded_to_whole_pixels(string text, float px, float py)
    {
        using var folder = new TempArtFolder().With("T/Pic", text);
        var s = new ArtLibrary(folder.Root).LoadSprite("T/Pic")!;
        // Compared to four decimals, since 2/3 has no exact float.
        Assert.Equal(px, s.Pivot.X, 4);
        Assert.Equal(py, s.Pivot.Y, 4);
    }
}
