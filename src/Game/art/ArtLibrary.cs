using System.Diagnostics;
using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Art;

/// Every picture and animation controller of the game, by resource path.
///
/// Pictures are text files (*.pix, see <see cref="PictureFile"/>) under the data folder; a file holds
/// one picture or several frames, so "Players/Row/3/Idle/S1" is the frame "Idle/S1" of
/// "Players/Row/3.pix". The first picture asked for from a top-level folder ("Players", "Floors", "UI"…)
/// bakes the whole folder into atlas pages: files sorted by path, frames packed by size, so the bytes
/// never depend on the order in which the game asks for things, and each texture is baked once.
/// Repeating strips ("tile" in the file) get a texture of their own so the renderer can wrap them.
/// Sprite regions are in texture pixels from the texture's top-left (its first row).
///
/// Crisp pixels: every picture is drawn at 32 art pixels per world unit, and pivots are rounded to
/// whole pixels when baked. The renderer samples nearest-neighbour and places sprites at positions
/// snapped by <see cref="PixelSnap"/>, so each art pixel covers a whole block of screen pixels
/// (4 × 4 on the 720 × 1280 reference screen).
///
/// A damaged file logs one error and shows as a magenta square; a missing one yields null.
public sealed class ArtLibrary
{
    public const float PixelsPerUnit = 32;
    public const string PictureExtension = ".pix";
    public const string ControllerExtension = ".anim.json";
    const string PaletteFile = "Art/palette.txt";

    readonly string _root;
    Palette? _palette;
    string? _paletteError;
    SortedDictionary<string, string>? _pictureFiles;     // resource path → file on disk
    SortedDictionary<string, string>? _controllerFiles;
    readonly Dictionary<string, PictureFile> _parsed = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<CompiledFrame>> _compiled = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _damaged = new(StringComparer.Ordinal);     // file → reason
    readonly HashSet<string> _compiling = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> _aliases = new(StringComparer.Ordinal);
    readonly Dictionary<Sprite, SpriteBorder> _borders = [];
    readonly HashSet<Texture> _tiled = [];
    readonly HashSet<string> _bakedGroups = new(StringComparer.Ordinal);
    readonly List<Texture> _textures = [];
    readonly Dictionary<string, AnimatorController?> _controllers = new(StringComparer.Ordinal);
    Texture? _fallbackTexture;

    public ArtLibrary(string? dataFolder = null)
    {
        _root = Path.GetFullPath(dataFolder ?? Path.Combine(AppContext.BaseDirectory, "data"));
    }

    public string DataFolder => _root;

    /// Bakes every picture and reads every controller of a fresh library; returns the seconds it took.
    public static double BakeAll(string? dataFolder = null) => new ArtLibrary(dataFolder).Preload();

    /// Bakes everything now (at start, so no picture is baked in the middle of play); returns seconds.
    public double Preload()
    {
        var watch = Stopwatch.StartNew();
        foreach (var file in PictureFiles.Keys) EnsureBaked(file);
        foreach (var path in ControllerFiles.Keys) LoadController(path);
        return watch.Elapsed.TotalSeconds;
    }

    /// Every picture path (frames and single pictures), sorted.
    public IReadOnlyList<string> SpritePaths
    {
        get
        {
            foreach (var file in PictureFiles.Keys) EnsureBaked(file);
            var list = new List<string>();
            foreach (var p in _sprites.Keys) if (!_aliases.Contains(p)) list.Add(p);
            list.Sort(NaturalComparer.Instance);
            return list;
        }
    }

    /// Every controller path, in natural order.
    public IReadOnlyList<string> ControllerPaths
    {
        get
        {
            var list = new List<string>(ControllerFiles.Keys);
            list.Sort(NaturalComparer.Instance);
            return list;
        }
    }

