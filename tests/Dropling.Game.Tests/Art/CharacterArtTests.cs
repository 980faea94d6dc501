/*
 * Compares the characters' sprites pixel by pixel, to see that their animations visibly move and
 * that the pictures fit the texts in SkinJson.json. State and Frame fetch from the shared art
 * library and fail with a readable message when something is missing. Pixels copies a sprite's
 * region out of its texture; Differ counts the pixels in which two sprites disagree, and HueShares
 * sorts coloured pixels into named ranges. The theories run once per character row, and the table
 * tests take an entry's position in the JSON array as its row number.
 */
using System.Text.Json;
using Dropling.Game.Art;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

/// The characters' frames as a player sees them: walks that step, idles that breathe and blink,
/// a hurt that reads, a death pose, and pictures that look like what the table says they are.
public sealed class CharacterArtTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    /// A foot moved or a body raised by one pixel changes well over this many pixels of a 24 × 24
    /// frame; the one-pixel nudges this replaced changed about a dozen.
    const int WalkStep = 20;
    /// <summary>
    /// The idle picture that differs most from the first must reach this; the others, such as a
    /// blink, need only 2 pixels.
    /// </summary>
    const int Breath = 10;

    /// <summary>
    /// Built from CharacterCount, so a new character is covered without touching the tests.
    /// </summary>
    public static TheoryData<int> Rows()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < ArtPaths.CharacterCount; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// With shaft true this reads the controller used in play, otherwise the one for the menus.
    /// </summary>
    AnimatorState State(int row, string name, bool shaft = true)
    {
        var c = art.Library.LoadController(shaft ? ArtPaths.Players.SpriteAnimator(row) : ArtPaths.Players.UIAnimator(row));
        Assert.NotNull(c);
        var s = c!.FindState(name);
        Assert.True(s is not null, "row " + row + " has no state " + name);
        return s!;
    }

    Sprite Frame(string path)
    {
        var s = art.Library.LoadSprite(path);
        Assert.True(s is not null, path + " is missing");
        return s!;
    }

    /// RGBA of a sprite's region, top row first.
    static uint[] Pixels(Sprite s)
    {
        var r = s.Region;
        var px = new uint[r.Width * r.Height];
        var tex = s.Texture;
        // The region's offset is added in pixels before the factor of 4 turns it into bytes. With
        // a region at (24, 48) in a texture 256 wide, pixel (1, 0) lies at (48 × 256 + 25) × 4 =
        // 49252. On a little-endian machine red lands in the lowest byte of the uint and alpha in
        // the highest, which HueShares and the droplet test rely on.
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                px[y * r.Width + x] = BitConverter.ToUInt32(tex.Pixels, ((r.Y + y) * tex.Width + r.X + x) * 4);
        return px;
    }

    static int Differ(Sprite a, Sprite b)
    {
        var pa = Pixels(a);
        var pb = Pixels(b);
        // Pixels are matched by index, so both sprites need the same count; the size test below
        // holds every frame to 24 × 24.
        Assert.Equal(pa.Length, pb.Length);
        int n = 0;
        for (int i = 0; i < pa.Length; i++) if (pa[i] != pb[i]) n++;
        return n;
    }

    [Theory, MemberData(nameof(Rows))]
    public void Every_step_of_the_walk_moves_a_leg_or_the_body(int row)
    {
        var walk = State(row, "Walk");
        Assert.True(walk.Loop);
        Assert.True(walk.Frames.Count >= 2);
        for (int i = 0; i < walk.Frames.Count; i++)
        {
            // The remainder pairs the last frame with the first, so the jump where the loop
            // restarts is checked too: with four frames, 3 → 0.
            string a = walk.Frames[i], b = walk.Frames[(i + 1) % walk.Frames.Count];
            int n = Differ(Frame(a), Frame(b));
            Assert.True(n >= WalkStep, a + " → " + b + " changes only " + n + " pixels");
        }
    }

    [Theory, MemberData(nameof(Rows))]
    public void The_idle_breathes_and_blinks_on_the_shaft_and_on_the_menus(int row)
    {
        foreach (bool shaft in new[] { true, false })
        {
            var idle = State(row, "Idle", shaft);
            // A path can stand in the list more than once, so pictures are counted and not
            // entries.
            var distinct = new HashSet<string>(idle.Frames);
            Assert.True(distinct.Count >= 3, "row " + row + ": the idle shows " + distinct.Count + " pictures, not stand, breath and blink");
            var first = Frame(idle.Frames[0]);
            foreach (var f in distinct)
                if (f != idle.Frames[0])
                    Assert.True(Differ(first, Frame(f)) >= 2, f + " looks the same as " + idle.Frames[0]);
            // The breath is a visible change of the body, not one stray pixel.
            int most = 0;
            // The first picture is in the set as well but adds only a difference of 0.
            foreach (var f in distinct) most = Math.Max(most, Differ(first, Frame(f)));
            Assert.True(most >= Breath, "row " + row + ": the idle's largest change is " + most + " pixels");
        }
    }

    [Theory, MemberData(nameof(Rows))]
    public void The_hurt_and_the_death_poses_stand_apart_from_everything_else(int row)
    {
        var hurt = State(row, ArtPaths.Players.HurtState);
        var die = State(row, ArtPaths.Players.DieState);
        Assert.False(die.Loop);
        var ordinary = new List<string>();
        foreach (var name in new[] { "Idle", "Walk", "Air", "Fall", "Land" }) ordinary.AddRange(State(row, name).Frames);
        // Distinct is by path and saves comparing a repeated frame again. Every remaining pair
        // must pass, so one ordinary frame close to a pose is enough to fail.
        foreach (var pose in hurt.Frames.Concat(die.Frames).Distinct())
            foreach (var other in ordinary.Distinct())
            {
                int n = Differ(Frame(pose), Frame(other));
                Assert.True(n >= 30, pose + " differs from " + other + " in only " + n + " pixels");
            }
    }

    [Theory, MemberData(nameof(Rows))]
    public void Every_frame_keeps_the_size_and_pivot_the_physics_and_layout_expect(int row)
    {
        foreach (var path in art.Library.SpritePaths)
        {
            // The closing slash keeps row 1 from also matching rows 10 to 15.
            if (!path.StartsWith("Players/Row/" + row + "/", StringComparison.Ordinal)) continue;
            var s = Frame(path);
            Assert.Equal((24, 24), (s.Region.Width, s.Region.Height));
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), s.Pivot);
        }
    }

    // --- what the table says ---------------------------------------------------------------

    /// Colour words and the hue ranges (degrees) they stand for.
    static readonly (string Word, float From, float To)[] Hues =
    [
        ("red", 345, 12), ("orange", 12, 40), ("brown", 12, 40), ("yellow", 40, 62), ("golden", 40, 62), ("gold", 40, 62),
        ("green", 75, 155), ("teal", 155, 195), ("blue", 195, 250), ("violet", 250, 290), ("purple", 250, 290), ("pink", 290, 345),
    ];

    /// <summary>
    /// A range whose start is above its end runs through 360: red, 345 to 12, takes 350 and 5,
    /// while 12 itself is already orange.
    /// </summary>
    static bool InRange(float h, float from, float to) => from <= to ? h >= from && h < to : h >= from || h < to;

    /// The share of the picture's coloured pixels in each range. Greys, white and the outline's
    /// dark, slightly purple neutrals are left out: they are no character's colour.
    static Dictionary<string, float> HueShares(Sprite s)
    {
        var counts = new Dictionary<string, float>();
        int coloured = 0;
        foreach (var p in Pixels(s))
        {
            // Unpacks the uint made by Pixels, lowest byte first.
            byte r = (byte)p, g = (byte)(p >> 8), b = (byte)(p >> 16), a = (byte)(p >> 24);
            if (a < 128) continue;
            var (h, sat, v) = Hsv(r, g, b);
            if (sat < 0.35f || v < 0.3f) continue;
            coloured++;
            foreach (var (word, from, to) in Hues)
                if (InRange(h, from, to)) counts[word] = counts.GetValueOrDefault(word) + 1;
        }
        // The divisor counts all coloured pixels, including those whose hue has no word. The keys
        // are copied first because the loop writes to the dictionary.
        foreach (var k in counts.Keys.ToList()) counts[k] /= Math.Max(coloured, 1);
        return counts;
    }

    static (float H, float S, float V) Hsv(byte r8, byte g8, byte b8)
    {
        float r = r8 / 255f, g = g8 / 255f, b = b8 / 255f;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        // The largest channel picks the sector of the colour circle. The remainder keeps its sign
        // in C#, so a red with more blue than green comes out negative and is turned by 360 below:
        // (255, 0, 128) gives about -30, then 330, which is pink. A grey gets hue 0, which would
        // read as red, but its saturation of 0 drops it in HueShares.
        float h = d == 0 ? 0 : max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        if (h < 0) h += 360;
        return (h, max == 0 ? 0 : d / max, max);
    }

    /// <summary>
    /// Keeps the order of the array, since callers use the index as the character's row.
    /// </summary>
    static List<(string Name, string Info)> Table()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "data", "GameTextAsset", "Skin", "SkinJson.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var rows = new List<(string, string)>();
        foreach (var r in doc.RootElement.EnumerateArray()) rows.Add((r.GetProperty("Name").GetString()!, r.GetProperty("Info").GetString()!));
        return rows;
    }

    [Fact]
    public void Each_description_that_names_a_colour_names_the_pictures_main_one()
    {
        var table = Table();
        Assert.Equal(ArtPaths.CharacterCount, table.Count);
        int named = 0;
        var faults = new List<string>();
        for (int row = 0; row < table.Count; row++)
        {
            // Matches whole words, so "red" isn't found inside "covered". A hyphen doesn't split,
            // so "blue-green" names neither colour.
            var words = new HashSet<string>(table[row].Info.ToLowerInvariant().Split([' ', ',', '.', ';', ':'], StringSplitOptions.RemoveEmptyEntries));
            var said = Hues.Where(h => words.Contains(h.Word)).Select(h => h.Word).ToList();
            if (said.Count == 0) continue;
            named++;
            var shares = HueShares(Frame(ArtPaths.Players.Icon(row)));
            // The main colour, by the share of pixels of its range, must be one the text names.
            var top = shares.OrderByDescending(kv => kv.Value).First();
            // Words with one range have equal shares, and only one of them can come out on top. If
            // that is "orange" and the text says "brown", the equal share lets it pass.
            if (!said.Contains(top.Key) && !said.Any(w => Math.Abs(shares.GetValueOrDefault(w) - top.Value) < 1e-6))
                faults.Add(table[row].Name + " says " + string.Join("/", said) + " but is mostly " + top.Key + " (" + top.Value.ToString("P0") + ")");
        }
        // Descriptions without a colour word are skipped above, so this keeps the test from
        // passing with hardly anything checked.
        Assert.True(named >= 12, "only " + named + " descriptions name a colour");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void The_logos_droplet_is_the_character_drop()
    {
        var table = Table();
        int row = table.FindIndex(r => r.Name == "Drop");
        Assert.True(row >= 0, "no character named Drop");
        var badge = Pixels(Frame(ArtPaths.Logo.Droplet));
        var character = Pixels(Frame(ArtPaths.Players.Icon(row)));
        // Every drawn pixel of the badge is the character's own, 3 right and 2 up in its frame.
        int drawn = 0;
        var b = Frame(ArtPaths.Logo.Droplet).Region;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                uint p = badge[y * b.Width + x];
                // The highest byte is alpha; fully transparent pixels have nothing to compare.
                if (p >> 24 == 0) continue;
                drawn++;
                // The badge is lined up with the bottom of the 24-pixel frame and then raised by
                // 2. For a badge 18 high, its row 0 meets row 0 + 6 - 2 = 4 of the character, and
                // its column 0 meets column 3.
                int cy = y + (24 - b.Height) - 2, cx = x + 3;
                Assert.Equal(character[cy * 24 + cx], p);
            }
        // An empty or nearly empty badge would pass the loop without a real comparison.
        Assert.True(drawn > 150);
    }
}
