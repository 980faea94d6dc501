using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Scenes;

/// The HUD's, the coins' and the sparkles' pictures by their paths in `ArtPaths`. A picture
/// missing from the resources is logged once (by the resources) and replaced by a small stand-in
/// drawn here, so the HUD stays readable without its art.
public static class HudArt
{
    public const float PixelsPerUnit = 32;

    public static Sprite Sprite(Resources resources, string path, Func<Sprite> standIn) =>
        resources.LoadSprite(path) ?? standIn();

    /// Without art, images that may go without a picture draw as their colour.
    public static Sprite? Optional(Resources resources, string path) => resources.LoadSprite(path);

    public static IAnimatorController? Animator(Resources resources, string path) => resources.Load<Platform.Animation.AnimatorController>(path);

    static readonly Color Clear = new(0, 0, 0, 0);
    static readonly Color Ink = Color.FromBytes(0x1a, 0x14, 0x23);
    static readonly Color Gold = Color.FromBytes(0xf2, 0xc4, 0x43);
    static readonly Color Bronze = Color.FromBytes(0xa8, 0x74, 0x20);
    static readonly Color White = Color.FromBytes(0xf7, 0xf3, 0xec);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static Sprite Paint(string name, int w, int h, Func<int, int, Color> pixel)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
            }
        return new Sprite(name, new Texture("stand-in " + name, w, h, px), new RectI(0, 0, w, h), Centre, PixelsPerUnit);
    }

    static float Radius(int x, int y, float c) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));

    /// 8 × 8: a gold disc with a dark rim.
    public static Sprite CoinStandIn() => Paint("coin", 8, 8, static (x, y) =>
    {
        float r = Radius(x, y, 3.5f);
        return r > 4f ? Clear : r > 3f ? Ink : x < 4 && y < 4 ? White : x + y > 8 ? Bronze : Gold;
    });

    /// 5 × 5: a small white cross.
    public static Sprite StarStandIn() => Paint("star", 5, 5, static (x, y) =>
        x == 2 || y == 2 ? (x == 2 && y == 2 ? Color.white : White) : Clear);

    /// 22 × 6: a dark track with a darker rim.
    public static Sprite HpBackStandIn() => Paint("hit-point track", 22, 6, static (x, y) =>
        x == 0 || y == 0 || x == 21 || y == 5 ? Ink : Color.FromBytes(0x2b, 0x22, 0x38));

    /// 14 × 14: two bars.
    public static Sprite PauseStandIn() => Paint("pause", 14, 14, static (x, y) =>
        y is >= 3 and <= 10 && (x is >= 4 and <= 5 || x is >= 8 and <= 9) ? White : Clear);

    /// 14 × 14: the coin again, on the icons' grid.
    public static Sprite CoinIconStandIn() => Paint("coin icon", 14, 14, static (x, y) =>
    {
        float r = Radius(x, y, 6.5f);
        return r > 4.5f ? Clear : r > 3.5f ? Ink : Gold;
    });

    /// 14 × 14: a red square heart enough to read as one.
    public static Sprite HeartIconStandIn() => Paint("heart icon", 14, 14, static (x, y) =>
        x is >= 3 and <= 10 && y is >= 3 and <= 9 && !(y == 3 && x is 6 or 7) ? Color.FromBytes(0xe8, 0x5a, 0x4f) : Clear);

    /// 14 × 14: a flag on a pole.
    public static Sprite LevelIconStandIn() => Paint("level icon", 14, 14, static (x, y) =>
        x == 3 && y is >= 1 and <= 11 ? Ink : x is >= 4 and <= 9 && y is >= 2 and <= 6 ? Gold : Clear);
}
