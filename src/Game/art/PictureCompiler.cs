namespace Dropling.Game.Art;

/// One finished frame of a picture file, still as palette characters.
/// Name is the sprite's name: its path within its folder, "Start" for "GameSprites/Language/en/Start",
/// "3/Idle/S1" for a frame of "Players/Row/3". Pictures of one name in the four language folders
/// share it, which is how the language tables find a picture's counterparts.
internal sealed record CompiledFrame(string Path, string Name, CharGrid Grid, float PivotX, float PivotY, float Ppu, SpriteBorder Border, bool Tile);

/// Turns a parsed file into frames. Frames inherited through "use" are evaluated in the context of
/// the file that uses them (parts, anchors and size are looked up from that file first), which is
/// what lets one set of character recipes serve every character.
internal sealed class PictureCompiler
{
    readonly Palette _palette;
    readonly Func<string, PictureFile> _parsed;            // a file by path, parsed (throws when damaged)
    readonly Func<string, CharGrid> _picture;              // any finished picture by resource path

    public PictureCompiler(Palette palette, Func<string, PictureFile> parsed, Func<string, CharGrid> picture)
    {
        _palette = palette;
        _parsed = parsed;
        _picture = picture;
    }

    public List<CompiledFrame> Compile(PictureFile file)
    {
        var chain = new List<PictureFile> { file };          // the file first, then its bases
        var seen = new HashSet<string>(StringComparer.Ordinal) { file.Path };
        for (var f = file; f.Use is not null;)
        {
            if (!seen.Add(f.Use)) throw new PictureFormatException("\"use\" goes round in a circle through " + f.Use);
            PictureFile b;
            try { b = _parsed(f.Use); }
            catch (FileNotFoundException) { throw new PictureFormatException("uses " + f.Use + ", which does not exist"); }
            catch (PictureFormatException e) { throw new PictureFormatException("uses " + f.Use + ", which is damaged: " + e.Message); }
            chain.Add(b);
            f = b;
        }
        var ctx = new Context(chain, _palette, _picture);

        // Frames in base-first order; a frame of the same name further down the chain replaces it in place.
        var order = new List<FrameDef>();
        for (int i = chain.Count - 1; i >= 0; i--)
            foreach (var fd in chain[i].Frames)
            {
                int at = order.FindIndex(o => o.Name == fd.Name);
                if (at >= 0) order[at] = fd; else order.Add(fd);
            }

        var map = new Dictionary<char, char>();
        for (int i = chain.Count - 1; i >= 0; i--)
            foreach (var kv in chain[i].Map)
            {
                // Compose: a base maps a→b, the child maps b→c, so a ends as c.
                foreach (var k in map.Keys.ToList()) if (map[k] == kv.Key) map[k] = kv.Value;
                map.TryAdd(kv.Key, kv.Value);
            }

        if (order.Count == 0) throw new PictureFormatException("no frames");
        var result = new List<CompiledFrame>(order.Count);
        foreach (var fd in order)
        {
            if (fd.Name.StartsWith('_')) continue;   // helper frames are building blocks, not pictures
            var grid = ctx.Evaluate(fd).Clone();
            grid.Recolor(map);
            var pivot = fd.Pivot ?? ctx.Setting(f => f.Pivot) ?? (0.5f, 0.5f);
            // Pivots land on whole pixels, so a sprite drawn at a pixel-snapped position has
            // its every texel on a screen pixel of the art grid.
            float px = MathF.Round(pivot.X * grid.Width) / grid.Width;
            float py = MathF.Round(pivot.Y * grid.Height) / grid.Height;
            var border = fd.Border ?? ctx.Setting(f => f.Border) ?? default;
            if (border.Left + border.Right > grid.Width || border.Bottom + border.Top > grid.Height)
                throw new PictureFormatException("line " + fd.Line + ": borders are wider than the frame");
            string path = fd.Name.Length == 0 ? file.Path : file.Path + "/" + fd.Name;
            string leaf = file.Path[(file.Path.LastIndexOf('/') + 1)..];
            result.Add(new CompiledFrame(path, fd.Name.Length == 0 ? leaf : leaf + "/" + fd.Name, grid, px, py, ctx.Setting(f => f.Ppu) ?? ArtLibrary.PixelsPerUnit, border, ctx.Any(f => f.Tile)));
        }
        return result;
    }

