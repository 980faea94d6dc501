using System.Buffers.Binary;
using System.Text;
using Dropling.Desktop.Text;

namespace Dropling.Desktop.Tests.Text;

public class FaceScaleTests
{
    // A face as small as it can be and still carry the tables the metrics come from.
    static byte[] TinyFace(int unitsPerEm, int ascender, int descender, int headLength = 54, int hheaLength = 36, bool hhea = true, uint magic = 0x5F0F3CF5)
    {
        string[] tags = hhea ? ["head", "hhea"] : ["head"];
        int dir = 12 + 16 * tags.Length;
        var file = new byte[dir + headLength + hheaLength];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x4F54544F);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], (ushort)tags.Length);
        int[] offsets = [dir, dir + headLength];
        int[] lengths = [headLength, hheaLength];
        for (int t = 0; t < tags.Length; t++)
        {
            var rec = s.Slice(12 + 16 * t, 16);
            Encoding.ASCII.GetBytes(tags[t]).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)offsets[t]);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)lengths[t]);
        }
        if (headLength >= 20)
        {
            BinaryPrimitives.WriteUInt32BigEndian(s[(dir + 12)..], magic);
            BinaryPrimitives.WriteUInt16BigEndian(s[(dir + 18)..], (ushort)unitsPerEm);
        }
        if (hhea && hheaLength >= 10)
        {
            int h = dir + headLength;
            BinaryPrimitives.WriteInt16BigEndian(s[(h + 4)..], (short)ascender);
            BinaryPrimitives.WriteInt16BigEndian(s[(h + 6)..], (short)descender);
            BinaryPrimitives.WriteInt16BigEndian(s[(h + 8)..], 0);
        }
        return file;
    }

    static FaceMetrics Read(byte[] file)
    {
        Assert.True(SfntDirectory.TryReadMetrics(file, file.AsSpan(0, 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4))), out var m, out var error), error);
        return m;
    }

    // face, reference (units per em, ascender, descender), base size, and the raster height the
    // face's em needs, worked out by hand: base × (em/span of the reference) / (em/span of the face).
    public static TheoryData<int, int, int, int, int, int, int, int> Cases => new()
    {
        // A CJK face with tall ascenders against a Latin face: 48 × (2048/2384) / (1000/1448) = 59.7.
        { 1000, 1160, -288, 2048, 1901, -483, 48, 60 },
        // The same at another base size: 20 × 1.2439 = 24.9.
        { 1000, 1160, -288, 2048, 1901, -483, 20, 25 },
        // The same proportions in other units need no change.
        { 1000, 928, -236, 2048, 1901, -483, 48, 48 },
        // A face tighter than the reference is rasterised smaller: 48 × 0.859 / (1000/1000) = 41.2.
        { 1000, 800, -200, 2048, 1901, -483, 48, 41 },
        // The reference itself.
        { 2048, 1901, -483, 2048, 1901, -483, 48, 48 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_face_is_rasterised_where_its_em_and_baseline_match_the_reference(int upem, int asc, int desc, int refUpem, int refAsc, int refDesc, int baseSize, int height)
    {
        var face = Read(TinyFace(upem, asc, desc));
        var reference = Read(TinyFace(refUpem, refAsc, refDesc));
        Assert.Equal(new FaceMetrics(upem, asc, desc, 0), face);

        var scale = FaceScale.For(face, reference, baseSize);
        var unscaled = FaceScale.For(reference, reference, baseSize);
        Assert.Equal(FaceScale.Unscaled(baseSize), unscaled);
        Assert.Equal(height, scale.RasterHeight);

        // The em, in units of the drawn size, from the rasteriser's rule (span = raster height),
        // and despite the height being whole pixels.
        double em = scale.RasterHeight * upem / (double)(asc - desc) / scale.PixelsPerUnit;
        Assert.Equal(refUpem / (double)(refAsc - refDesc), em, 9);
        Assert.Equal(em, scale.Em(face), 9);
        // raylib's baseline row, in drawn units, moved by the shift, lands on the reference's.
        double baseline = (int)(asc * ((float)scale.RasterHeight / (asc - desc))) / scale.PixelsPerUnit + scale.BaselineShift;
        double refBaseline = (int)(refAsc * ((float)baseSize / (refAsc - refDesc))) / (double)baseSize;
        Assert.Equal(refBaseline, baseline, 9);
        Assert.Equal(refBaseline, scale.BaselineOf(face), 9);
    }

    [Fact]
    public void The_baseline_row_is_raylibs_truncated_single_precision_one()
    {
        // 1901 × (48/2384) = 38.27 → 38; 1160 × (60/1448) = 48.07 → 48; 880 × (25/1000) = 22.0 exactly.
        Assert.Equal(38, FaceScale.Baseline(new FaceMetrics(2048, 1901, -483, 0), 48));
        Assert.Equal(48, FaceScale.Baseline(new FaceMetrics(1000, 1160, -288, 0), 60));
        Assert.Equal(22, FaceScale.Baseline(new FaceMetrics(1000, 880, -120, 0), 25));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "no units per em", "units per em" },
        { "ascender below descender", "not above" },
        { "span far beyond the em", "spans" },
        { "short head", "'head' is 20 bytes" },
        { "short hhea", "'hhea' is 8 bytes" },
        { "no hhea", "no 'hhea'" },
        { "bad magic", "magic" },
        { "table past end", "runs past the end" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void Damaged_metrics_are_refused_with_the_reason(string damage, string reason)
    {
        var file = damage switch
        {
            "no units per em" => TinyFace(0, 800, -200),
            "ascender below descender" => TinyFace(1000, -200, 800),
            "span far beyond the em" => TinyFace(1000, 6000, -200),
            "short head" => TinyFace(1000, 800, -200, headLength: 20),
            "short hhea" => TinyFace(1000, 800, -200, hheaLength: 8),
            "no hhea" => TinyFace(1000, 800, -200, hhea: false),
            "bad magic" => TinyFace(1000, 800, -200, magic: 0x12345678),
            _ => TinyFace(1000, 800, -200),
        };
        if (damage == "table past end") BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 16 + 12), 4000);
        int dir = 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4));
        Assert.False(SfntDirectory.TryReadMetrics(file, file.AsSpan(0, dir), out _, out var error));
        Assert.Contains(reason, error);
    }
}

