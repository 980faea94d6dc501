using System.Numerics;
using Dropling.Game.Art;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Scenes;

/// Where the shaft's pictures and animations come from: the game's art, by the paths of
/// ArtPaths. A picture missing from the resources is logged once (by the resources) and replaced
/// by a flat stand-in drawn here, so the run stays playable and readable without it.
public static class ShaftArt
{
    public const float PixelsPerUnit = ArtLibrary.PixelsPerUnit;

    public static IReadOnlyList<string> FloorSprites => ArtPaths.Floors.ByType;

    /// Animated looks by floor type: the spring and the cloud play "Hit" on a landing.
    public static readonly string?[] FloorAnimators =
        [null, null, ArtPaths.Floors.SpringAnimator, ArtPaths.Floors.CloudAnimator, null, null];

    /// The belts laid over the two conveyors, which scroll while the run is running.
    public static readonly string?[] FloorBelts = [null, null, null, null, ArtPaths.Floors.BeltRight, ArtPaths.Floors.BeltLeft];

    public const string WallLeft = ArtPaths.Shaft.WallLeft;
    public const string WallRight = ArtPaths.Shaft.WallRight;
    public const string Background = ArtPaths.Shaft.Background;
    public const string TopTrap = ArtPaths.Shaft.Trap;
    public const string Coin = ArtPaths.Effects.Coin;
    public const string CoinAnimator = ArtPaths.Effects.CoinAnimator;
    public const string SmokeParticle = ArtPaths.Effects.ParticlePuff;
    public const string JumpParticle = ArtPaths.Effects.ParticleStar;
    public const string RevivalParticle = ArtPaths.Effects.ParticleDot;
    public const string RevivalGlow = ArtPaths.Effects.Revival;
    public const string RevivalAnimator = ArtPaths.Effects.RevivalAnimator;
    public const string JoystickBase = ArtPaths.Hud.JoystickBase;
    public const string JoystickKnob = ArtPaths.Hud.JoystickKnob;
    public const string TouchLeft = ArtPaths.Hud.TouchLeft;
    public const string TouchRight = ArtPaths.Hud.TouchRight;

    /// The character of row `skin`: its standing picture and its in-shaft animation.
    public static string PlayerSprite(int skin) => ArtPaths.Players.Icon(skin);
    public static string PlayerAnimator(int skin) => ArtPaths.Players.SpriteAnimator(skin);

    public static Sprite Sprite(Resources resources, string path, Func<Sprite> standIn) =>
        resources.LoadSprite(path) ?? standIn();

    public static Sprite? OptionalSprite(Resources resources, string? path) =>
        path is null ? null : resources.LoadSprite(path);

    public static IAnimatorController? Animator(Resources resources, string? path) =>
        path is null ? null : resources.Load<AnimatorController>(path);

    // --- stand-in pictures ------------------------------------------------------------------

    static readonly Color Clear = new(0, 0, 0, 0);