    sealed class Context(List<PictureFile> chain, Palette palette, Func<string, CharGrid> picture)
    {
        readonly Dictionary<string, CharGrid> _done = new(StringComparer.Ordinal);
        readonly HashSet<string> _busy = new(StringComparer.Ordinal);
        // Cells touched by the file's operations so far. The game's own files need under 40,000;
        // an edited file of thousands of whole-canvas operations would stall the start for seconds.
        // Two passes over the largest canvas (2048 × 2048) is room enough for any real picture.
        long _work;
        const long MaxWork = 1L << 23;

        public T? Setting<T>(Func<PictureFile, T?> get) where T : struct
        {
            foreach (var f in chain) if (get(f) is { } v) return v;
            return null;
        }

        public bool Any(Func<PictureFile, bool> get)
        {
            foreach (var f in chain) if (get(f)) return true;
            return false;
        }

        FrameDef? Frame(string name)
        {
            foreach (var f in chain) if (f.FindFrame(name) is { } fd) return fd;
            return null;
        }

        CharGrid? Part(string name)
        {
            foreach (var f in chain) if (f.Parts.TryGetValue(name, out var g)) return g;
            return null;
        }

        Dictionary<char, char>? Swatch(string name)
        {
            foreach (var f in chain) if (f.Swatches.TryGetValue(name, out var s)) return s;
            return null;
        }

        (int X, int Y) Anchor(string name, int line)
        {
            foreach (var f in chain) if (f.Anchors.TryGetValue(name, out var a)) return a;
            throw new PictureFormatException("line " + line + ": unknown anchor @" + name);
        }

        /// "12", "@eyes", "@eyes+1", "@eyes-2": an anchor stands for its x or its y, by position.
        int Coord(string token, bool isY, int line)
        {
            if (token.Length == 0 || token[0] != '@') return PictureParser.Int(token, line);
            int sign = token.IndexOfAny(['+', '-'], 1);
            string name = sign < 0 ? token[1..] : token[1..sign];
            var a = Anchor(name, line);
            int offset = sign < 0 ? 0 : PictureParser.Int(token[sign..], line);
            return (isY ? a.Y : a.X) + offset;
        }

        public CharGrid Evaluate(FrameDef fd)
        {
            if (_done.TryGetValue(fd.Name, out var done)) return done;
            if (!_busy.Add(fd.Name)) throw new PictureFormatException("line " + fd.Line + ": frame " + fd.Name + " is built from itself");
            var size = Setting(f => f.Size);
            CharGrid canvas;
            if (fd.Rows is not null)
            {
                if (size is { } s && (fd.Rows.Width != s.W || fd.Rows.Height != s.H))
                    throw new PictureFormatException("line " + fd.Line + ": frame " + fd.Name + " is " + fd.Rows.Width + "×" + fd.Rows.Height + ", the file's size is " + s.W + "×" + s.H);
                canvas = fd.Rows.Clone();
            }
            else if (fd.Ops.Count > 0 && fd.Ops[0].Verb == "copy") canvas = new CharGrid(1, 1);
            else if (size is { } s) canvas = new CharGrid(s.W, s.H);
            else throw new PictureFormatException("line " + fd.Line + ": frame " + fd.Name + " has no rows and the file no size");

            foreach (var op in fd.Ops) canvas = Apply(canvas, op);
            _busy.Remove(fd.Name);
            _done[fd.Name] = canvas;
            return canvas;
        }

