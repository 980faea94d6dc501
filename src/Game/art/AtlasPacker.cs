namespace Dropling.Game.Art;

/// Shelf packing of frames into atlas pages. Each frame gets a one-pixel apron that repeats its
/// edge pixels, so a sprite drawn at a fractional scale never samples its neighbour.
internal static class AtlasPacker
{
    public const int PageWidth = 1024;
    public const int MaxPageHeight = 2048;
    public const int Apron = 1;

    public readonly record struct Placement(int Page, int X, int Y);

    /// Deterministic: the same sizes in the same order always give the same places.
    /// Returns a place per item (top-left of the frame itself, inside its apron) and each page's height.
    public static (Placement[] Places, List<int> PageHeights) Pack(IReadOnlyList<(int W, int H)> sizes)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first packs shelves tightly; ties keep the given order, which the caller sorts.
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].H.CompareTo(sizes[a].H);
            if (c == 0) c = sizes[b].W.CompareTo(sizes[a].W);
            return c != 0 ? c : a.CompareTo(b);
        });

        var places = new Placement[sizes.Count];
        var heights = new List<int>();
        int page = 0, x = 0, shelfY = 0, shelfH = 0;
        heights.Add(0);
        foreach (int i in order)
        {
            int w = sizes[i].W + 2 * Apron, h = sizes[i].H + 2 * Apron;
            if (w > PageWidth || h > MaxPageHeight) throw new PictureFormatException("a frame of " + sizes[i].W + "×" + sizes[i].H + " does not fit an atlas page");
            if (x + w > PageWidth) { shelfY += shelfH; x = 0; shelfH = 0; }
            if (shelfY + h > MaxPageHeight)
            {
                page++; heights.Add(0);
                x = 0; shelfY = 0; shelfH = 0;
            }
            places[i] = new Placement(page, x + Apron, shelfY + Apron);
            x += w;
            shelfH = Math.Max(shelfH, h);
            heights[page] = Math.Max(heights[page], shelfY + shelfH);
        }
        for (int p = 0; p < heights.Count; p++) heights[p] = Math.Max(4, (heights[p] + 3) / 4 * 4);
        return (places, heights);
    }

    /// Copies a frame (RGBA, top row first) into a page and fills its apron from the edge pixels.
    public static void Blit(byte[] page, int pageW, int pageH, byte[] src, int w, int h, int x0, int y0)
    {
        for (int y = -Apron; y < h + Apron; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            int dy = y0 + y;
            if (dy < 0 || dy >= pageH) continue;
            for (int x = -Apron; x < w + Apron; x++)
            {
                int sx = Math.Clamp(x, 0, w - 1);
                int dx = x0 + x;
                if (dx < 0 || dx >= pageW) continue;
                Buffer.BlockCopy(src, (sy * w + sx) * 4, page, (dy * pageW + dx) * 4, 4);
            }
        }
    }
}
