using System.Globalization;

namespace Dropling.Game.Art;

/// The game's one palette: a character per colour. Every picture draws with these characters, so the
/// whole game shares one set of colours and a palette swap is a character swap.
/// File lines: "c RRGGBB[AA] name", '#' starts a comment; '.' is always clear.
internal sealed class Palette
{
    readonly uint[] _rgba = new uint[128];
    readonly bool[] _defined = new bool[128];
    readonly Dictionary<string, char> _byName = new(StringComparer.Ordinal);

    public static Palette Parse(string text)
    {
        var p = new Palette();
        p._defined['.'] = true;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0].Length != 1 || parts[0][0] is <= ' ' or >= (char)127 or '.' or '#')
                throw new FormatException("palette line " + lineNo + ": expected \"c RRGGBB name\"");
            char c = parts[0][0];
            string hex = parts[1];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                throw new FormatException("palette line " + lineNo + ": bad colour " + hex);
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            if (p._defined[c]) throw new FormatException("palette line " + lineNo + ": '" + c + "' defined twice");
            p._rgba[c] = v;
            p._defined[c] = true;
            if (parts.Length > 2) p._byName[parts[2]] = c;
        }
        return p;
    }

    public bool Has(char c) => c < 128 && _defined[c];

    /// 0xRRGGBBAA; clear for '.'.
    public uint Rgba(char c) => c < 128 ? _rgba[c] : 0;

    public char? ByName(string name) => _byName.TryGetValue(name, out char c) ? c : null;

    public IEnumerable<char> Characters
    {
        get
        {
            for (int i = 0; i < 128; i++)
                if (_defined[i] && i != '.') yield return (char)i;
        }
    }
}
