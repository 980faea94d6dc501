using Raylib_cs;

namespace Dropling.Desktop.Text;

/// One texture of glyphs and its copy in memory. Glyphs are only ever added, so a glyph's place
/// never changes; new rows are uploaded before the next draw.
sealed unsafe class AtlasPage : IDisposable
{
    const int BytesPerPixel = 2; // grey + alpha: white ink whose alpha is the coverage, so tint works

    readonly byte[] _pixels;
    int _dirtyTop = int.MaxValue, _dirtyBottom = -1;

    public AtlasPage(int size, int padding)
    {
        Size = size;
        Packer = new ShelfPacker(size, padding);
        _pixels = new byte[size * size * BytesPerPixel];
    }

    /// A page that only wraps a texture made elsewhere (raylib's own font).
    public AtlasPage(Texture2D texture)
    {
        Size = texture.Width;
        Packer = new ShelfPacker(0, 0);
        _pixels = [];
        Texture = texture;
        External = true;
    }

    public int Size { get; }
    public ShelfPacker Packer { get; }
    public Texture2D Texture { get; private set; }
    public bool External { get; }
    public bool HasTexture => Texture.Id != 0;
    public bool Dirty => _dirtyBottom >= 0 || (!External && !HasTexture);

    /// Copies an 8-bit coverage bitmap to (x, y).
    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
    {
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * Size + x) * BytesPerPixel;
            var src = coverage.Slice(row * w, w);
            for (int col = 0; col < w; col++)
            {
                _pixels[o + col * BytesPerPixel] = 255;
                _pixels[o + col * BytesPerPixel + 1] = src[col];
            }
        }
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyBottom = Math.Max(_dirtyBottom, y + h);
    }

    /// Coverage at a pixel of the copy in memory.
    public byte CoverageAt(int x, int y) => _pixels[(y * Size + x) * BytesPerPixel + 1];

    /// Creates the texture or sends it the rows that changed. Needs the window's GL context.
    public bool Upload()
    {
        if (External) return true;
        if (!HasTexture)
        {
            fixed (byte* p = _pixels)
            {
                var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Texture = Raylib.LoadTextureFromImage(image);
            }
            if (!HasTexture) return false;
            // Text is drawn scaled; nearest sampling drops thin strokes.
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }
        else if (_dirtyBottom > _dirtyTop)
        {
            int rows = _dirtyBottom - _dirtyTop;
            fixed (byte* p = &_pixels[_dirtyTop * Size * BytesPerPixel])
                Raylib.UpdateTextureRec(Texture, new Rectangle(0, _dirtyTop, Size, rows), p);
        }
        _dirtyTop = int.MaxValue;
        _dirtyBottom = -1;
        return true;
    }

    public void Dispose()
    {
        if (!External && HasTexture) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
