namespace Dropling.Platform.Input;

public enum InputDevice { Keyboard, Gamepad }

/// How a pad marks its face buttons: letters (A at the bottom, B at the right), or the shapes of
/// the other common layout (a cross at the bottom, a circle at the right).
public enum PadLayout { Letters, Shapes }

/// The caption a key or button is drawn with: what is printed on it. Cached, so a prompt that
/// redraws allocates nothing for its glyphs.
public static class InputLabels
{
    static readonly string[] KeyTexts = BuildKeyTexts();
    // Engines on several threads (tests, the bench) share the cache.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<KeyChord, string> ChordTexts = new();

    // The d-pad's arrows are solid, the keyboard's thin: one look tells them apart.
    static readonly string[] Letters = ["A", "B", "X", "Y", "▲", "▼", "◀", "▶", "Start", "Back", "LB", "RB"];
    static readonly string[] Shapes = ["×", "○", "□", "△", "▲", "▼", "◀", "▶", "Options", "Share", "L1", "R1"];

    // Words a pad of the shapes layout reports in its name: the vendor's, the drivers' and the
    // mapping database's names for it. ("Wireless Controller" alone is no sign: other pads say it too.)
    static readonly string[] ShapeNames = ["playstation", "dualshock", "dualsense", "ps3", "ps4", "ps5", "sony"];

    /// Letters unless the name says otherwise: the most common pads, and what an unnamed pad gets.
    public static PadLayout LayoutOf(string padName)
    {
        foreach (var word in ShapeNames)
            if (padName.Contains(word, StringComparison.OrdinalIgnoreCase)) return PadLayout.Shapes;
        return PadLayout.Letters;
    }

    static string[] BuildKeyTexts()
    {
        var t = new string[Enum.GetValues<Key>().Length];
        for (int i = 0; i < t.Length; i++)
        {
            var k = (Key)i;
            t[i] = k switch
            {
                Key.None => "",
                Key.Escape => "Esc",
                Key.Left => "←", Key.Right => "→", Key.Up => "↑", Key.Down => "↓",
                Key.Delete => "Del", Key.Backspace => "Backspace", Key.Insert => "Ins",
                Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.KpEnter => "Enter",
                Key.RightShift => "R Shift",
                >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
                Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
                Key.Semicolon => ";", Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]",
                Key.Backslash => "\\", Key.Grave => "`",
                _ => k.ToString(),
            };
        }
        return t;
    }

    public static string Of(Key k) => (uint)k < (uint)KeyTexts.Length ? KeyTexts[(int)k] : "";

    public static string Of(KeyChord c)
    {
        if (c.Modifier == Key.None) return Of(c.Key);
        return ChordTexts.GetOrAdd(c, static c => Of(c.Modifier) + "+" + Of(c.Key));
    }

    public static string Of(PadButton b, PadLayout layout) => (layout == PadLayout.Shapes ? Shapes : Letters)[(int)b];
}