        CharGrid Apply(CharGrid canvas, FrameOp op)
        {
            var a = op.Args;
            int line = op.Line;
            _work += (long)canvas.Width * canvas.Height;
            if (_work > MaxWork) throw new PictureFormatException("line " + line + ": too much drawing for one picture file");
            void Need(int min, int max)
            {
                if (a.Length < min || a.Length > max) throw new PictureFormatException("line " + line + ": wrong number of values for " + op.Verb);
            }
            switch (op.Verb)
            {
                case "copy":
                    Need(1, 1);
                    if (Frame(a[0]) is { } own) return Evaluate(own).Clone();
                    if (!a[0].Contains('/', StringComparison.Ordinal)) throw new PictureFormatException("line " + line + ": no frame " + a[0] + " to copy");
                    try { return picture(a[0]).Clone(); }
                    catch (FileNotFoundException) { throw new PictureFormatException("line " + line + ": copies " + a[0] + ", which does not exist"); }
                    catch (PictureFormatException e) { throw new PictureFormatException("line " + line + ": copies " + a[0] + ", which is damaged: " + e.Message); }
                case "put":
                case "put?":
                {
                    Need(2, 5);
                    bool flip = a[^1] == "flip";
                    int n = a.Length - 1 - (flip ? 1 : 0);
                    var src = Part(a[0]) ?? (Frame(a[0]) is { } f ? Evaluate(f) : null) ?? Other(a[0], op.Verb == "put?", line);
                    if (src is null)
                    {
                        if (op.Verb == "put?") return canvas;
                        throw new PictureFormatException("line " + line + ": no part " + a[0]);
                    }
                    int x, y;
                    if (n == 1 || n == 3)
                    {
                        if (!a[1].StartsWith('@')) throw new PictureFormatException("line " + line + ": expected an @anchor");
                        var an = Anchor(a[1][1..], line);
                        x = an.X + (n == 3 ? Coord(a[2], false, line) : 0);
                        y = an.Y + (n == 3 ? Coord(a[3], true, line) : 0);
                    }
                    else if (n == 2) { x = Coord(a[1], false, line); y = Coord(a[2], true, line); }
                    else throw new PictureFormatException("line " + line + ": put takes a position");
                    canvas.Put(src, x, y, flip);
                    return canvas;
                }
                case "cut": Need(2, 2); canvas.CutRows(Coord(a[0], true, line), Count(a[1], line)); return canvas;
                case "grow": Need(2, 2); canvas.GrowRows(Coord(a[0], true, line), Count(a[1], line)); return canvas;
                case "cutx": Need(2, 2); canvas.CutColumns(Coord(a[0], false, line), Count(a[1], line)); return canvas;
                case "growx": Need(2, 2); canvas.GrowColumns(Coord(a[0], false, line), Count(a[1], line)); return canvas;
                case "shift": Need(2, 2); canvas.Shift(Coord(a[0], false, line), Coord(a[1], true, line)); return canvas;
                case "flip":
                    Need(1, 1);
                    if (a[0] == "x") canvas.FlipX(); else if (a[0] == "y") canvas.FlipY();
                    else throw new PictureFormatException("line " + line + ": flip takes x or y");
                    return canvas;
                case "clear":
                    Need(4, 4);
                    canvas.ClearRect(Coord(a[0], false, line), Coord(a[1], true, line), Count(a[2], line), Count(a[3], line));
                    return canvas;
                case "recolor":
                {
                    Need(1, int.MaxValue);
                    var map = new Dictionary<char, char>();
                    foreach (var kv in PictureParser.Pairs(a, Swatch, palette, line)) map[kv.Key] = kv.Value;
                    canvas.Recolor(map);
                    return canvas;
                }
                case "outline":
                    Need(1, 1);
                    if (a[0].Length != 1 || !palette.Has(a[0][0])) throw new PictureFormatException("line " + line + ": outline takes a palette colour");
                    canvas.Outline(a[0][0]);
                    return canvas;
                default:
                    throw new PictureFormatException("line " + line + ": unknown operation " + op.Verb);
            }
        }

        /// A finished picture of another file, for "put" with a path.
        CharGrid? Other(string path, bool optional, int line)
        {
            if (!path.Contains('/', StringComparison.Ordinal)) return null;
            try { return picture(path); }
            catch (FileNotFoundException) when (optional) { return null; }
            catch (FileNotFoundException) { throw new PictureFormatException("line " + line + ": puts " + path + ", which does not exist"); }
            catch (PictureFormatException e) { throw new PictureFormatException("line " + line + ": puts " + path + ", which is damaged: " + e.Message); }
        }

        static int Count(string s, int line)
        {
            int v = PictureParser.Int(s, line);
            return v >= 0 && v <= 2048 ? v : throw new PictureFormatException("line " + line + ": " + s + " is out of range");
        }
    }
}
