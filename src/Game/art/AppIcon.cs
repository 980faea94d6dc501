using System.Buffers.Binary;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Art;

/// The program's icon, drawn from the game's own pictures: the droplet of the logo standing on a
/// plain floor in front of the shaft's bricks, on a rounded tile. The tile is laid out in art pixels
/// (32 × 32) and scaled up by whole pixels, so every size keeps the hard pixel edges of the game;
/// sizes that are not a multiple of 32 are averaged down from the next larger whole multiple.
/// The desktop program writes the set for "--icons DIR"; the release packages take them from there.
public static class AppIcon
{
    public const int ArtSize = 32;

    /// The sizes a desktop theme (hicolor) looks for, smallest to largest.
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// The sizes in the Windows .ico: what Explorer and the task bar ask for.
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    const string Drop = "GameSprites/LogoDrop";
    const string Floor = "Floors/Normal";
    const string Bricks = "Shaft/Background";
    const uint Ink = 0x1a1423FF;    // the palette's "ink", the outline of every picture
    const int Corner = 6;           // radius of the tile's corners, in art pixels

    /// Writes dropling-N.png for every size of <see cref="Sizes"/> and dropling.ico into the folder;
    /// returns the files written. Throws when a picture the icon is made of is missing or damaged.
    public static IReadOnlyList<string> WriteAll(string folder, string? dataFolder = null)
    {
        var art = Compose(new ArtLibrary(dataFolder));
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes.Union(IcoSizes).Order())
        {
            var image = Scale(art, size);
            pngs[size] = Png.Encode(image.Width, image.Height, image.Pixels);
        }
        // Build outputs at the paths the packaging asks for, not user files.
#pragma warning disable RS0030
        foreach (int size in Sizes)
        {
            var file = Path.Combine(folder, "dropling-" + size + ".png");
            File.WriteAllBytes(file, pngs[size]);
            written.Add(file);
        }
        var ico = Path.Combine(folder, "dropling.ico");
        File.WriteAllBytes(ico, Ico([.. IcoSizes.Select(s => (s, pngs[s]))]));
#pragma warning restore RS0030
        written.Add(ico);
        return written;
    }

    /// The tile at one pixel per art pixel (32 × 32, RGBA).
    public static PngImage Compose(ArtLibrary library)
    {
        var drop = library.LoadSprite(Drop) ?? throw new InvalidDataException("icon picture missing: " + Drop);
        var floor = library.LoadSprite(Floor) ?? throw new InvalidDataException("icon picture missing: " + Floor);
        var bricks = library.LoadSprite(Bricks) ?? throw new InvalidDataException("icon picture missing: " + Bricks);
        const int n = ArtSize;
        var px = new byte[n * n * 4];

        // The bricks fill the tile; the tile's rim is the pictures' own outline colour.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                if (!InsideTile(x, y, n)) continue;
                uint c = InsideTile(x - 1, y, n) && InsideTile(x + 1, y, n) && InsideTile(x, y - 1, n) && InsideTile(x, y + 1, n)
                    ? Texel(bricks, x % bricks.Region.Width, (y + 6) % bricks.Region.Height)
                    : Ink;
                Put(px, n, x, y, c | 0xFF);
            }

        // A floor 26 wide: both rounded ends of the ledge, the middle left out.
        const int floorW = 26;
        int fx0 = (n - floorW) / 2, fy0 = 23;
        int fw = floor.Region.Width;
        for (int y = 0; y < floor.Region.Height; y++)
            for (int x = 0; x < floorW; x++)
            {
                int sx = x < floorW / 2 ? x : fw - (floorW - x);
                Blend(px, n, fx0 + x, fy0 + y, Texel(floor, sx, y));
            }

        // The droplet stands on the grass: its lowest opaque row rests one pixel into the floor's top.
        var (left, top, right, bottom) = OpaqueBounds(drop);
        int dx0 = (n - (right - left + 1)) / 2 - left;
        int dy0 = fy0 + 1 - bottom;
        for (int y = top; y <= bottom; y++)
            for (int x = left; x <= right; x++)
                Blend(px, n, dx0 + x, dy0 + y, Texel(drop, x, y));
        return new PngImage(n, n, px);
    }

    /// The tile at `size` × `size`: whole-pixel blocks when size is a multiple of the art size, else
    /// the area average of the next larger multiple (colours weighted by their alpha).
    public static PngImage Scale(PngImage art, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        int factor = (size + art.Width - 1) / art.Width;
        int big = art.Width * factor;
        if (big == size) return Blocks(art, factor);
        var src = Blocks(art, factor);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double x0 = (double)x * big / size, x1 = (double)(x + 1) * big / size;
                double y0 = (double)y * big / size, y1 = (double)(y + 1) * big / size;
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                for (int sy = (int)y0; sy < Math.Ceiling(y1); sy++)
                    for (int sx = (int)x0; sx < Math.Ceiling(x1); sx++)
                    {
                        double w = (Math.Min(x1, sx + 1) - Math.Max(x0, sx)) * (Math.Min(y1, sy + 1) - Math.Max(y0, sy));
                        int o = (sy * big + sx) * 4;
                        double sa = src.Pixels[o + 3] / 255.0 * w;
                        r += src.Pixels[o] * sa; g += src.Pixels[o + 1] * sa; b += src.Pixels[o + 2] * sa;
                        a += sa; area += w;
                    }
                int d = (y * size + x) * 4;
                if (a > 0)
                {
                    px[d] = (byte)Math.Round(r / a); px[d + 1] = (byte)Math.Round(g / a); px[d + 2] = (byte)Math.Round(b / a);
                }
                px[d + 3] = (byte)Math.Round(a / area * 255);
            }
        return new PngImage(size, size, px);
    }

    /// A Windows icon file holding each image as PNG (read by Windows since Vista; the resource
    /// compiler copies the entries as they are).
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        int offset = 6 + 16 * images.Count;
        var file = new byte[offset + images.Sum(i => i.Png.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);     // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), "an icon entry is 1 to 256 pixels");
            var e = file.AsSpan(6 + 16 * i);
            e[0] = (byte)(size == 256 ? 0 : size);                           // 0 stands for 256
            e[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);             // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);            // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(file, offset);
            offset += png.Length;
        }
        return file;
    }

    static PngImage Blocks(PngImage art, int factor)
    {
        int w = art.Width * factor, h = art.Height * factor;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Array.Copy(art.Pixels, ((y / factor) * art.Width + x / factor) * 4, px, (y * w + x) * 4, 4);
        return new PngImage(w, h, px);
    }

    static bool InsideTile(int x, int y, int n)
    {
        if (x < 0 || y < 0 || x >= n || y >= n) return false;
        // Distance from the nearest corner's centre, measured at the pixel's centre.
        double cx = Math.Clamp(x + 0.5, Corner, n - Corner), cy = Math.Clamp(y + 0.5, Corner, n - Corner);
        double ddx = x + 0.5 - cx, ddy = y + 0.5 - cy;
        return ddx * ddx + ddy * ddy <= Corner * Corner;
    }

    static (int Left, int Top, int Right, int Bottom) OpaqueBounds(Sprite s)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < s.Region.Height; y++)
            for (int x = 0; x < s.Region.Width; x++)
                if ((Texel(s, x, y) & 0xFF) != 0)
                {
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
        if (right < 0) throw new InvalidDataException("icon picture is empty: " + s.Name);
        return (left, top, right, bottom);
    }

    static uint Texel(Sprite s, int x, int y)
    {
        var t = s.Texture;
        int o = ((s.Region.Y + y) * t.Width + s.Region.X + x) * 4;
        return (uint)t.Pixels[o] << 24 | (uint)t.Pixels[o + 1] << 16 | (uint)t.Pixels[o + 2] << 8 | t.Pixels[o + 3];
    }

    static void Put(byte[] px, int n, int x, int y, uint c)
    {
        int o = (y * n + x) * 4;
        px[o] = (byte)(c >> 24); px[o + 1] = (byte)(c >> 16); px[o + 2] = (byte)(c >> 8); px[o + 3] = (byte)c;
    }

    static void Blend(byte[] px, int n, int x, int y, uint c)
    {
        if (x < 0 || y < 0 || x >= n || y >= n) return;
        int a = (int)(c & 0xFF);
        if (a == 0) return;
        int o = (y * n + x) * 4;
        for (int k = 0; k < 3; k++) px[o + k] = (byte)((((c >> (24 - 8 * k)) & 0xFF) * a + px[o + k] * (255 - a)) / 255);
        px[o + 3] = (byte)Math.Max(px[o + 3], a);
    }
}
