namespace Dropling.Game.Art;

/// A picture while it is being composed: one palette character per pixel, '.' for clear.
/// y counts from the bottom row (0) up, the way pivots and anchors are written.
internal sealed class CharGrid
{
    public const char Clear = '.';

    public int Width { get; private set; }
    public int Height { get; private set; }
    char[] _cells;

    public CharGrid(int width, int height)
    {
        Width = width;
        Height = height;
        _cells = new char[width * height];
        Array.Fill(_cells, Clear);
    }

    /// Rows as written in a file: top row first.
    public static CharGrid FromRows(IReadOnlyList<string> rows)
    {
        var g = new CharGrid(rows[0].Length, rows.Count);
        for (int r = 0; r < rows.Count; r++)
        {
            int y = rows.Count - 1 - r;
            for (int x = 0; x < g.Width; x++) g._cells[y * g.Width + x] = rows[r][x];
        }
        return g;
    }

    public CharGrid Clone()
    {
        var g = new CharGrid(Width, Height);
        _cells.CopyTo(g._cells, 0);
        return g;
    }

    public char this[int x, int y]
    {
        get => x >= 0 && y >= 0 && x < Width && y < Height ? _cells[y * Width + x] : Clear;
        set { if (x >= 0 && y >= 0 && x < Width && y < Height) _cells[y * Width + x] = value; }
    }

    /// Draws the opaque cells of src with its bottom-left at (ox, oy); cells outside are clipped.
    public void Put(CharGrid src, int ox, int oy, bool flipX = false)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                char c = src._cells[y * src.Width + (flipX ? src.Width - 1 - x : x)];
                if (c != Clear) this[ox + x, oy + y] = c;
            }
    }

    public void Shift(int dx, int dy)
    {
        var old = _cells;
        _cells = new char[old.Length];
        Array.Fill(_cells, Clear);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                this[x + dx, y + dy] = old[y * Width + x];
    }

    /// Removes n rows from row y up; what lies above drops down (a squash).
    public void CutRows(int y, int n)
    {
        for (int yy = Math.Max(y, 0); yy < Height; yy++)
            for (int x = 0; x < Width; x++)
                _cells[yy * Width + x] = this[x, yy + n];
    }

    /// Repeats row y n more times; what lies above rises (a stretch). The top rows fall off.
    public void GrowRows(int y, int n)
    {
        if (y < 0 || y >= Height) return;
        for (int yy = Height - 1; yy > y; yy--)
            for (int x = 0; x < Width; x++)
                _cells[yy * Width + x] = yy - n > y ? _cells[(yy - n) * Width + x] : _cells[y * Width + x];
    }

    /// Removes n columns from column x on; what lies right of them moves left.
    public void CutColumns(int x, int n)
    {
        for (int y = 0; y < Height; y++)
            for (int xx = Math.Max(x, 0); xx < Width; xx++)
                _cells[y * Width + xx] = this[xx + n, y];
    }

    /// Repeats column x n more times; what lies right of it moves right.
    public void GrowColumns(int x, int n)
    {
        if (x < 0 || x >= Width) return;
        for (int y = 0; y < Height; y++)
            for (int xx = Width - 1; xx > x; xx--)
                _cells[y * Width + xx] = xx - n > x ? _cells[y * Width + xx - n] : _cells[y * Width + x];
    }

    public void FlipX()
    {
        for (int y = 0; y < Height; y++) Array.Reverse(_cells, y * Width, Width);
    }

    public void FlipY()
    {
        var old = (char[])_cells.Clone();
        for (int y = 0; y < Height; y++) Array.Copy(old, (Height - 1 - y) * Width, _cells, y * Width, Width);
    }

    public void Recolor(IReadOnlyDictionary<char, char> map)
    {
        if (map.Count == 0) return;
        for (int i = 0; i < _cells.Length; i++)
            if (map.TryGetValue(_cells[i], out char to)) _cells[i] = to;
    }

    public void ClearRect(int x0, int y0, int w, int h)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) this[x, y] = Clear;
    }

    /// Draws a one-pixel outline of colour c around every opaque cell (8-neighbourhood) that is clear.
    public void Outline(char c)
    {
        var src = (char[])_cells.Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (src[y * Width + x] != Clear) continue;
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                    for (int dx = -1; dx <= 1 && !near; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < Width && ny < Height && src[ny * Width + nx] != Clear && src[ny * Width + nx] != c) near = true;
                    }
                if (near) _cells[y * Width + x] = c;
            }
    }

    /// RGBA8, top row first, through the palette.
    public byte[] ToRgba(Palette palette)
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int row = Height - 1 - y;
            for (int x = 0; x < Width; x++)
            {
                uint c = palette.Rgba(_cells[y * Width + x]);
                int o = (row * Width + x) * 4;
                rgba[o] = (byte)(c >> 24); rgba[o + 1] = (byte)(c >> 16); rgba[o + 2] = (byte)(c >> 8); rgba[o + 3] = (byte)c;
            }
        }
        return rgba;
    }

    public IEnumerable<char> Cells => _cells;
}
