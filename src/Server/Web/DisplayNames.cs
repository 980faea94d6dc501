using System.Globalization;
using System.Text;

namespace Dropling.Server.Web;

/// What a display name may be: NFKC-normalised, trimmed, 1 to 25 characters (code points), no
/// control, format (bidirectional marks, zero-width characters), separator-line, private-use or
/// unassigned characters. Letters of every script are welcome.
public static class DisplayNames
{
    public const int MaxLength = 25;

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
        int count = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            count++;
            var cat = Rune.GetUnicodeCategory(rune);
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
