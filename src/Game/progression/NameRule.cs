using System.Globalization;
using System.Text;
using Dropling.Platform.UI;

namespace Dropling.Game.Progression;

/// What a player's name may be, in one place for every page that takes one.
///
/// Lengths count characters (code points) of the trimmed name. The first-run page's OK takes a
/// name from `FirstMinimum` characters; a name is confirmed (the end of an edit, the options'
/// rename) from `ConfirmMinimum`; no name is longer than `MaxLength`.
///
/// Characters: the game draws its text with plain fonts, left to right and one shape per
/// character, so a name holds only what shows as typed: Latin (with its accented letters),
/// Greek, Cyrillic, Chinese, Japanese and Korean script, digits, spaces and the common signs.
/// Emoji, characters beyond the basic plane, right-to-left and other shaped scripts (Hebrew,
/// Arabic, Devanagari, Thai…), combining marks and invisible characters are refused with a
/// message, never dropped silently.
public static class NameRule
{
    public const int FirstMinimum = 3, ConfirmMinimum = 2, MaxLength = 25;

    // The few symbols outside the ranges below that names often carry and the fonts draw.
    const string Symbols = "★☆♪♫♬♩♥♡♠♣♦♢♤♧";

    public static bool Allows(Rune r)
    {
        int c = r.Value;
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                return false;
            case UnicodeCategory.SpaceSeparator:
                return c is 0x20 or 0x3000;
        }
        return c is >= 0x21 and <= 0x7E            // ASCII
            or >= 0xA1 and <= 0x2FF                 // Latin-1, Latin Extended-A and -B, IPA, modifier letters
            or >= 0x370 and <= 0x3FF                // Greek
            or >= 0x400 and <= 0x52F                // Cyrillic
            or >= 0x1E00 and <= 0x1FFF              // Latin Extended Additional, Greek Extended
            or >= 0x2010 and <= 0x205E              // dashes, quotes, dots (the invisible ones are Format)
            or >= 0x20A0 and <= 0x20C0              // currency signs
            or >= 0x2100 and <= 0x218F              // letter-like signs, number forms
            or >= 0x2460 and <= 0x24FF              // circled numbers and letters
            or >= 0x25A0 and <= 0x25FF              // geometric shapes
            or >= 0x3001 and <= 0x303F              // CJK signs and punctuation
            or >= 0x3041 and <= 0x30FF              // kana
            or >= 0x3105 and <= 0x312F              // bopomofo
            or >= 0x3131 and <= 0x318E              // Hangul letters that stand alone
            or >= 0x31F0 and <= 0x31FF              // small katakana
            or >= 0x3200 and <= 0x33FF              // enclosed and squared CJK
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF // ideographs
            or >= 0xAC00 and <= 0xD7A3              // Hangul syllables
            or >= 0xFE30 and <= 0xFE4F              // CJK compatibility forms
            or >= 0xFF01 and <= 0xFF9F or >= 0xFFA1 and <= 0xFFDC or >= 0xFFE0 and <= 0xFFEE // full- and half-width forms
            || (c <= 0xFFFF && Symbols.Contains((char)c, StringComparison.Ordinal));
    }

    /// The first character of `name` the rule refuses, or null when every one is allowed.
    public static Rune? FirstRefused(string name)
    {
        foreach (var r in name.EnumerateRunes())
            if (!Allows(r)) return r;
        return null;
    }

    public static int Length(string name) => InputField.CodePoints(name.Trim());

    /// Sets a name field to the rule: its length, its characters, and text that goes in whole.
    public static void Apply(InputField field)
    {
        field.characterLimit = MaxLength;
        field.characterFilter = Allows;
        field.wholeOrNothing = true;
    }
}
