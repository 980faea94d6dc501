/*
 * Holds a colour as four float channels and treats each alone, both when blending and when
 * converting from bytes.
 */
namespace Dropling.Platform.Graphics;

/// Linear RGBA in 0..1, as the game's colours and tweens use it.
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>
    /// t is not clamped, so values outside 0..1 carry on past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
