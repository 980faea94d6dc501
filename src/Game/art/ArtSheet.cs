using Dropling.Platform.Graphics;

namespace Dropling.Game.Art;

/// The contact sheet: every picture and every animation frame on one PNG, each labelled with its
/// resource path, one line per picture file; then every controller with its states.
/// The desktop program writes it for "--art-sheet FILE".
public static class ArtSheet
{
    const uint Background = 0x3a3450FF;
    const uint Cell = 0x4a4462FF;
    const uint CellDark = 0x433d5aFF;
    const uint Ink = 0xf2eee6FF;
    const uint InkDim = 0xa49cb8FF;
    const uint Heading = 0xf5c443FF;
    const int Gap = 6;

    /// For the program's command line: with "--art-sheet FILE" among the arguments, writes the sheet
    /// and returns true (the program then exits); otherwise does nothing and returns false.
    public static bool TryRunFromArgs(IReadOnlyList<string> args, string? dataFolder = null)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != "--art-sheet") continue;
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                Dropling.Platform.Log.Error("--art-sheet needs a file name");
                return true;
            }
            Write(args[i + 1], dataFolder);
            Dropling.Platform.Log.Info("art sheet written: " + Path.GetFullPath(args[i + 1]));
            return true;
        }
        return false;
    }

    /// Writes the sheet; pixels are drawn at `scale` (labels stay at one pixel per font pixel).
    /// `onlyUnder` limits it to one folder, which is handy while drawing.
    public static void Write(string pngFile, string? dataFolder = null, int scale = 2, string? onlyUnder = null, int width = 1600)
    {
        var library = new ArtLibrary(dataFolder);
        var image = Render(library, scale, onlyUnder, width);
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngFile));
        if (dir is not null) Directory.CreateDirectory(dir);
        // A developer tool's output at the path it was given, not a user file.
#pragma warning disable RS0030
        File.WriteAllBytes(pngFile, Png.Encode(image.Width, image.Height, image.Pixels));
