using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Scenes;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

/// Floors must be told apart by their shape and pattern, not by their colour alone: every pair of
/// floor types, as the game composes them, still differs clearly under simulated dichromacy.
public sealed class ColourSafeFloorTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    const int W = 48, H = 20, PivotRow = 16, BeltPeriod = 6;
    static readonly Vector3 Backdrop = new(0x0f / 255f, 0x10 / 255f, 0x20 / 255f);

    Picture Floor(int type, int beltPhase)
    {
        var p = new Picture(W, H, Backdrop);
        var look = art.Library.LoadSprite(ShaftArt.FloorSprites[type]) ?? throw new InvalidOperationException("no floor " + type);
        p.Blit(look, (int)MathF.Round(W / 2f - look.Pivot.X * look.Region.Width), (int)MathF.Round(PivotRow - (1 - look.Pivot.Y) * look.Region.Height));
        if (ShaftArt.FloorBelts[type] is { } beltPath && art.Library.LoadSprite(beltPath) is { } belt)
        {
            // A belt repeats along x: every phase of its scroll is a picture the player sees.
            int x0 = W / 2 - belt.Region.Width / 2, y0 = PivotRow - belt.Region.Height / 2 - 1;
            p.Blit(Shifted(belt, beltPhase), x0, y0);
        }
        return p;
    }

    static Sprite Shifted(Sprite s, int by)
    {
        var r = s.Region;
        var px = new byte[r.Width * r.Height * 4];
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                int sx = ((x + by) % r.Width + r.Width) % r.Width;
                Array.Copy(s.Texture.Pixels, ((r.Y + y) * s.Texture.Width + r.X + sx) * 4, px, (y * r.Width + x) * 4, 4);
            }
        return new Sprite(s.Name, new Texture(s.Name, r.Width, r.Height, px), new RectI(0, 0, r.Width, r.Height), s.Pivot, s.PixelsPerUnit);
    }

    /// Of the pixels either floor draws, at least this share must lie 20 ΔE apart (a difference
    /// plain at a glance; 2.3 is just noticeable) for every kind of vision. The conveyors, told
    /// apart only by their belts' chevrons, reached about 6 %; with arrow-shaped ends they reach 16 %,
    /// and every other pair lies above 40 %.
    public const float MinShareApart = 0.12f, Clearly = 20;

    public static TheoryData<int, int> Pairs()
    {
        var d = new TheoryData<int, int>();
        for (int a = 0; a < ShaftArt.FloorSprites.Count; a++)
            for (int b = a + 1; b < ShaftArt.FloorSprites.Count; b++) d.Add(a, b);
        return d;
    }

    [Theory, MemberData(nameof(Pairs))]
    public void Every_pair_of_floors_differs_clearly_under_every_kind_of_vision(int a, int b)
    {
        foreach (var kind in ColourVision.All)
        {
            float worst = 1;
            // Belts scroll in opposite ways: any phase of one may meet any phase of the other.
            for (int pa = 0; pa < BeltPeriod; pa++)
                for (int pb = 0; pb < BeltPeriod; pb++)
                    worst = MathF.Min(worst, Picture.ShareApart(Floor(a, pa), Floor(b, pb), kind, Clearly));
            Assert.True(worst >= MinShareApart, $"{ShaftArt.FloorSprites[a]} and {ShaftArt.FloorSprites[b]} under {kind}: only {worst:P1} of their pixels lie {Clearly} ΔE apart (at least {MinShareApart:P0})");
        }
    }

    [Fact]
    public void The_metric_tells_a_recoloured_twin_from_a_true_difference()
    {
        // Red and green of one lightness: apart to normal eyes, one colour to a deuteranope.
        var red = new Vector3(0.80f, 0.30f, 0.25f);
        var green = new Vector3(0.45f, 0.50f, 0.20f);
        Assert.True(ColourVision.DeltaE(red, green, ColourVision.Kind.Normal) > Clearly);
        Assert.True(ColourVision.DeltaE(red, green, ColourVision.Kind.Deuteranopia) < Clearly / 2);
    }

    /// The hit points show as a number on the HUD and as the bar over the character; the bar's
    /// fill must stand out from its empty track for every kind of vision.
    [Fact]
    public void The_hit_point_bar_fill_stands_out_from_its_track()
    {
        var back = art.Library.LoadSprite(ArtPaths.Hud.HpBack)!;
        var fill = art.Library.LoadSprite(ArtPaths.Hud.HpFill)!;
        var empty = new Picture(back.Region.Width, back.Region.Height, Backdrop);
        empty.Blit(back, 0, 0);
        var full = new Picture(back.Region.Width, back.Region.Height, Backdrop);
        full.Blit(back, 0, 0);
        int x0 = (back.Region.Width - fill.Region.Width) / 2, y0 = (back.Region.Height - fill.Region.Height) / 2;
        full.Blit(fill, x0, y0);
        foreach (var kind in ColourVision.All)
            for (int y = 0; y < fill.Region.Height; y++)
                for (int x = 0; x < fill.Region.Width; x++)
                {
                    int i = (y0 + y) * back.Region.Width + x0 + x;
                    float d = ColourVision.DeltaE(empty.Pixels[i], full.Pixels[i], kind);
                    Assert.True(d >= Clearly, $"under {kind} the bar's fill at ({x}, {y}) is only {d:F1} ΔE from its track");
                }
    }
}
