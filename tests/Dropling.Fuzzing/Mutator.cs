/*
 * Makes damaged inputs for the fuzz targets by copying a random sample and applying a few random
 * edits to the copy. Mutate chooses the sample and the number of edits, and Step performs one
 * edit, handing number and line-end changes to helpers. All randomness comes from the generator
 * passed in, so the same generator state and samples give the same bytes. Adding, removing or
 * reordering draws therefore changes what an existing seed produces.
 */
using System.Text;
using CsCheck;

namespace Dropling.Fuzzing;

/// Byte-level damage to a real sample: flipped bits, lost or repeated stretches, splices of two
/// samples, cut ends, and bytes that readers tend to trip on.
public static class Mutator
{
    /// <summary>
    /// Each entry is inserted whole at a random place, and all entries are equally likely.
    /// </summary>
    static readonly byte[][] Tokens =
    [
        [0], [0xFF], [0xFE], [0xEF, 0xBB, 0xBF], [0xED, 0xA0, 0x80], [0xC3], [0xF0, 0x9F, 0x98],
        "\r\n"u8.ToArray(), "\r"u8.ToArray(), "\n"u8.ToArray(), "\t"u8.ToArray(), " "u8.ToArray(),
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), "\""u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(),
        "null"u8.ToArray(), "-1"u8.ToArray(), "0"u8.ToArray(), "2147483648"u8.ToArray(), "-2147483649"u8.ToArray(),
        "1e309"u8.ToArray(), "NaN"u8.ToArray(), "\\u0000"u8.ToArray(), "\\ud800"u8.ToArray(), "\\"u8.ToArray(),
        "99999999999999999999"u8.ToArray(), "2048"u8.ToArray(), "-0"u8.ToArray(), "@"u8.ToArray(), "/"u8.ToArray(), "#"u8.ToArray(),
    ];

    /// <summary>
    /// The list of samples must not be empty, though a sample itself may be.
    /// </summary>
    public static byte[] Mutate(PCG pcg, IReadOnlyList<byte[]> samples)
    {
        // A copy, so the edits never reach the shared sample.
        var data = new List<byte>(samples[(int)pcg.Next((uint)samples.Count)]);
        // Usually 1 to 4 edits, but one time in four the limit rises to 32, so some inputs are
        // damaged heavily.
        int steps = 1 + (int)pcg.Next(pcg.Next(4) == 0 ? 32u : 4u);
        for (int s = 0; s < steps; s++) Step(pcg, data, samples);
        return [.. data];
    }

    /// <summary>
    /// Cases that need existing bytes are guarded, and a failed guard falls through to the default,
    /// which inserts random bytes. Data emptied by an earlier cut can so grow again.
    /// </summary>
    static void Step(PCG pcg, List<byte> d, IReadOnlyList<byte[]> samples)
    {
        // Without extra this is the index of an existing byte and needs data that is not empty;
        // At(1) may also return the count, which is the place for appending.
        int At(int extra = 0) => (int)pcg.Next((uint)(d.Count + extra));
        switch (pcg.Next(11))
        {
            case 0 when d.Count > 0: // one bit
                { int i = At(); d[i] ^= (byte)(1 << (int)pcg.Next(8)); break; }
            case 1 when d.Count > 0: // one byte
                d[At()] = (byte)pcg.Next(256); break;
            case 2 when d.Count > 0: // a stretch lost
                { int i = At(); d.RemoveRange(i, Math.Min(d.Count - i, 1 + (int)pcg.Next(64))); break; }
            case 3 when d.Count > 0: // a stretch repeated
                {
                    // The length is clipped to what follows i: with 10 bytes and i = 7, at most 3
                    // are repeated.
                    int i = At(), n = Math.Min(d.Count - i, 1 + (int)pcg.Next(128));
                    var part = d.GetRange(i, n);
                    int times = 1 + (int)pcg.Next(pcg.Next(8) == 0 ? 64u : 3u);
                    // The copies go in front of the original, so "abc" with i = 1, n = 1 and two
                    // times becomes "abbbc".
                    for (int t = 0; t < times; t++) d.InsertRange(i, part);
                    break;
                }
            case 4: // a troublesome token
                d.InsertRange(At(1), Tokens[pcg.Next((uint)Tokens.Length)]); break;
            case 5 when d.Count > 0: // cut short (a torn write, a dropped connection)
                { int i = At(); d.RemoveRange(i, d.Count - i); break; }
            case 6: // spliced with another sample
                {
                    var other = samples[(int)pcg.Next((uint)samples.Count)];
                    // An empty sample has nothing to splice, and the draw below needs a length
                    // above zero.
                    if (other.Length == 0) break;
                    int from = (int)pcg.Next((uint)other.Length);
                    int n = Math.Min(other.Length - from, 1 + (int)pcg.Next(256));
                    d.InsertRange(At(1), other.AsSpan(from, n).ToArray());
                    break;
                }
            case 7 when d.Count > 1: // two stretches swapped
                {
                    // Single bytes are exchanged; when both draws give the same index, nothing
                    // changes.
                    int i = At(), j = At();
                    (d[i], d[j]) = (d[j], d[i]);
                    break;
                }
            case 8: // a number in a digit run made extreme
                ReplaceNumber(pcg, d); break;
            case 9: // line ends changed
                LineEnds(pcg, d); break;
            default: // random bytes
                {
                    int n = 1 + (int)pcg.Next(16);
                    var r = new byte[n];
                    for (int k = 0; k < n; k++) r[k] = (byte)pcg.Next(256);
                    d.InsertRange(At(1), r);
                    break;
                }
        }
    }

    static readonly string[] Numbers =
        ["0", "-1", "1", "-2147483648", "2147483647", "2147483648", "4294967296", "9223372036854775808", "-9223372036854775809",
         "1e308", "1e309", "-1e309", "1e-400", "0.5", "-0", "2049", "65536", "1000000", "000001", "1.0", "3e2"];

    /// <summary>
    /// Only digits are replaced, so a minus sign before them stays: "-12" can become "--1".
    /// </summary>
    static void ReplaceNumber(PCG pcg, List<byte> d)
    {
        if (d.Count == 0) return;
        // The search runs forward from a random byte and does not wrap round, so data with digits
        // only before that point is left as it is. Starting inside a run replaces just its tail:
        // "12345" entered at the 3 can become "120".
        int start = (int)pcg.Next((uint)d.Count);
        while (start < d.Count && !char.IsAsciiDigit((char)d[start])) start++;
        if (start == d.Count) return;
        int end = start;
        while (end < d.Count && char.IsAsciiDigit((char)d[end])) end++;
        d.RemoveRange(start, end - start);
        d.InsertRange(start, Encoding.ASCII.GetBytes(Numbers[pcg.Next((uint)Numbers.Length)]));
    }

    /// <summary>
    /// One of three changes is applied to the whole text: \n becomes \r\n, \n becomes \r, or each
    /// \r is dropped. Existing pairs are not treated as one, so the first change turns \r\n into
    /// \r\r\n.
    /// </summary>
    static void LineEnds(PCG pcg, List<byte> d)
    {
        var text = d.ToArray();
        d.Clear();
        uint how = pcg.Next(3);
        foreach (byte b in text)
        {
            if (b == '\n' && how == 0) { d.Add((byte)'\r'); d.Add((byte)'\n'); }
            else if (b == '\n' && how == 1) d.Add((byte)'\r');
            else if (b == '\r' && how == 2) { }
            else d.Add(b);
        }
    }
}
