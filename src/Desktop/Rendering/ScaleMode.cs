namespace Dropling.Desktop.Rendering;

/// How the 720 × 1280 canvas is fitted to the window.
public enum ScaleMode
{
    /// Fills the letterbox; pictures keep square art pixels with one soft pixel at their edges,
    /// as if scaled up by a whole factor and then smoothly to the window.
    Sharp,
    /// Only whole window pixels per art pixel: a slightly smaller picture with wider bars.
    Integer,
    /// Fills the letterbox with plain smooth filtering.
    Smooth,
}

public static class ScaleModes
{
    /// The preference the choice is kept under, so it holds from one start to the next, as a
    /// number: 0 sharp, 1 integer, 2 smooth (the order of ScaleMode), as the options page writes it.
    /// Earlier builds kept a --scale choice as its name; such a value is still read, and rewritten
    /// as the number.
    public const string PreferenceKey = Dropling.Game.Screens.OptionPage.ScaleKey;
    public const ScaleMode Default = ScaleMode.Sharp;

    public static string Name(ScaleMode mode) => mode switch
    {
        ScaleMode.Integer => "integer",
        ScaleMode.Smooth => "smooth",
        _ => "sharp",
    };

    public static int Number(ScaleMode mode) => (int)mode;

    public static bool TryNumber(int number, out ScaleMode mode)
    {
        mode = number is >= 0 and <= 2 ? (ScaleMode)number : Default;
        return number is >= 0 and <= 2;
    }

    public static bool TryParse(string? text, out ScaleMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "sharp": mode = ScaleMode.Sharp; return true;
            case "integer": mode = ScaleMode.Integer; return true;
            case "smooth": mode = ScaleMode.Smooth; return true;
            default: mode = Default; return false;
        }
    }

    /// The stored mode, when the key holds a number the game knows; a key of another type reads as
    /// no number at all.
    public static bool TryStored(Dropling.Platform.IPreferences prefs, out ScaleMode mode) =>
        TryNumber(prefs.GetInt(PreferenceKey, int.MinValue), out mode);

    /// The mode for this start: the command line's choice is stored and wins; otherwise the stored
    /// one; an unreadable stored value falls back to the default, with a line in the log.
    public static ScaleMode Resolve(ScaleMode? fromCommandLine, Dropling.Platform.IPreferences prefs)
    {
        if (fromCommandLine is ScaleMode chosen)
        {
            prefs.SetInt(PreferenceKey, Number(chosen));
            return chosen;
        }
        if (!prefs.HasKey(PreferenceKey)) return Default;
        if (TryStored(prefs, out var mode)) return mode;
        var name = prefs.GetString(PreferenceKey, "");
        if (TryParse(name, out mode))
        {
            prefs.SetInt(PreferenceKey, Number(mode));
            return mode;
        }
        int number = prefs.GetInt(PreferenceKey, int.MinValue);
        var shown = number != int.MinValue ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + name + "\"";
        Dropling.Platform.Log.Warning("unknown scale mode " + shown + " in the preferences; using " + Name(Default));
        return Default;
    }
}