    /// The textures baked so far, in the order they were made.
    public IReadOnlyList<Texture> Textures => _textures;

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        var file = FileOf(path);
        if (file is null) return null;
        EnsureBaked(file);
        if (_sprites.TryGetValue(path, out s)) return s;
        // Any frame path inside a damaged file shows the file's fallback.
        return _damaged.ContainsKey(file) ? _sprites.GetValueOrDefault(file) : null;
    }

    /// The pictures of a folder and its subfolders (and the frames of a file of that name), in natural order.
    public IReadOnlyList<Sprite> LoadAll(string folder)
    {
        folder = folder.TrimEnd('/');
        string prefix = folder + "/";
        foreach (var file in PictureFiles.Keys)
            if (file.StartsWith(prefix, StringComparison.Ordinal) || file == folder) EnsureBaked(file);
        var paths = new List<string>();
        foreach (var p in _sprites.Keys)
            if (p.StartsWith(prefix, StringComparison.Ordinal) && !_aliases.Contains(p)) paths.Add(p);
        paths.Sort(NaturalComparer.Instance);
        var result = new List<Sprite>(paths.Count);
        foreach (var p in paths) result.Add(_sprites[p]);
        return result;
    }

    public SlicedSprite? LoadSliced(string path) =>
        LoadSprite(path) is { } s ? new SlicedSprite(s, GetBorder(s)) : null;

    public SpriteBorder GetBorder(Sprite sprite) => _borders.GetValueOrDefault(sprite);

    /// True for repeating strips: their texture holds only them and should be drawn with wrapping.
    public bool IsTiled(Sprite sprite) => _tiled.Contains(sprite.Texture);

    public AnimatorController? LoadController(string path)
    {
        if (_controllers.TryGetValue(path, out var c)) return c;
        AnimatorController? result = null;
        if (ControllerFiles.TryGetValue(path, out var file))
        {
            try
            {
                result = AnimatorControllerJson.Parse(path, File.ReadAllText(file));
                result.Sprites = LoadSprite;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error("animator damaged: " + path + ": " + e.Message);
            }
        }
        _controllers[path] = result;
        return result;
    }

    /// Sprites, folders of sprites, nine-slice sprites and controllers through the game's resources.
    public void RegisterWith(Resources resources)
    {
        resources.Register(LoadSprite);
        resources.RegisterFolder(LoadAll);
        resources.Register(LoadSliced);
        resources.Register(LoadController);
    }

    // ---- files ----

    SortedDictionary<string, string> PictureFiles => _pictureFiles ??= Index(PictureExtension);
    SortedDictionary<string, string> ControllerFiles => _controllerFiles ??= Index(ControllerExtension);

    SortedDictionary<string, string> Index(string extension)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(_root))
        {
            Log.Warning("art folder not found: " + _root);
            return map;
        }
        foreach (var f in Directory.EnumerateFiles(_root, "*" + extension, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_root, f).Replace('\\', '/');
            map[rel[..^extension.Length]] = f;
        }
        return map;
    }

    /// The picture file a path names: the longest leading part of it that is a file.
    string? FileOf(string path)
    {
        if (path.Length == 0) return null;
        for (string p = path; ;)
        {
            if (PictureFiles.ContainsKey(p)) return p;
            int slash = p.LastIndexOf('/');
            if (slash <= 0) return null;
            p = p[..slash];
        }
    }

    Palette ThePalette
    {
        get
        {
            if (_palette is not null) return _palette;
            try { _palette = Palette.Parse(File.ReadAllText(Path.Combine(_root, PaletteFile))); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                _paletteError = e.Message;
                Log.Error("palette damaged: " + PaletteFile + ": " + e.Message);
                _palette = Palette.Parse("");
            }
            return _palette;
        }
    }

    PictureFile Parsed(string file)
    {
        if (_parsed.TryGetValue(file, out var p)) return p;
        if (!PictureFiles.TryGetValue(file, out var disk)) throw new FileNotFoundException(file);
        string text;
        try { text = File.ReadAllText(disk); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PictureFormatException("cannot be read: " + e.Message); }
        if (_paletteError is not null) throw new PictureFormatException("the palette is damaged");
        p = PictureParser.Parse(file, text, ThePalette);
        _parsed[file] = p;
        return p;
    }

    List<CompiledFrame> Compiled(string file)
    {
        if (_compiled.TryGetValue(file, out var c)) return c;
        if (_damaged.TryGetValue(file, out var why)) throw new PictureFormatException(why);
        if (!_compiling.Add(file)) throw new PictureFormatException("copies from itself through " + file);
        try
        {
            var compiler = new PictureCompiler(ThePalette, Parsed, FramePixels);
            c = compiler.Compile(Parsed(file));
            _compiled[file] = c;
            return c;
        }
        catch (PictureFormatException e)
        {
            _damaged[file] = e.Message;
            throw;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or FileNotFoundException))
        {
            // A fault of ours on strange input still must not take the game down.
            _damaged[file] = e.GetType().Name + ": " + e.Message;
            throw new PictureFormatException(_damaged[file]);
        }
        finally { _compiling.Remove(file); }
    }

    /// A finished picture of any file, for "copy" across files.
    CharGrid FramePixels(string path)
    {
        var file = FileOf(path) ?? throw new FileNotFoundException(path);
        var frames = Compiled(file);
        foreach (var f in frames) if (f.Path == path) return f.Grid;
        if (path == file) return frames[0].Grid;
        throw new FileNotFoundException(path);
    }

    // ---- baking ----

    static bool IsTemplate(string file) => file[(file.LastIndexOf('/') + 1)..].StartsWith('_');

    static string GroupOf(string file)
    {
        int slash = file.IndexOf('/');
        return slash < 0 ? file : file[..slash];
    }

    void EnsureBaked(string file)
    {
        string group = GroupOf(file);
        if (!_bakedGroups.Add(group)) return;

        var packed = new List<CompiledFrame>();
        foreach (var f in PictureFiles.Keys)
        {
            if (GroupOf(f) != group || IsTemplate(f)) continue;
            List<CompiledFrame> frames;
            try { frames = Compiled(f); }
            catch (PictureFormatException e)
            {
                Log.Error("picture damaged: " + f + ": " + e.Message);
                AddFallback(f);
                continue;
            }
            if (Oversized(frames) is { } big)
            {
                // A frame no atlas page can hold would fail the whole group's bake.
                Log.Error("picture damaged: " + f + ": a frame of " + big.Grid.Width + "×" + big.Grid.Height + " does not fit an atlas page");
                _damaged[f] = "frame too large";
                AddFallback(f);
                continue;
            }
            foreach (var fr in frames)
            {
                if (fr.Tile) BakeTiled(fr);
                else packed.Add(fr);
            }
        }
        BakeAtlas(group, packed);
        // A multi-frame file's own path stands for its first frame (handy for icons).
        foreach (var f in PictureFiles.Keys)
            if (GroupOf(f) == group && !_sprites.ContainsKey(f) && _compiled.TryGetValue(f, out var frames) && frames.Count > 0)
            {
                _sprites[f] = _sprites[frames[0].Path];
                _aliases.Add(f);
            }
    }

    static CompiledFrame? Oversized(List<CompiledFrame> frames)
    {
        foreach (var fr in frames)
            if (!fr.Tile && (fr.Grid.Width + 2 * AtlasPacker.Apron > AtlasPacker.PageWidth || fr.Grid.Height + 2 * AtlasPacker.Apron > AtlasPacker.MaxPageHeight))
                return fr;
        return null;
    }

    void BakeAtlas(string group, List<CompiledFrame> frames)
    {
        if (frames.Count == 0) return;
        var sizes = new List<(int W, int H)>(frames.Count);
        foreach (var f in frames) sizes.Add((f.Grid.Width, f.Grid.Height));
        var (places, heights) = AtlasPacker.Pack(sizes);
        var pages = new Texture[heights.Count];
        for (int p = 0; p < pages.Length; p++)
        {
            pages[p] = new Texture("atlas " + group + " " + p, AtlasPacker.PageWidth, heights[p], new byte[AtlasPacker.PageWidth * heights[p] * 4]);
            _textures.Add(pages[p]);
        }
        var palette = ThePalette;
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var page = pages[places[i].Page];
            AtlasPacker.Blit(page.Pixels, page.Width, page.Height, f.Grid.ToRgba(palette), f.Grid.Width, f.Grid.Height, places[i].X, places[i].Y);
            var sprite = new Sprite(f.Name, page, new RectI(places[i].X, places[i].Y, f.Grid.Width, f.Grid.Height),
                new Vector2(f.PivotX, f.PivotY), f.Ppu) { Border = BorderOf(f) };
            _sprites[f.Path] = sprite;
            if (!f.Border.IsEmpty) _borders[sprite] = f.Border;
        }
    }

    static System.Numerics.Vector4 BorderOf(CompiledFrame f) => new(f.Border.Left, f.Border.Bottom, f.Border.Right, f.Border.Top);

    void BakeTiled(CompiledFrame f)
    {
        var tex = new Texture("tile " + f.Path, f.Grid.Width, f.Grid.Height, f.Grid.ToRgba(ThePalette));
        _textures.Add(tex);
        _tiled.Add(tex);
        tex.Repeat = true;
        var sprite = new Sprite(f.Name, tex, new RectI(0, 0, f.Grid.Width, f.Grid.Height), new Vector2(f.PivotX, f.PivotY), f.Ppu) { Border = BorderOf(f) };
        _sprites[f.Path] = sprite;
        if (!f.Border.IsEmpty) _borders[sprite] = f.Border;
    }

    /// The damaged file and every frame of it that a path may name become one magenta square.
    void AddFallback(string file)
    {
        if (_fallbackTexture is null)
        {
            var px = new byte[16 * 16 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 0; px[i + 2] = 255; px[i + 3] = 255; }
            _fallbackTexture = new Texture("fallback", 16, 16, px);
            _textures.Add(_fallbackTexture);
        }
        _sprites[file] = new Sprite(file[(file.LastIndexOf('/') + 1)..], _fallbackTexture, new RectI(0, 0, 16, 16), new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }

}
