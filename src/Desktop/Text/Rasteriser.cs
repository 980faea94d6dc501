using Raylib_cs;

namespace Dropling.Desktop.Text;

/// One character as raylib rasterised it, at the pixel height asked for. Coverage is null when
/// the face has no outline for it (missing, or blank like a space); raylib then reports a zero
/// advance for everything but U+0020.
readonly record struct RasterGlyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[]? Coverage);

/// raylib's LoadFontData, with the results copied out and freed at once. It reads the font at
/// offset 0, so a collection's face must be extracted first (see SfntDirectory).
static unsafe class Rasteriser
{
    public static RasterGlyph[]? Run(ReadOnlySpan<byte> font, ReadOnlySpan<int> codepoints, int pixelHeight)
    {
        fixed (byte* data = font)
            return Run(data, font.Length, codepoints, pixelHeight);
    }

    public static RasterGlyph[]? Run(byte* data, int length, ReadOnlySpan<int> codepoints, int pixelHeight)
    {
        if (data == null || length <= 0 || codepoints.IsEmpty) return null;
        GlyphInfo* infos;
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, length, pixelHeight, cps, codepoints.Length, FontType.Default);
        if (infos == null) return null;
        try
        {
            var result = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                byte[]? coverage = null;
                if (image.Data != null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedGrayscale)
                    coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                result[i] = new RasterGlyph(codepoints[i], info.OffsetX, info.OffsetY, info.AdvanceX,
                    coverage is null ? 0 : image.Width, coverage is null ? 0 : image.Height, coverage);
            }
            return result;
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }
}
