using System.Numerics;

namespace Dropling.Game.Art;

/// Whole-art-pixel placement. Sprites are drawn at 32 art pixels per world unit with their pivots on
/// whole pixels; rounding a world position to a multiple of 1/32 puts every texel of the sprite onto
/// the art grid, so nearest-neighbour drawing never shows a half-pixel seam or a wobbling edge while
/// floors and the character move by fractions of a pixel per step. Physics keeps the exact positions;
/// only drawing snaps.
public static class PixelSnap
{
    public static float Snap(float world) => MathF.Round(world * ArtLibrary.PixelsPerUnit) / ArtLibrary.PixelsPerUnit;

    public static Vector2 Snap(Vector2 world) => new(Snap(world.X), Snap(world.Y));

    /// A texture offset (in texture periods) rounded to whole texels of a strip that many pixels long.
    public static float SnapOffset(float offset, int texels) => MathF.Round(offset * texels) / texels;
}
