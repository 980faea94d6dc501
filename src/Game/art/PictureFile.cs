using System.Globalization;

namespace Dropling.Game.Art;

/// A damaged picture file: what is wrong and on which line.
public sealed class PictureFormatException(string message) : FormatException(message);

/// One parsed picture file (*.pix). The format, line by line ('#' starts a comment line):
///
///   ppu 32                  pixels per world unit (default 32)
///   pivot 0.5 0             pivot as fractions of the frame from its bottom-left (default 0.5 0.5)
///   size 24 24              canvas of frames built from operations; frames drawn as rows must match it
///   border 4 4 4 4          nine-slice borders in pixels: left bottom right top
///   tile x|y|xy             a strip that repeats along those axes: baked into a texture of its own,
///                           so the renderer can wrap it (scrolling walls, background, conveyor belt)
///   use Players/Kinds/Blob  take parts, anchors, frames and settings from another picture file
///   map a=b c=d             palette swap applied to every frame of this file (after the base's own)
///   swatch gold n=y y=Y     a named recolour set, for "link" and "recolor"
///   anchor eyes 12 10       a named point (x from the left, y from the bottom)
///   part NAME               the rows that follow are a part, placed by frames with "put"
///   frame NAME              the rows and operations that follow make the frame NAME
///   link NAME SOURCE [swatch|a=b ...]   shorthand: frame NAME = copy of SOURCE, recoloured
///
/// A line without a space is a row of pixels: one palette character per pixel, top row first,
/// '.' clear. Rows or operations right after the settings (before any part or frame) make the file's
/// only frame, addressed by the file's own path. Operations inside a frame, applied in order:
///   copy SOURCE             start from another frame of this file, or from any picture by path
///   put[?] PART X Y [flip]  draw a part, a frame, or any picture by path; X Y may be @anchor, @anchor+dx, numbers;
///   put[?] PART @A [DX DY]  "put?" skips a part the file does not have
///   cut Y N / grow Y N      remove / repeat rows (squash and stretch); cutx X N / growx X N for columns
///   shift DX DY, flip x|y, clear X Y W H, recolor (swatch|a=b ...), outline C
/// Inside a frame, "pivot" and "border" apply to that frame only. Frames whose names start with '_'
/// are helpers for other frames and are not baked; so are whole files whose names start with '_'
/// (templates that other files "use").
internal sealed class PictureFile
{
    public string Path = "";
    public string? Use;
    public float? Ppu;
    public (float X, float Y)? Pivot;
    public (int W, int H)? Size;
    public SpriteBorder? Border;
    public bool Tile;
    public readonly List<KeyValuePair<char, char>> Map = [];
    public readonly Dictionary<string, Dictionary<char, char>> Swatches = new(StringComparer.Ordinal);
    public readonly Dictionary<string, (int X, int Y)> Anchors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, CharGrid> Parts = new(StringComparer.Ordinal);
    public readonly List<FrameDef> Frames = [];

    public FrameDef? FindFrame(string name)
    {
        foreach (var f in Frames) if (f.Name == name) return f;
        return null;
    }
}

internal sealed class FrameDef(string name, int line)
{
    public string Name { get; } = name;
    public int Line { get; } = line;
    public CharGrid? Rows;
    public (float X, float Y)? Pivot;
    public SpriteBorder? Border;
    public readonly List<FrameOp> Ops = [];
}

internal sealed record FrameOp(string Verb, string[] Args, int Line);

