using Raylib_cs;

namespace Dropling.Desktop.Text;

public enum GlyphKind : byte
{
    /// Drawn from an atlas page.
    Ink,
    /// A space: advance only.
    Blank,
    /// A control or format character, or a mark no face has: takes no room.
    Invisible,
    /// No face has the character: drawn as an outlined box so the gap is visible.
    Box,
}

/// One character as a face draws it. Lengths are in units of the pixel size the text is drawn
/// at, so a glyph rasterised once at the base size scales to any size.
struct Glyph
{
    public int Codepoint;
    public GlyphKind Kind;
    public short Face;   // index into the store's faces; -1 for made-up glyphs
    public short Page;   // -1 when nothing is drawn
    public Rectangle Source;
    public float OffsetX, OffsetY, Width, Height, Advance;
}

/// What a test or a tool may see of a glyph.
public readonly record struct GlyphView(int Codepoint, GlyphKind Kind, string FaceName, int Page, Rectangle Source, float Advance);
