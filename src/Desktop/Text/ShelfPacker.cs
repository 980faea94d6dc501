namespace Dropling.Desktop.Text;

/// Places rectangles in rows ("shelves") of a square page. Glyphs of one size are close in height,
/// so shelves waste little; a rectangle goes on the lowest-waste shelf that fits it, and a new
/// shelf opens below the last when none does.
sealed class ShelfPacker
{
    struct Shelf { public int Y, Height, X; }

    readonly List<Shelf> _shelves = [];
    readonly int _size, _padding;
    int _bottom;

    public ShelfPacker(int size, int padding)
    {
        _size = size;
        _padding = padding;
        _bottom = padding;
    }

    public int Size => _size;

    /// The top-left corner for a w × h rectangle, or false when the page is full.
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w + 2 * _padding > _size || h + 2 * _padding > _size) return false;
        int best = -1, bestWaste = int.MaxValue;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.X + w + _padding > _size) continue;
            int waste = s.Height - h;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        // A much taller shelf would waste a row; open a fitting one while there is room.
        if (best >= 0 && bestWaste > h / 2 && _bottom + h + _padding <= _size) best = -1;
        if (best < 0)
        {
            if (_bottom + h + _padding > _size) return false;
            _shelves.Add(new Shelf { Y = _bottom, Height = h, X = _padding });
            _bottom += h + _padding;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w + _padding;
        _shelves[best] = shelf;
        return true;
    }
}
