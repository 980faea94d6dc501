using System.Text;

namespace Dropling.Fuzzing;

/// UTF-8 that also carries unpaired surrogates (as their three-byte forms), so a text input with a
/// lone surrogate survives being kept as a file. Other invalid bytes read as U+FFFD.
public static class Wtf8
{
    public static byte[] Encode(string s)
    {
        var bytes = new List<byte>(s.Length + 16);
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp < 0x80) bytes.Add((byte)cp);
            else if (cp < 0x800) { bytes.Add((byte)(0xC0 | cp >> 6)); bytes.Add((byte)(0x80 | cp & 0x3F)); }
            else if (cp < 0x10000) { bytes.Add((byte)(0xE0 | cp >> 12)); bytes.Add((byte)(0x80 | cp >> 6 & 0x3F)); bytes.Add((byte)(0x80 | cp & 0x3F)); }
            else
            {
                bytes.Add((byte)(0xF0 | cp >> 18)); bytes.Add((byte)(0x80 | cp >> 12 & 0x3F));
                bytes.Add((byte)(0x80 | cp >> 6 & 0x3F)); bytes.Add((byte)(0x80 | cp & 0x3F));
            }
        }
        return [.. bytes];
    }

    public static string Decode(ReadOnlySpan<byte> b)
    {
        var sb = new StringBuilder(b.Length);
        int i = 0;
        while (i < b.Length)
        {
            // A surrogate's own three-byte form, which strict UTF-8 refuses.
            if (i + 2 < b.Length && b[i] == 0xED && b[i + 1] is >= 0xA0 and <= 0xBF && (b[i + 2] & 0xC0) == 0x80)
            {
                sb.Append((char)(0xD000 | (b[i + 1] & 0x3F) << 6 | b[i + 2] & 0x3F));
                i += 3;
                continue;
            }
            var status = System.Text.Rune.DecodeFromUtf8(b[i..], out var rune, out int used);
            sb.Append(status == System.Buffers.OperationStatus.Done ? rune.ToString() : "\uFFFD");
            i += Math.Max(used, 1);
        }
        return sb.ToString();
    }
}