/// The common em, seen through what layout asks: widths.
public class FaceScaleMeasureTests(SystemFontsFixture fixture) : IClassFixture<SystemFontsFixture>
{
    static double EmOf(FontFaceRef face)
    {
        var file = File.ReadAllBytes(face.Path);
        var directory = SfntDirectory.TryExtract(file, face.Index, out var error);
        Assert.True(directory is not null, error);
        Assert.True(SfntDirectory.TryReadMetrics(file, directory, out var m, out error), error);
        return m.EmPerPixelHeight;
    }

    [Theory, MemberData(nameof(SfntDirectoryTests.CjkLanguages), MemberType = typeof(SfntDirectoryTests))]
    public void An_ideograph_is_one_Latin_em_wide(TextLanguage lang)
    {
        var fonts = fixture.Fonts;
        double latinEm = EmOf(SystemFonts.Require(TextLanguage.English));
        Assert.True(EmOf(SystemFonts.Require(lang)) < 0.85 * latinEm, "the CJK face spans more than the Latin one: the case the scaling is for");
        // Noto's ideographs advance one em; raylib truncates advances to whole pixels at the base size.
        float tolerance = 100f / fonts.BaseSize;
        Assert.Equal(100 * latinEm, fonts.Advance('漢', 100, lang), tolerance);
        Assert.Equal(400 * latinEm, fonts.Measure("角色商店", 100, lang).X, 4 * tolerance);
        // An ideographic space is as wide as an ideograph.
        Assert.Equal(fonts.Advance('漢', 100, lang), fonts.Advance(0x3000, 100, lang), tolerance);
    }
}
