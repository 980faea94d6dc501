using System.Buffers.Binary;

namespace Dropling.Desktop.Text;

/// Reads the table directory of one face of an OpenType file or collection, so the face can be
/// handed to a reader that only looks at offset 0.
/// A collection's table offsets are absolute, so copying a face's directory over the start of the
/// buffer makes it a standalone font without moving anything else.
public static class SfntDirectory
{
    const uint TagCollection = 0x74746366; // 'ttcf'
    const uint TagTrueType = 0x00010000;
    const uint TagOpenTypeCff = 0x4F54544F; // 'OTTO'
    const uint TagAppleTrueType = 0x74727565; // 'true'
    const int MaxFaces = 4096;
    const int MaxTables = 512;

    static readonly uint[] Required = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp")];

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(file) == TagCollection;

    /// Faces in the file: the collection's count, or 1 for a plain font.
    public static int FaceCount(ReadOnlySpan<byte> file) =>
        IsCollection(file) && file.Length >= 12 ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[8..]), int.MaxValue) : 1;

    /// The bytes that must sit at offset 0 for the face to read as a standalone font
    /// (offset table and table records), or null with the reason.
    public static byte[]? TryExtract(ReadOnlySpan<byte> file, int faceIndex, out string error)
    {
        if (file.Length < 12) { error = "file too short for a font"; return null; }
        int faceOffset = 0;
        if (IsCollection(file))
        {
            uint major = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
            uint count = BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
            if (major is not (1 or 2)) { error = $"unknown collection version {major}"; return null; }
            if (count == 0 || count > MaxFaces) { error = $"collection claims {count} faces"; return null; }
            if (12L + 4 * count > file.Length) { error = "collection header runs past the end"; return null; }
            if (faceIndex < 0 || faceIndex >= count) { error = $"face {faceIndex} not in a collection of {count}"; return null; }
            uint at = BinaryPrimitives.ReadUInt32BigEndian(file[(12 + 4 * faceIndex)..]);
            if (at > file.Length - 12) { error = $"face {faceIndex} starts past the end"; return null; }
            faceOffset = (int)at;
        }
        else if (faceIndex != 0) { error = $"face {faceIndex} asked of a single-face font"; return null; }

        var face = file[faceOffset..];
        uint version = BinaryPrimitives.ReadUInt32BigEndian(face);
        if (version is not (TagTrueType or TagOpenTypeCff or TagAppleTrueType)) { error = $"unknown font signature 0x{version:X8}"; return null; }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        if (tables == 0 || tables > MaxTables) { error = $"face claims {tables} tables"; return null; }
        int size = 12 + 16 * tables;
        if (size > face.Length) { error = "table directory runs past the end"; return null; }

        Span<bool> found = stackalloc bool[Required.Length];
        bool outlines = false, glyf = false, loca = false;
        for (int i = 0; i < tables; i++)
        {
            var rec = face.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > file.Length) { error = $"table '{TagText(tag)}' runs past the end"; return null; }
            // The copy must not land on a table this face reads.
            if (faceOffset != 0 && offset < size && length > 0) { error = $"table '{TagText(tag)}' overlaps the start of the file"; return null; }
            int r = Array.IndexOf(Required, tag);
            if (r >= 0) found[r] = true;
            if (tag == Tag("CFF ")) outlines = true;
            if (tag == Tag("glyf")) glyf = true;
            if (tag == Tag("loca")) loca = true;
        }
        for (int r = 0; r < Required.Length; r++)
            if (!found[r]) { error = $"face has no '{TagText(Required[r])}' table"; return null; }
        if (!outlines && !(glyf && loca)) { error = "face has no outlines the rasteriser reads (glyf/loca or CFF)"; return null; }

        error = "";
        return face[..size].ToArray();
    }

    /// Reads the vertical metrics of the face whose directory is given ('head' and 'hhea', at
    /// the absolute offsets the directory records), or false with the reason.
    public static bool TryReadMetrics(ReadOnlySpan<byte> file, ReadOnlySpan<byte> directory, out FaceMetrics metrics, out string error)
    {
        metrics = default;
        if (!TryFindTable(file, directory, Tag("head"), 54, out var head, out error)) return false;
        if (!TryFindTable(file, directory, Tag("hhea"), 36, out var hhea, out error)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5) { error = "'head' has the wrong magic number"; return false; }
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        metrics = new FaceMetrics(unitsPerEm, ascender, descender, lineGap);
        return metrics.TryValidate(out error);
    }

    static bool TryFindTable(ReadOnlySpan<byte> file, ReadOnlySpan<byte> directory, uint tag, int minLength, out ReadOnlySpan<byte> table, out string error)
    {
        table = default;
        int tables = directory.Length >= 12 ? BinaryPrimitives.ReadUInt16BigEndian(directory[4..]) : 0;
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= directory.Length; i++)
        {
            var rec = directory.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) != tag) continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (length < minLength) { error = $"'{TagText(tag)}' is {length} bytes, too short"; return false; }
            if (offset + length > file.Length) { error = $"table '{TagText(tag)}' runs past the end"; return false; }
            table = file.Slice((int)offset, (int)length);
            error = "";
            return true;
        }
        error = $"face has no '{TagText(tag)}' table";
        return false;
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagText(uint tag) =>
        new([(char)(tag >> 24 & 0xFF), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)]);
}
