/*
 * Feeds one picture file at a time to the art library and checks the sprites that come out. The
 * constructor copies the game's pictures and palette into a scratch folder; Run then overwrites
 * the one input file there, builds a new ArtLibrary over the folder, and loads the file both by
 * path and through its folder. Run captures the log by swapping the global Log.Current, so runs
 * must not overlap in a process. Structured writes random directive and pixel lines from a small
 * stock of names, paths and palette characters.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Dropling.Game.Art;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Fuzzing.Targets;

/// A picture file (.pix) of the data folder, baked by the art library beside the game's own
/// pictures (so "use", "copy" and "put" can reach them). The file gives its pictures, or one
/// logged error and the fallback square; never an exception, never a picture outside its texture.
public sealed class PictureTarget : FuzzTarget
{
    public override string Name => "picture";

    const string InputPath = "Fuzz/Input";
    /// <summary>
    /// Has to stay above s_samples and s_paletteChars, whose initialisers read it.
    /// </summary>
    static readonly string s_data = Path.Combine(AppContext.BaseDirectory, "data");
    static readonly byte[][] s_samples = LoadSamples();
    static readonly string s_paletteChars = PaletteChars();

    readonly string _folder = FuzzFolders.New("art");
    readonly string _input;

    /// <summary>
    /// Copies the templates too, unlike LoadSamples, because the pictures that build on them need
    /// them. The palette is not a .pix file and so gets its own Copy. The input's folder is created
    /// here so that Run can write the file straight away.
    /// </summary>
    public PictureTarget()
    {
        foreach (var file in Directory.EnumerateFiles(s_data, "*.pix", SearchOption.AllDirectories))
            Copy(file);
        Copy(Path.Combine(s_data, "Art", "palette.txt"));
        _input = Path.Combine(_folder, InputPath + ArtLibrary.PictureExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(_input)!);
    }

    /// <summary>
    /// Keeps the path relative to the data folder, so references between pictures still resolve:
    /// data/Art/palette.txt becomes Art/palette.txt in the scratch folder.
    /// </summary>
    void Copy(string file)
    {
        var to = Path.Combine(_folder, Path.GetRelativePath(s_data, file));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to, true);
    }

    static byte[][] LoadSamples()
    {
        // Templates ("_Base") are not pictures on their own: they draw with the pieces of the files that use them.
        var files = Array.FindAll(Directory.GetFiles(s_data, "*.pix", SearchOption.AllDirectories), f => !Path.GetFileName(f).StartsWith('_'));
        // The order in which a directory is listed is not guaranteed; sorting gives the samples a
        // stable order.
        Array.Sort(files, StringComparer.Ordinal);
        return Array.ConvertAll(files, File.ReadAllBytes);
    }

    /// <summary>
    /// Takes the first character of lines where a space follows it, and skips lines that start with
    /// '#' or have fewer than three characters. The leading "." keeps the string from being empty,
    /// so the index draws in Colour and Row have something to pick.
    /// </summary>
    static string PaletteChars()
    {
        var sb = new StringBuilder(".");
        foreach (var line in File.ReadAllLines(Path.Combine(s_data, "Art", "palette.txt")))
            if (line.Length > 2 && line[0] != '#' && line[1] == ' ') sb.Append(line[0]);
        return sb.ToString();
    }

    public override IReadOnlyList<byte[]> Samples => s_samples;

    /// <summary>
    /// "Fuzz/Input" lets the input refer to itself, and "../x" points above the folder.
    /// </summary>
    static readonly string[] Paths = ["Players/Kinds/_Base", "Floors/Normal", "Floors/Spring/Idle", "Fuzz/Input", "Fuzz/Input/a", "Nowhere/Else", "UI/Cell", "../x"];
    static readonly string[] Verbs = ["copy", "put", "put?", "cut", "grow", "cutx", "growx", "shift", "flip", "clear", "recolor", "outline"];

    static string Num(PCG p) => p.Next(5) switch
    {
        0 => JsonFuzz.Int(p).Trim('"'),
        1 => "@" + Word(p) + (p.Next(2) == 0 ? "+" + p.Next(9) : "-" + p.Next(9)),
        2 => (p.Next(4096) - 1024).ToString(CultureInfo.InvariantCulture),
        _ => p.Next(40).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Five words in six are w0 to w3, so definitions and references drawn separately still meet.
    /// Random text has its spaces and line feeds replaced, or it would break into several words or
    /// lines.
    /// </summary>
    static string Word(PCG p) => p.Next(6) == 0 ? JsonFuzz.Text(p).Replace(' ', '_').Replace('\n', '_') : "w" + p.Next(4);

    static string Colour(PCG p) => s_paletteChars[(int)p.Next((uint)s_paletteChars.Length)].ToString();

    static string Pair(PCG p) => (p.Next(12) == 0 ? "?" : Colour(p)) + "=" + Colour(p);

    static string Ref(PCG p) => p.Next(2) == 0 ? Paths[p.Next((uint)Paths.Length)] : Word(p);

    /// <summary>
    /// The width is drawn once per file, so pixel rows mostly have equal length; one row in ten
    /// gets its own width of 1 to 40. Files have up to 30 lines and 24 columns, but one in eight
    /// may reach 400 lines and, drawn separately, one in eight 300 columns. Arms 11 to 13 give
    /// pixel rows, 3 lines in 14.
    /// </summary>
    protected override byte[] Structured(PCG pcg)
    {
        var sb = new StringBuilder();
        int lines = 1 + (int)pcg.Next(pcg.Next(8) == 0 ? 400u : 30u);
        int width = 1 + (int)pcg.Next(pcg.Next(8) == 0 ? 300u : 24u);
        for (int i = 0; i < lines; i++)
        {
            string line = pcg.Next(14) switch
            {
                0 => "size " + Num(pcg) + " " + Num(pcg),
                1 => "pivot " + JsonFuzz.Float(pcg).Trim('"') + " " + JsonFuzz.Float(pcg).Trim('"'),
                2 => "border " + Num(pcg) + " " + Num(pcg) + " " + Num(pcg) + " " + Num(pcg),
                3 => "ppu " + JsonFuzz.Float(pcg).Trim('"'),
                4 => "anchor " + Word(pcg) + " " + Num(pcg) + " " + Num(pcg),
                5 => (pcg.Next(2) == 0 ? "part " : "frame ") + Word(pcg),
                6 => "link " + Word(pcg) + " " + Ref(pcg) + (pcg.Next(2) == 0 ? " " + Pair(pcg) : ""),
                7 => pcg.Next(3) == 0 ? "use " + Ref(pcg) : pcg.Next(2) == 0 ? "tile " + JsonFuzz.Word(pcg, "x", "y", "xy", "z") : "map " + Pair(pcg),
                8 => "swatch " + Word(pcg) + " " + Pair(pcg),
                9 or 10 => Op(pcg),
                _ => Row(pcg, pcg.Next(10) == 0 ? 1 + (int)pcg.Next(40) : width),
            };
            sb.Append(line).Append(pcg.Next(10) == 0 ? "\r\n" : "\n");
        }
        return Wtf8.Encode(sb.ToString());
    }

    /// <summary>
    /// About one character in 200 is any code below U+3000, line breaks included, so a row may
    /// split in two.
    /// </summary>
    static string Row(PCG pcg, int width)
    {
        var sb = new StringBuilder(width);
        for (int i = 0; i < width; i++) sb.Append(pcg.Next(200) == 0 ? (char)pcg.Next(0x3000) : s_paletteChars[(int)pcg.Next((uint)s_paletteChars.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// The verb decides the arguments: "put" takes a reference and 0 to 3 numbers, "clear" four
    /// numbers. The cut, grow and shift verbs share the default of two numbers, and a verb added to
    /// Verbs without a case lands there as well.
    /// </summary>
    static string Op(PCG p)
    {
        string verb = Verbs[p.Next((uint)Verbs.Length)];
        var sb = new StringBuilder(verb);
        switch (verb)
        {
            case "copy": sb.Append(' ').Append(Ref(p)); break;
            case "put" or "put?":
                sb.Append(' ').Append(Ref(p));
                int n = (int)p.Next(4);
                for (int i = 0; i < n; i++) sb.Append(' ').Append(Num(p));
                if (p.Next(3) == 0) sb.Append(" flip");
                break;
            case "flip": sb.Append(' ').Append(JsonFuzz.Word(p, "x", "y", "z").Trim('"')); break;
            case "recolor": sb.Append(' ').Append(p.Next(2) == 0 ? Pair(p) : Word(p)); break;
            case "outline": sb.Append(' ').Append(Colour(p)); break;
            case "clear": for (int i = 0; i < 4; i++) sb.Append(' ').Append(Num(p)); break;
            default: sb.Append(' ').Append(Num(p)).Append(' ').Append(Num(p)); break;
        }
        return sb.ToString();
    }

    protected override string? Run(byte[] input)
    {
        File.WriteAllBytes(_input, input);
        var log = new MemoryLogSink();
        var before = Log.Current;
        // Must be in place before the library loads anything; the finally block puts the old sink
        // back on every return, or later code would log into this run's memory.
        Log.Current = log;
        try
        {
            var art = new ArtLibrary(_folder);
            var sprite = art.LoadSprite(InputPath);
            var all = art.LoadAll("Fuzz");
            bool damaged = false;
            // Damage is recognised by the wording of the log line. If the art library changed that
            // text, damaged input would look accepted here and its error would be reported below
            // as one about another picture.
            foreach (var l in log.Lines)
                if (l.Level == LogLevel.Error && l.Message.StartsWith("picture damaged: " + InputPath, StringComparison.Ordinal)) damaged = true;
            if (damaged && sprite is null) return "a damaged picture gave no fallback";
            // A null sprite without a damage line is no failure; it just counts as not accepted.
            LastAccepted = !damaged && sprite is not null;
            if (sprite is not null && Outside(sprite) is { } bad) return bad;
            foreach (var s in all) if (Outside(s) is { } bad2) return bad2;
            foreach (var l in log.Lines)
                if (l.Level == LogLevel.Error && !l.Message.StartsWith("picture damaged: " + InputPath, StringComparison.Ordinal))
                    return "an error about another picture: " + l.Message;
            return null;
        }
        finally { Log.Current = before; }
    }

    /// <summary>
    /// Four bytes per pixel are expected, so 16 by 8 needs 512. A region may touch the edge: in a
    /// texture 16 wide, X 10 with Width 6 passes and Width 7 fails. The negated comparison on
    /// PixelsPerUnit also catches NaN, which a test for &lt;= 0 would let through.
    /// </summary>
    static string? Outside(Sprite s)
    {
        var t = s.Texture;
        var r = s.Region;
        if (t.Pixels.Length != t.Width * t.Height * 4) return "a texture whose pixels do not fill it";
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > t.Width || r.Y + r.Height > t.Height)
            return "a picture outside its texture";
        if (!float.IsFinite(s.Pivot.X) || !float.IsFinite(s.Pivot.Y) || !(s.PixelsPerUnit > 0)) return "a picture with a broken pivot or scale";
        return null;
    }

    public override void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        base.Dispose();
    }
}