    static Sprite Paint(string name, int w, int h, Vector2 pivot, Func<int, int, Color> pixel, bool repeat = false)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
            }
        return new Sprite(name, new Texture("stand-in " + name, w, h, px) { Repeat = repeat }, new RectI(0, 0, w, h), pivot, PixelsPerUnit);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// 48 × 8: the six floor looks, told apart by colour and marking.
    public static Sprite FloorStandIn(int type) => type switch
    {
        1 => Paint("spike floor", 48, 8, Centre, (x, y) => y < 3
            ? (Math.Abs(x % 4 - 1.5f) < (y + 0.5f) * 0.6f ? new Color(0.92f, 0.92f, 0.95f) : Clear)
            : new Color(0.55f, 0.2f, 0.22f)),
        2 => Paint("spring floor", 48, 8, Centre, (x, y) => y < 2 ? new Color(0.55f, 0.9f, 0.45f)
            : y < 6 ? ((x + y) % 4 < 2 ? new Color(0.85f, 0.85f, 0.4f) : Clear) : new Color(0.3f, 0.55f, 0.3f)),
        3 => Paint("cloud floor", 48, 8, Centre, (x, y) => y > 1 || (x % 8 is > 1 and < 7)
            ? new Color(0.95f, 0.96f, 1f, 0.8f) : Clear),
        4 or 5 => Paint(type == 4 ? "conveyor right" : "conveyor left", 48, 8, Centre, (x, y) =>
        {
            int along = type == 4 ? x : 47 - x;
            bool chevron = y is > 1 and < 6 && (along - Math.Abs(y - 3.5f) + 64) % 8 < 2;
            return chevron ? new Color(1f, 0.7f, 0.2f) : y is 0 or 7 ? new Color(0.2f, 0.2f, 0.24f) : new Color(0.38f, 0.38f, 0.44f);
        }),
        _ => Paint("normal floor", 48, 8, Centre, (x, y) => y < 2 ? new Color(0.72f, 0.78f, 0.88f)
            : (x % 12 == 0 ? new Color(0.36f, 0.4f, 0.5f) : new Color(0.5f, 0.56f, 0.68f))),
    };

    /// 8 × 160: five units of brick; the walls scroll it as the shaft rises.
    public static Sprite WallStandIn() => Paint("wall", 8, 160, Centre, (x, y) =>
    {
        bool mortar = y % 8 == 0 || (x + (y / 8 % 2) * 4) % 8 == 0;
        return mortar ? new Color(0.22f, 0.16f, 0.14f) : new Color(0.45f, 0.3f, 0.24f);
    }, repeat: true);

    /// Dark columns with faint joints; nothing varies from top to bottom but the joints, so the
    /// scrolling texture wraps without a seam.
    public static Sprite BackgroundStandIn() => Paint("background", 180, 160, Centre, (x, y) =>
    {
        bool column = x % 20 is 0 or 1;
        bool joint = y % 40 == 0 && !column;
        return column ? new Color(0.13f, 0.15f, 0.21f) : joint ? new Color(0.1f, 0.11f, 0.17f) : new Color(0.09f, 0.1f, 0.15f);
    }, repeat: true);

    /// 180 × 10, pivot at the top edge: a dark beam with teeth pointing down.
    public static Sprite TopTrapStandIn() => Paint("top trap", 180, 10, new Vector2(0.5f, 1), (x, y) => y < 3
        ? new Color(0.25f, 0.25f, 0.3f)
        : (Math.Abs(x % 6 - 2.5f) < (9.5f - y) * 0.4f ? new Color(0.85f, 0.85f, 0.9f) : Clear));

    /// 14 × 18, feet at the pivot: a round drop with eyes.
    public static Sprite PlayerStandIn() => Paint("player", 14, 18, new Vector2(0.5f, 0), (x, y) =>
    {
        float cx = x - 6.5f, cy = y - 10.5f;
        bool body = cx * cx + cy * cy * 0.8f < 44 || (y < 6 && Math.Abs(cx) < (y + 1) * 0.5f);
        if (!body) return Clear;
        if (y == 9 && (x == 4 || x == 9)) return new Color(0.1f, 0.1f, 0.15f);
        return y > 15 ? new Color(0.85f, 0.55f, 0.15f) : new Color(1f, 0.75f, 0.25f);
    });

    public static Sprite CoinStandIn() => Disc("coin", 8, new Color(1f, 0.85f, 0.2f), 1f);

    public static Sprite JoystickBaseStandIn() => Paint("joystick base", 40, 40, Centre, (x, y) =>
    {
        float d = MathF.Sqrt((x - 19.5f) * (x - 19.5f) + (y - 19.5f) * (y - 19.5f));
        return d < 20 && d > 16 ? new Color(1, 1, 1, 0.45f) : d <= 16 ? new Color(1, 1, 1, 0.12f) : Clear;
    });

    public static Sprite JoystickKnobStandIn() => Disc("joystick knob", 20, new Color(1, 1, 1, 0.6f), 1f);

    public static Sprite TouchHintStandIn(bool right) => Paint(right ? "touch right" : "touch left", 24, 24, Centre, (x, y) =>
    {
        int along = right ? x : 23 - x;
        return along > 4 && along < 20 && Math.Abs(y - 11.5f) < (20 - along) * 0.7f ? new Color(1, 1, 1, 0.28f) : Clear;
    });

    public static Sprite RevivalGlowStandIn() => Disc("revival glow", 24, new Color(1f, 1f, 0.7f, 0.5f), 0.8f);

    static Sprite Disc(string name, int size, Color c, float edge) => Paint(name, size, size, Centre, (x, y) =>
    {
        float r = size / 2f, dx = x + 0.5f - r, dy = y + 0.5f - r;
        float d = MathF.Sqrt(dx * dx + dy * dy) / r;
        return d <= 1 ? (d > edge ? c with { a = c.a * 0.5f } : c) : Clear;
    });
}