#pragma warning restore RS0030
    }

    internal static PngImage Render(ArtLibrary library, int scale, string? onlyUnder, int width)
    {
        var items = new List<(string File, string Path, Sprite Sprite)>();
        foreach (var path in library.SpritePaths)
        {
            if (onlyUnder is not null && !path.StartsWith(onlyUnder, StringComparison.Ordinal)) continue;
            var s = library.LoadSprite(path);
            if (s is null) continue;
            items.Add((FileKey(path, s), path, s));
        }
        // Grouped by folder, then in natural order of their paths.
        items.Sort((a, b) =>
        {
            int c = NaturalComparer.Instance.Compare(FolderOf(a.File), FolderOf(b.File));
            return c != 0 ? c : NaturalComparer.Instance.Compare(a.Path, b.Path);
        });

        // Lay out first, draw second, so the image is allocated once at its final size.
        var cells = new List<(int X, int Y, int W, int H, string Path, Sprite Sprite)>();
        var headings = new List<(int X, int Y, string Text)>();
        int x = Gap, y = Gap, lineH = 0;
        string? lastFile = null, lastFolder = null;
        foreach (var (file, path, sprite) in items)
        {
            string folder = FolderOf(file);
            if (folder != lastFolder)
            {
                if (lastFolder is not null) { y += lineH + Gap * 2; }
                headings.Add((Gap, y, folder));
                y += PixelFont.LineHeight + 2;
                x = Gap; lineH = 0;
                lastFolder = folder;
                lastFile = null;
            }
            // Frames of one file stay together: a file that would not fit the rest of the line starts a new one.
            if (file != lastFile && lastFile is not null)
            {
                int fileWidth = 0;
                foreach (var it in items)
                    if (it.File == file) fileWidth += Math.Max(it.Sprite.Region.Width * scale, PixelFont.Measure(it.Path)) + 4 + Gap;
                x += Gap;
                if (x + Math.Min(fileWidth, width - 2 * Gap) > width - Gap) { y += lineH + Gap; x = Gap; lineH = 0; }
            }
            lastFile = file;
            int w = Math.Max(sprite.Region.Width * scale, PixelFont.Measure(path)) + 4;
            int h = sprite.Region.Height * scale + PixelFont.LineHeight + 6;
            if (x + w > width - Gap && x > Gap) { y += lineH + Gap; x = Gap; lineH = 0; }
            cells.Add((x, y, w, h, path, sprite));
            x += w + Gap;
            lineH = Math.Max(lineH, h);
        }
        y += lineH + Gap * 2;

        var controllers = new List<string>();
        foreach (var path in library.ControllerPaths)
        {
            if (onlyUnder is not null && !path.StartsWith(onlyUnder, StringComparison.Ordinal)) continue;
            var c = library.LoadController(path);
            var line = path + ": ";
            if (c is null) line += "DAMAGED";
            else
                foreach (var s in c.States) line += s.Name + "(" + s.Frames.Count + ") ";
            controllers.Add(line);
        }
        if (controllers.Count > 0) headings.Add((Gap, y, "Animator controllers"));
        int controllersY = y + PixelFont.LineHeight + 2;
        int height = controllersY + controllers.Count * PixelFont.LineHeight + Gap;

        var px = new byte[width * height * 4];
        Fill(px, width, 0, 0, width, height, Background);
        foreach (var (hx, hy, text) in headings) PixelFont.Draw(px, width, height, hx, hy, text, Heading);
        foreach (var (cx, cy, cw, ch, path, sprite) in cells)
        {
            Fill(px, width, cx, cy, cw, ch, Cell);
            int sw = sprite.Region.Width * scale, sh = sprite.Region.Height * scale;
            int sx = cx + (cw - sw) / 2, sy = cy + 2;
            Checker(px, width, sx, sy, sw, sh);
            BlitSprite(px, width, sprite, sx, sy, scale);
            PixelFont.Draw(px, width, height, cx + 2, cy + sh + 4, path, Ink);
        }
        for (int i = 0; i < controllers.Count; i++)
            PixelFont.Draw(px, width, height, Gap, controllersY + i * PixelFont.LineHeight, controllers[i], InkDim);
        return new PngImage(width, height, px);
    }

    // The picture file a frame comes from: a sprite's name is the file's leaf plus the frame name
    // ("3/Idle/S1"), so the file is the path without the frame's segments.
    static string FileKey(string path, Sprite sprite)
    {
        int segments = sprite.Name.Split('/').Length;
        var parts = path.Split('/');
        return string.Join('/', parts, 0, parts.Length - segments + 1);
    }

    static string FolderOf(string file)
    {
        int slash = file.LastIndexOf('/');
        return slash < 0 ? "(top)" : file[..slash];
    }

    static void Fill(byte[] px, int width, int x0, int y0, int w, int h, uint c)
    {
        int height = px.Length / 4 / width;
        for (int y = Math.Max(y0, 0); y < Math.Min(y0 + h, height); y++)
            for (int x = Math.Max(x0, 0); x < Math.Min(x0 + w, width); x++) Set(px, (y * width + x) * 4, c);
    }

    static void Checker(byte[] px, int width, int x0, int y0, int w, int h)
    {
        int height = px.Length / 4 / width;
        for (int y = y0; y < Math.Min(y0 + h, height); y++)
            for (int x = x0; x < Math.Min(x0 + w, width); x++)
                Set(px, (y * width + x) * 4, (((x - x0) / 4 + (y - y0) / 4) & 1) == 0 ? Cell : CellDark);
    }

    static void Set(byte[] px, int o, uint c)
    {
        px[o] = (byte)(c >> 24); px[o + 1] = (byte)(c >> 16); px[o + 2] = (byte)(c >> 8); px[o + 3] = (byte)c;
    }

    /// Alpha-blends the sprite's region over the sheet, each texel scale × scale.
    static void BlitSprite(byte[] px, int width, Sprite sprite, int x0, int y0, int scale)
    {
        int height = px.Length / 4 / width;
        var t = sprite.Texture;
        var r = sprite.Region;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                int so = ((r.Y + y) * t.Width + r.X + x) * 4;
                int a = t.Pixels[so + 3];
                if (a == 0) continue;
                for (int sy = 0; sy < scale; sy++)
                    for (int sx = 0; sx < scale; sx++)
                    {
                        int dx = x0 + x * scale + sx, dy = y0 + y * scale + sy;
                        if (dx < 0 || dy < 0 || dx >= width || dy >= height) continue;
                        int o = (dy * width + dx) * 4;
                        for (int k = 0; k < 3; k++) px[o + k] = (byte)((t.Pixels[so + k] * a + px[o + k] * (255 - a)) / 255);
                    }
            }
    }
}
