using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Framework;

/// The player's "TextSize": 0 the layouts' own sizes, 1 and 2 larger. Labels that would not fit
/// their boxes at the larger sizes shrink back as far as they must (the renderer's fit).
public static class TextSize
{
    public const string PreferenceKey = "TextSize";
    public static readonly float[] Scales = [1f, 1.15f, 1.3f];

    public static int Stored(Engine engine) => Math.Clamp(engine.Preferences.GetInt(PreferenceKey, 0), 0, Scales.Length - 1);

    /// Puts the stored size into effect; the start and the options call it.
    public static void Apply(Engine engine) => engine.UI.TextScale = Scales[Stored(engine)];

    /// How wide a one-line label's text shows at the player's text size: no wider than its box,
    /// where the renderer shrinks it to fit. For pictures placed beside a centred line.
    public static float ShownWidth(Engine engine, Label l) =>
        MathF.Min(l.size.X, engine.Fonts.MeasureWidth(l.text, l.fontSize * engine.UI.TextScale, l.language.Length > 0 ? l.language : engine.TextLanguage));
}
