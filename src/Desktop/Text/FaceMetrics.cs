namespace Dropling.Desktop.Text;

/// The vertical metrics of a face in font units ('head' and 'hhea'). They are what the
/// rasteriser scales by: asked for a pixel height, raylib (stb_truetype) makes the hhea
/// ascender − descender that many pixels, so the em a height gives differs from face to face.
public readonly record struct FaceMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// Ems per pixel of the height the rasteriser is asked for.
    public double EmPerPixelHeight => UnitsPerEm / (double)(Ascender - Descender);

    public bool TryValidate(out string error)
    {
        error = "";
        if (UnitsPerEm is < 16 or > 16384) error = $"'head' claims {UnitsPerEm} units per em";
        else if (Ascender <= Descender) error = $"'hhea' ascender {Ascender} is not above descender {Descender}";
        // Beyond these the face would be rasterised at an absurd height to match another's em.
        else if (EmPerPixelHeight is < 0.25 or > 2) error = $"'hhea' spans {Ascender - Descender} units for an em of {UnitsPerEm}";
        return error.Length == 0;
    }
}

/// How one face is rasterised so that its em comes out as large as the reference face's, and
/// where its glyphs go so that both faces share a baseline. RasterHeight is the pixel height
/// asked of the rasteriser; a rasterised length divided by PixelsPerUnit is in units of the pixel
/// size text is drawn at (the unit glyphs are stored in), and BaselineShift moves the face's
/// glyphs down by that many units.
public readonly record struct FaceScale(int RasterHeight, double PixelsPerUnit, double BaselineShift)
{
    const int MaxRasterHeight = 1024;

    /// The reference face itself: the drawn pixel size spans its ascender to descender.
    public static FaceScale Unscaled(int baseSize) => new(baseSize, baseSize, 0);

    public static FaceScale For(FaceMetrics face, FaceMetrics reference, int baseSize)
    {
        if (face == reference) return Unscaled(baseSize);
        double em = reference.EmPerPixelHeight; // the common em, as a fraction of the drawn size
        int height = Math.Clamp((int)Math.Round(baseSize * em / face.EmPerPixelHeight), 1, MaxRasterHeight);
        // The height is whole pixels; dividing by this rather than the base size keeps the em exact.
        double pixelsPerUnit = height * face.EmPerPixelHeight / em;
        double shift = Baseline(reference, baseSize) / (double)baseSize - Baseline(face, height) / pixelsPerUnit;
        return new FaceScale(height, pixelsPerUnit, shift);
    }

    /// How far below the top of its cell raylib puts a face's baseline, truncated to whole
    /// pixels in single precision as raylib does, since every glyph offset it reports includes it.
    public static int Baseline(FaceMetrics face, int pixelHeight) =>
        (int)(face.Ascender * ((float)pixelHeight / (face.Ascender - face.Descender)));

    /// The face's em at this scale, in units of the drawn pixel size.
    public double Em(FaceMetrics face) => RasterHeight * face.EmPerPixelHeight / PixelsPerUnit;

    /// The face's baseline below the top of the line at this scale, in units of the drawn pixel size.
    public double BaselineOf(FaceMetrics face) => Baseline(face, RasterHeight) / PixelsPerUnit + BaselineShift;
}
