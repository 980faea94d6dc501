using System.Globalization;
using System.Text;
using CsCheck;

namespace Dropling.Fuzzing;

/// A field of a generated document: its name and a maker of a good value (JSON text).
public readonly record struct Field(string Name, Func<PCG, string> Good);

/// Valid-looking JSON with damage where readers break: wrong types, extreme numbers, hostile text
/// (NUL, lone surrogates, escapes, very long), deep nesting, duplicate and re-cased keys, missing
/// and extra members, and whole-document faults (BOM, CRLF, cut short, trailing bytes).
public static class JsonFuzz
{
    static readonly string[] ExtremeNumbers =
        ["0", "-1", "-2147483648", "2147483647", "2147483648", "-2147483649", "4294967296", "9223372036854775807",
         "9223372036854775808", "1e308", "1e309", "-1e309", "1e-400", "0.5", "-0", "1.0", "3e2", "1E+2", "0.000001",
         "123456789012345678901234567890", "\"12\"", "\"-7\"", "\"1e3\"", "\" 5\"", "\"0x10\""];

    static readonly string[] Texts =
        ["", "\\u0000", "a\\u0000b", "\\ud800", "\\udc00x", "\\ud83d\\ude00", "\ud800", "x\udfff", "😀", "名字", "ＡＢＣ",
         "\u202Eevil", "\uFEFF", "\\\"", "\\\\", "\\n\\r\\t", "error", "NULL", "null", "STORE", "DINOSAUR", "MONEY", "SKIN",
         "<html>", "%s%n", "../../etc/passwd", "\u0301\u0301\u0301", "ʻ", "\\u00e9", "a\tb"];

    public static string Int(PCG pcg) => pcg.Next(4) == 0 ? ExtremeNumbers[pcg.Next((uint)ExtremeNumbers.Length)]
        : ((int)pcg.Next(200) - 20).ToString(CultureInfo.InvariantCulture);

    public static string SmallInt(PCG pcg, int max) => pcg.Next((uint)max + 1).ToString(CultureInfo.InvariantCulture);

    public static string Float(PCG pcg) => pcg.Next(3) == 0 ? ExtremeNumbers[pcg.Next((uint)ExtremeNumbers.Length)]
        : (pcg.Next(100000) / 100.0).ToString("R", CultureInfo.InvariantCulture);

    public static string Bool(PCG pcg) => pcg.Next(2) == 0 ? "true" : "false";

    public static string Str(PCG pcg) => "\"" + Text(pcg) + "\"";

    /// One of the given words, quoted, or sometimes a hostile text.
    public static string Word(PCG pcg, params string[] words) =>
        pcg.Next(5) == 0 ? Str(pcg) : "\"" + words[pcg.Next((uint)words.Length)] + "\"";

    public static string Text(PCG pcg)
    {
        var sb = new StringBuilder();
        int parts = (int)pcg.Next(4);
        for (int i = 0; i < parts; i++) sb.Append(Texts[pcg.Next((uint)Texts.Length)]);
        if (pcg.Next(16) == 0) sb.Append('x', 1 + (int)pcg.Next(20000));
        if (pcg.Next(8) == 0) sb.Append((char)pcg.Next(0x10000));
        return sb.ToString();
    }

    public static string List(PCG pcg, Func<PCG, string> item, int max = 24)
    {
        int n = (int)pcg.Next((uint)max + 1);
        var sb = new StringBuilder("[");
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(pcg.Next(12) == 0 ? Hostile(pcg) : item(pcg));
        }
        return sb.Append(']').ToString();
    }

    /// Anything but what was asked for.
    public static string Hostile(PCG pcg) => pcg.Next(9) switch
    {
        0 => "null",
        1 => Bool(pcg),
        2 => ExtremeNumbers[pcg.Next((uint)ExtremeNumbers.Length)],
        3 => Str(pcg),
        4 => "{}",
        5 => "[]",
        6 => Deep(pcg),
        7 => "{\"x\":" + Int(pcg) + ",\"y\":" + Int(pcg) + "}",
        _ => "[" + Int(pcg) + "," + Str(pcg) + "]",
    };

    public static string Deep(PCG pcg)
    {
        int depth = pcg.Next(3) switch { 0 => 17, 1 => 65, _ => 1 + (int)pcg.Next(3000) };
        bool objects = pcg.Next(2) == 0;
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(objects ? "{\"a\":" : "[");
        sb.Append('1');
        for (int i = 0; i < depth; i++) sb.Append(objects ? '}' : ']');
        return sb.ToString();
    }

    /// An object of these fields, each usually good; some hostile, missing, doubled or re-cased.
    /// <paramref name="rarity"/>: about one field in 2 × rarity is damaged (0: a mix of lightly and heavily damaged objects).
    public static string Object(PCG pcg, IReadOnlyList<Field> fields, uint rarity = 0)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        void Member(string name, string value)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(name).Append("\":").Append(value);
        }
        uint damage = rarity > 0 ? rarity : pcg.Next(4) == 0 ? 2u : 10u;   // some objects are damaged all over
        foreach (var f in fields)
        {
            uint roll = pcg.Next(damage * 2);
            if (roll == 0) continue;                                         // missing
            string name = pcg.Next(16) == 0 ? Recase(pcg, f.Name) : f.Name;
            Member(name, roll == 1 ? Hostile(pcg) : f.Good(pcg));
            if (pcg.Next(24) == 0) Member(f.Name, pcg.Next(2) == 0 ? Hostile(pcg) : f.Good(pcg));   // duplicated
        }
        if (pcg.Next(6 * damage) == 0) Member(Text(pcg), Hostile(pcg));   // unknown member
        return sb.Append('}').ToString();
    }

    static string Recase(PCG pcg, string s)
    {
        var c = s.ToCharArray();
        for (int i = 0; i < c.Length; i++)
            if (pcg.Next(2) == 0) c[i] = char.IsUpper(c[i]) ? char.ToLowerInvariant(c[i]) : char.ToUpperInvariant(c[i]);
        return new string(c);
    }

    /// Whole-document faults around a body, then the bytes.
    public static byte[] Document(PCG pcg, string body)
    {
        // A third of the documents are damaged as a whole; the rest reach the reader's field checks.
        switch (pcg.Next(24))
        {
            case 0: body = "\uFEFF" + body; break;
            case 1: body = body.Replace(",", ",\r\n", StringComparison.Ordinal); break;
            case 2: body = body[..(int)pcg.Next((uint)body.Length + 1)]; break;
            case 3: body += Texts[pcg.Next((uint)Texts.Length)]; break;
            case 4: body = " \t\r\n" + body + "\r\n"; break;
            case 5: body = "[" + body + "]"; break;
            case 6: body = Hostile(pcg); break;
            case 7: body = body + "," + body; break;
        }
        return Wtf8.Encode(body);
    }
}