internal static class PictureParser
{
    public static PictureFile Parse(string path, string text, Palette palette)
    {
        var file = new PictureFile { Path = path };
        var rows = new List<string>();
        int rowsLine = 0;
        string? blockKind = null;   // "part", "frame" or null for the file's own rows
        string blockName = "";
        FrameDef? frame = null;
        int lineNo = 0;

        void Fail(int line, string message) => throw new PictureFormatException("line " + line + ": " + message);

        void EndRows()
        {
            if (rows.Count == 0) return;
            var grid = CharGrid.FromRows(rows);
            if (blockKind == "part")
            {
                if (!file.Parts.TryAdd(blockName, grid)) Fail(rowsLine, "part " + blockName + " defined twice");
            }
            else if (blockKind == "frame")
            {
                if (frame!.Rows is not null || frame.Ops.Count > 0) Fail(rowsLine, "rows must come first in frame " + frame.Name);
                frame.Rows = grid;
            }
            else
            {
                if (file.Frames.Count > 0) Fail(rowsLine, "rows outside a part or frame");
                frame = new FrameDef("", rowsLine) { Rows = grid };
                file.Frames.Add(frame);
                blockKind = "frame";
            }
            rows.Clear();
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;

            if (!line.Contains(' ', StringComparison.Ordinal))
            {
                foreach (char c in line)
                    if (!palette.Has(c)) Fail(lineNo, "'" + c + "' is not a palette colour");
                if (rows.Count == 0) rowsLine = lineNo;
                else if (line.Length != rows[0].Length) Fail(lineNo, "row has " + line.Length + " pixels, the rows above have " + rows[0].Length);
                rows.Add(line);
                continue;
            }

            var t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string verb = t[0];
            switch (verb)
            {
                case "part":
                case "frame":
                    EndRows();
                    Need(t, 2, 2, lineNo);
                    blockKind = verb;
                    blockName = t[1];
                    if (verb == "frame")
                    {
                        if (file.FindFrame(t[1]) is not null || (file.Frames.Count == 1 && file.Frames[0].Name == ""))
                            Fail(lineNo, "frame " + t[1] + " defined twice or mixed with the file's own rows");
                        frame = new FrameDef(t[1], lineNo);
                        file.Frames.Add(frame);
                    }
                    break;
                case "link":
                    EndRows();
                    Need(t, 3, int.MaxValue, lineNo);
                    if (file.FindFrame(t[1]) is not null) Fail(lineNo, "frame " + t[1] + " defined twice");
                    frame = new FrameDef(t[1], lineNo);
                    frame.Ops.Add(new FrameOp("copy", [t[2]], lineNo));
                    if (t.Length > 3) frame.Ops.Add(new FrameOp("recolor", t[3..], lineNo));
                    file.Frames.Add(frame);
                    blockKind = "frame";
                    break;
                case "pivot":
                    EndRows();
                    Need(t, 3, 3, lineNo);
                    var pivot = (Float(t[1], lineNo), Float(t[2], lineNo));
                    if (blockKind == "frame") frame!.Pivot = pivot; else file.Pivot = pivot;
                    break;
                case "border":
                    EndRows();
                    Need(t, 5, 5, lineNo);
                    var border = new SpriteBorder(Int(t[1], lineNo), Int(t[2], lineNo), Int(t[3], lineNo), Int(t[4], lineNo));
                    if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0) Fail(lineNo, "borders cannot be negative");
                    if (blockKind == "frame") frame!.Border = border; else file.Border = border;
                    break;
                case "ppu":
                    EndRows(); Need(t, 2, 2, lineNo);
                    file.Ppu = Float(t[1], lineNo);
                    if (file.Ppu <= 0) Fail(lineNo, "ppu must be positive");
                    break;
                case "size":
                    EndRows(); Need(t, 3, 3, lineNo);
                    file.Size = (Int(t[1], lineNo), Int(t[2], lineNo));
                    if (file.Size.Value.W <= 0 || file.Size.Value.H <= 0 || file.Size.Value.W > 2048 || file.Size.Value.H > 2048) Fail(lineNo, "size out of range");
                    break;
                case "tile":
                    EndRows(); Need(t, 2, 2, lineNo);
                    if (t[1] is not ("x" or "y" or "xy")) Fail(lineNo, "tile takes x, y or xy");
                    file.Tile = true;
                    break;
                case "use":
                    EndRows(); Need(t, 2, 2, lineNo);
                    if (file.Use is not null) Fail(lineNo, "only one \"use\" per file");
                    file.Use = t[1];
                    break;
                case "map":
                    EndRows(); Need(t, 2, int.MaxValue, lineNo);
                    foreach (var kv in Pairs(t[1..], null, palette, lineNo)) file.Map.Add(kv);
                    break;
                case "swatch":
                    EndRows(); Need(t, 2, int.MaxValue, lineNo);   // a swatch of no pairs keeps the colours
                    var sw = new Dictionary<char, char>();
                    foreach (var kv in Pairs(t[2..], null, palette, lineNo)) sw[kv.Key] = kv.Value;
                    file.Swatches[t[1]] = sw;
                    break;
                case "anchor":
                    EndRows(); Need(t, 4, 4, lineNo);
                    file.Anchors[t[1]] = (Int(t[2], lineNo), Int(t[3], lineNo));
                    break;
                case "copy": case "put": case "put?": case "cut": case "grow": case "cutx": case "growx":
                case "shift": case "flip": case "clear": case "recolor": case "outline":
                    EndRows();
                    if (blockKind is null && file.Frames.Count == 0)
                    {
                        // Operations before any part or frame build the file's only frame.
                        frame = new FrameDef("", lineNo);
                        file.Frames.Add(frame);
                        blockKind = "frame";
                    }
                    if (blockKind != "frame") Fail(lineNo, verb + " belongs inside a frame");
                    frame!.Ops.Add(new FrameOp(verb, t[1..], lineNo));
                    break;
                default:
                    Fail(lineNo, "unknown directive \"" + verb + "\"");
                    break;
            }
        }
        EndRows();
        if (file.Frames.Count == 0 && file.Use is null) throw new PictureFormatException("no frames");
        foreach (var f in file.Frames)
            if (f.Rows is null && f.Ops.Count == 0) throw new PictureFormatException("line " + f.Line + ": frame " + f.Name + " is empty");
        return file;
    }

    /// "a=b" pairs; a bare word names a swatch (only where swatches are allowed).
    public static IEnumerable<KeyValuePair<char, char>> Pairs(string[] args, Func<string, Dictionary<char, char>?>? swatch, Palette palette, int line)
    {
        foreach (var a in args)
        {
            if (a.Length == 3 && a[1] == '=')
            {
                if (!palette.Has(a[0]) || !palette.Has(a[2]))
                    throw new PictureFormatException("line " + line + ": \"" + a + "\" names a colour that is not in the palette");
                yield return new(a[0], a[2]);
            }
            else if (swatch?.Invoke(a) is { } sw)
            {
                foreach (var kv in sw) yield return kv;
            }
            else throw new PictureFormatException("line " + line + ": expected a=b or a swatch name, got \"" + a + "\"");
        }
    }

    static void Need(string[] t, int min, int max, int line)
    {
        if (t.Length < min || t.Length > max)
            throw new PictureFormatException("line " + line + ": \"" + t[0] + "\" takes " + (min - 1) + (max == min ? "" : "+") + " values");
    }

    public static int Int(string s, int line) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
            : throw new PictureFormatException("line " + line + ": \"" + s + "\" is not a whole number");

    static float Float(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v
            : throw new PictureFormatException("line " + line + ": \"" + s + "\" is not a number");
}
