using System.Globalization;
using System.Text;

namespace Dropling.Server.Web;

/// What a display name may be: NFKC-normalised, trimmed, 1 to 25 characters (code points), no
/// control, format (bidirectional marks, zero-width characters), separator-line, private-use or
/// unassigned characters. Letters of every script are welcome, but a name must show something:
/// at least one visible base character, no blank fillers, and only a few marks on each base
/// character (scripts that stack marks need at most about four).
public static class DisplayNames
{
    public const int MaxLength = 25;
    public const int MaxMarksPerBase = 4;

    /// Letters and symbols that draw nothing: Hangul fillers (the half-width one becomes U+3164
    /// under NFKC), the blank Braille pattern, Khmer inherent vowels.
    static bool IsBlank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x17B4 or 0x17B5;

    public static bool TryNormalise(string? raw, out string name, out string error)
    {
        name = "";
        if (raw is null) { error = "A display name is required."; return false; }
        string s;
        try
        {
            s = raw.Normalize(NormalizationForm.FormKC).Trim();
        }
        catch (ArgumentException)
        {
            error = "The display name is not valid Unicode text.";
            return false;
        }
        if (s.Length == 0) { error = "The display name is empty."; return false; }
        int count = 0, marks = 0;
        bool visible = false, hasBase = false;
        foreach (var rune in s.EnumerateRunes())
        {
            count++;
            var cat = Rune.GetUnicodeCategory(rune);
            if (IsBlank(rune.Value))
            {
                error = $"The display name contains a blank filler character (U+{rune.Value:X4}).";
                return false;
            }
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (!hasBase)
                {
                    error = "The display name starts with a combining mark that has no character to sit on.";
                    return false;
                }
                if (++marks > MaxMarksPerBase)
                {
                    error = $"The display name stacks more than {MaxMarksPerBase} marks on one character.";
                    return false;
                }
            }
            else
            {
                hasBase = true;
                marks = 0;
                if (cat is not (UnicodeCategory.SpaceSeparator)) visible = true;
            }
            string? why = cat switch
            {
                UnicodeCategory.Control => "a control character",
                UnicodeCategory.Format => "an invisible formatting character",
                UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => "a line break",
                UnicodeCategory.PrivateUse => "a private-use character",
                UnicodeCategory.Surrogate => "a broken character",
                UnicodeCategory.OtherNotAssigned => "an unassigned character",
                _ => null,
            };
            if (rune.Value == 0xFFFD) why = "a replacement character";
            if (why is not null)
            {
                error = $"The display name contains {why} (U+{rune.Value:X4}).";
                return false;
            }
        }
        if (!visible)
        {
            error = "The display name has no visible character.";
            return false;
        }
        if (count > MaxLength)
        {
            error = $"The display name has {count} characters; at most {MaxLength} are allowed.";
            return false;
        }
        name = s;
        error = "";
        return true;
    }
}
