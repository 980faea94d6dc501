namespace Dropling.Platform.Tweens;

/// The curves a tween can name. OutQuad is the game's default (see <see cref="Easing.Default"/>).
public enum Ease : byte
{
    Linear,
    InQuad,
    InQuart,
    OutQuart,
    OutSine,
    InOutBack,
    InOutBounce,
    OutQuad,
}

/// Easing curves map progress 0..1 onto 0..1; every curve gives exactly 0 at 0 and 1 at 1
/// (in-out-back overshoots in between). Progress outside 0..1 is clamped first.
public static class Easing
{
    /// The curve of every tween that names none. Out-quad starts fast and lands softly without
    /// overshooting, so colours, fills and volumes never leave their from..to range and an integer
    /// countdown never shows a number outside it; timers read no value, so the curve is free for them.
    public const Ease Default = Ease.OutQuad;

    static readonly string[] Names =
        ["linear", "in-quad", "in-quart", "out-quart", "out-sine", "in-out-back", "in-out-bounce", "out-quad"];

    // One cached delegate per curve, so asking for a curve by name never allocates.
    static readonly Func<float, float>[] Curves = BuildCurves();

    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // NaN counts as not started
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - Pow4(1f - t),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutBack => InOutBack(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t * (2f - t), // OutQuad
        };
    }

    /// The curve by its standard name ("linear", "in-quad", "in-quart", "out-quart", "out-sine",
    /// "in-out-back", "in-out-bounce", "out-quad").
    public static Func<float, float> Named(string name) => Curves[(int)Parse(name)];

    public static Ease Parse(string name) =>
        TryParse(name, out var ease)
            ? ease
            : throw new ArgumentException($"Unknown easing curve \"{name}\"; known: {string.Join(", ", Names)}", nameof(name));

    public static bool TryParse(string? name, out Ease ease)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                ease = (Ease)i;
                return true;
            }
        }
        ease = Default;
        return false;
    }

    public static string NameOf(Ease ease) => (uint)ease < (uint)Names.Length ? Names[(int)ease] : Names[(int)Default];

    static float Pow4(float x) => x * x * x * x;

    static float InOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c2 = c1 * 1.525f;
        if (t < 0.5f)
        {
            float x = 2f * t;
            return x * x * ((c2 + 1f) * x - c2) / 2f;
        }
        float y = 2f * t - 2f;
        return (y * y * ((c2 + 1f) * y + c2) + 2f) / 2f;
    }

    static float OutBounce(float x)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (x < 1f / d1) return n1 * x * x;
        if (x < 2f / d1) { x -= 1.5f / d1; return n1 * x * x + 0.75f; }
        if (x < 2.5f / d1) { x -= 2.25f / d1; return n1 * x * x + 0.9375f; }
        x -= 2.625f / d1;
        return n1 * x * x + 0.984375f;
    }

    static Func<float, float>[] BuildCurves()
    {
        var curves = new Func<float, float>[Names.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            var ease = (Ease)i;
            curves[i] = t => Evaluate(ease, t);
        }
        return curves;
    }
}
