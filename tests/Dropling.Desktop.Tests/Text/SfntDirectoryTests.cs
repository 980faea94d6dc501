/*
 * Tests pulling one face's table directory out of a font collection, so that copying it over the
 * start of the file makes the whole buffer read as a standalone font. Installed system fonts show
 * that the result parses and rasterises, and that a plain font yields its own leading bytes. A
 * tiny collection built in memory gives exact offsets to compare, and the damage cases each spoil
 * a fresh copy of it and expect a null result with a telling reason.
 */
using System.Buffers.Binary;
using System.Text;
using Dropling.Desktop.Text;

namespace Dropling.Desktop.Tests.Text;

public class SfntDirectoryTests
{
    public static TheoryData<TextLanguage> CjkLanguages => new() { TextLanguage.TraditionalChinese, TextLanguage.SimplifiedChinese, TextLanguage.Japanese };

    [Theory, MemberData(nameof(CjkLanguages))]
    public void A_face_copied_over_the_collection_header_reads_as_that_standalone_font(TextLanguage lang)
    {
        var face = SystemFonts.Require(lang);
        var file = File.ReadAllBytes(face.Path);
        Assert.True(SfntDirectory.IsCollection(file), $"{face.Path} is expected to be a collection");

        var directory = SfntDirectory.TryExtract(file, face.Index, out var error);
        Assert.True(directory is not null, error);
        // Only the front of the buffer is overwritten. Table offsets count from the start of the
        // file, so the bodies stay where they are and the copied records still point at them.
        directory.CopyTo(file, 0);

        var table = OffsetTable.Parse(file);
        Assert.Equal(0x4F54544Fu, table.Version); // 'OTTO': CFF outlines
        // A directory is a 12-byte header followed by one 16-byte record per table.
        Assert.Equal(12 + 16 * table.NumTables, directory.Length);
        // The largest power of two not above the table count, from which the three search fields
        // follow. With 6 tables it is 4, giving a range of 64, a selector of 2 and a shift of 96 -
        // 64 = 32.
        int power = 1 << (int)Math.Log2(table.NumTables);
        Assert.Equal(16 * power, table.SearchRange);
        Assert.Equal((int)Math.Log2(power), table.EntrySelector);
        Assert.Equal(16 * table.NumTables - table.SearchRange, table.RangeShift);
        // The comparison is strict, so a repeated tag fails as well as a misplaced one.
        for (int i = 1; i < table.Tables.Count; i++)
            Assert.True(string.CompareOrdinal(table.Tables[i - 1].Tag, table.Tables[i].Tag) < 0, "table records are sorted by tag");
        foreach (var (tag, offset, length) in table.Tables)
        {
            // A body starting inside the copied directory would have been destroyed by the copy
            // above.
            Assert.True(offset >= directory.Length, $"'{tag}' would have been overwritten");
            // The sum is made in long so that a huge offset and length cannot wrap round to a
            // small, passing value.
            Assert.True((long)offset + length <= file.Length, $"'{tag}' runs past the end");
        }
        var head = table.Table("head");
        // The head table holds this fixed magic number at byte 12, so finding it proves that the
        // offset still lands on the real table after the copy.
        Assert.Equal(0x5F0F3CF5u, BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)head.Offset + 12)));
        Assert.Equal(SystemFonts.ExpectedFamily(lang), OffsetTable.FamilyName(file, table.Table("name")));
    }

    [Theory, MemberData(nameof(CjkLanguages))]
    public void The_extracted_face_rasterises_without_a_window(TextLanguage lang)
    {
        var face = SystemFonts.Require(lang);
        var file = File.ReadAllBytes(face.Path);
        Assert.Null(Rasteriser.Run(file, ['D'], 48)); // the collection as it is on disk is no font to raylib
        // The same buffer that was just refused is patched in place, so the directory copy alone
        // accounts for the different outcome.
        SfntDirectory.TryExtract(file, face.Index, out _)!.CopyTo(file, 0);
        // An ideograph, a kana and a Latin letter, so that the face is tried on three scripts.
        var glyphs = Rasteriser.Run(file, ['遊', 'ゲ', 'D'], 48);
        Assert.NotNull(glyphs);
        foreach (var g in glyphs)
        {
            Assert.True(g.Coverage is not null, $"U+{g.Codepoint:X4} has a bitmap");
            Assert.True(g.Advance > 0, $"U+{g.Codepoint:X4} has an advance");
        }
    }

    [Fact]
    public void A_plain_font_is_its_own_directory()
    {
        var face = SystemFonts.Require(TextLanguage.English);
        var file = File.ReadAllBytes(face.Path);
        var directory = SfntDirectory.TryExtract(file, 0, out var error);
        Assert.True(directory is not null, error);
        Assert.Equal(file.AsSpan(0, directory.Length).ToArray(), directory);
        // A plain font has only face 0, so any other index must be refused.
        Assert.Null(SfntDirectory.TryExtract(file, 1, out error));
        Assert.Contains("single-face", error);
    }

    // A two-face collection small enough to damage by hand: each face has the tables the
    // rasteriser needs, with tiny bodies after both directories.
    static byte[] TinyCollection()
    {
        string[] tags = ["CFF ", "cmap", "head", "hhea", "hmtx", "maxp"];
        // With six tags a directory takes 12 + 96 = 108 bytes. The collection header takes 20, so
        // the faces start at 20 and 128, the bodies at 236, and the file is 260 bytes long.
        int dir = 12 + 16 * tags.Length;
        int header = 12 + 4 * 2;
        int data = header + 2 * dir;
        var file = new byte[data + 4 * tags.Length];
        var s = file.AsSpan();
        Encoding.ASCII.GetBytes("ttcf").CopyTo(s);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 2);
        for (int f = 0; f < 2; f++)
        {
            int at = header + f * dir;
            // The collection header lists the face offsets from byte 12: face 0 at 12, face 1 at
            // 16.
            BinaryPrimitives.WriteUInt32BigEndian(s[(12 + 4 * f)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(s[at..], 0x4F54544F);
            BinaryPrimitives.WriteUInt16BigEndian(s[(at + 4)..], (ushort)tags.Length);
            for (int t = 0; t < tags.Length; t++)
            {
                var rec = s.Slice(at + 12 + 16 * t, 16);
                Encoding.ASCII.GetBytes(tags[t]).CopyTo(rec);
                // The offset does not depend on the face, so both directories share the same six
                // bodies. The tags are listed in ordinal order, as a directory's records must be.
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(data + 4 * t));
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], 4);
            }
        }
        return file;
    }

    [Fact]
    public void The_tiny_collection_is_valid_and_each_face_gives_its_own_directory()
    {
        var file = TinyCollection();
        Assert.Equal(2, SfntDirectory.FaceCount(file));
        var first = SfntDirectory.TryExtract(file, 0, out var e0);
        var second = SfntDirectory.TryExtract(file, 1, out var e1);
        Assert.True(first is not null, e0);
        Assert.True(second is not null, e1);
        // The slices are compared byte for byte, so fields the builder leaves at zero, such as the
        // search fields, must come back as zero.
        Assert.Equal(file.AsSpan(20, first.Length).ToArray(), first);
        Assert.Equal(file.AsSpan(20 + first.Length, second.Length).ToArray(), second);
    }

    /// <summary>
    /// Each row gives the name of the damage, the face to ask for and a piece of the expected
    /// error. A name must match a case in the test's switch, or the file stays undamaged.
    /// </summary>
    public static TheoryData<string, int, string> Damage => new()
    {
        { "truncated", 0, "too short" },
        { "bad collection version", 0, "collection version" },
        { "face count zero", 0, "faces" },
        { "face index out of range", 2, "not in a collection" },
        { "face offset past end", 1, "past the end" },
        { "bad signature", 0, "signature" },
        { "too many tables", 0, "tables" },
        { "table past end", 0, "runs past the end" },
        { "table over the header", 0, "overlaps the start" },
        { "no cmap", 0, "'cmap'" },
        { "no outlines", 0, "outlines" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_the_reason(string damage, int face, string reason)
    {
        var file = TinyCollection();
        var s = file.AsSpan();
        // Face 0 starts right after the 20-byte collection header; its first record is at face0 +
        // 12 and its second at face0 + 28.
        int face0 = 20;
        switch (damage)
        {
            // This makes a new, shorter array, while the other cases write through the span into
            // the array that file still refers to.
            case "truncated": file = file[..8]; break;
            case "bad collection version": BinaryPrimitives.WriteUInt16BigEndian(s[4..], 7); break;
            case "face count zero": BinaryPrimitives.WriteUInt32BigEndian(s[8..], 0); break;
            case "face index out of range": break;
            case "face offset past end": BinaryPrimitives.WriteUInt32BigEndian(s[16..], (uint)file.Length); break;
            case "bad signature": Encoding.ASCII.GetBytes("wOFF").CopyTo(s[face0..]); break;
            case "too many tables": BinaryPrimitives.WriteUInt16BigEndian(s[(face0 + 4)..], 60000); break;
            // The first table then starts at 258 and its 4 bytes end at 262, two past the end of
            // the 260-byte file.
            case "table past end": BinaryPrimitives.WriteUInt32BigEndian(s[(face0 + 12 + 8)..], (uint)file.Length - 2); break;
            // Offset 8 lies within the first 108 bytes, which the extracted directory would
            // overwrite.
            case "table over the header": BinaryPrimitives.WriteUInt32BigEndian(s[(face0 + 12 + 8)..], 8); break;
            // The new tag still sorts between its neighbours, so the missing table is the only
            // thing wrong.
            case "no cmap": Encoding.ASCII.GetBytes("cmaq").CopyTo(s[(face0 + 12 + 16)..]); break;
            case "no outlines": Encoding.ASCII.GetBytes("CFFX").CopyTo(s[(face0 + 12)..]); break;
        }
        Assert.Null(SfntDirectory.TryExtract(file, face, out var error));
        Assert.Contains(reason, error);
    }
}
