using System.Text;

namespace Dropling.Desktop.Text;

/// Greedy line breaking: a line takes characters until the next would overflow, then breaks at
/// the last place a break is allowed (or cuts a word that fills the line alone).
static class LineBreaker
{
    // Kept off the start of a line: closing punctuation, small kana, the prolonged sound mark.
    const string NoBreakBefore = "、。，．：；？！）」』】〕〉》〙〗〟’”｝］｠｡｣､ヽヾーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖ々〻‐゠–—〜～・…,.:;!?)]}%";
    // Kept off the end of a line: opening brackets.
    const string NoBreakAfter = "（「『【〔〈《〘〖〝‘“｛［｟｢([{";

    struct Item
    {
        public int Start, End, Codepoint;
        public float Advance;
        public bool Space;
    }

    public static string Wrap(string text, float maxWidth, FontSystem fonts, float pixelSize, TextLanguage lang)
    {
        var output = new StringBuilder(text.Length + 8);
        var items = new List<Item>();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (start > 0) output.Append('\n');
            items.Clear();
            for (int i = start; i < end;)
            {
                int at = i;
                int cp = TextRunes.Next(text, ref i);
                items.Add(new Item
                {
                    Start = at,
                    End = i,
                    Codepoint = cp,
                    Advance = fonts.StoredAdvance(cp, lang) * pixelSize,
                    Space = Rune.IsWhiteSpace(new Rune(cp)),
                });
            }
            WrapParagraph(text, items, maxWidth, output);
            start = end + 1;
        }
        return output.ToString();
    }

    static void WrapParagraph(string text, List<Item> items, float maxWidth, StringBuilder output)
    {
        int lineStart = 0;
        bool first = true;
        while (lineStart < items.Count)
        {
            float width = 0;
            int lastBreak = -1, i = lineStart;
            for (; i < items.Count; i++)
            {
                if (i > lineStart && CanBreakBefore(items[i - 1], items[i])) lastBreak = i;
                // Spaces may hang past the edge; they are dropped at the break.
                if (!items[i].Space && i > lineStart && width + items[i].Advance > maxWidth) break;
                width += items[i].Advance;
            }
            int breakAt = i == items.Count ? i : lastBreak > lineStart ? lastBreak : ForcedCut(items, lineStart, i);
            int lineEnd = breakAt;
            while (lineEnd > lineStart && items[lineEnd - 1].Space && breakAt < items.Count) lineEnd--;
            if (!first) output.Append('\n');
            first = false;
            if (lineEnd > lineStart) output.Append(text, items[lineStart].Start, items[lineEnd - 1].End - items[lineStart].Start);
            lineStart = breakAt;
            while (lineStart < items.Count && items[lineStart].Space) lineStart++;
        }
    }

    /// A word longer than the line is cut where it overflows, but not just before a mark that
    /// may not start a line (a small kana, the prolonged sound mark): the cut moves back.
    static int ForcedCut(List<Item> items, int lineStart, int overflow)
    {
        int cut = overflow;
        while (cut > lineStart + 1 && IsIn(NoBreakBefore, items[cut].Codepoint)) cut--;
        return cut;
    }

    static bool CanBreakBefore(in Item previous, in Item current)
    {
        if (current.Space) return false;
        if (IsIn(NoBreakBefore, current.Codepoint) || IsIn(NoBreakAfter, previous.Codepoint)) return false;
        if (previous.Space) return true;
        // Japanese hangs its kana endings and particles on the word before them ("受け取り" /
        // "済み", never "受け取り済" / "み"), so a line starts at a kanji or a katakana word.
        if (IsHiragana(current.Codepoint) && IsJapaneseLetter(previous.Codepoint)) return false;
        if (IsKatakana(current.Codepoint) && IsKatakana(previous.Codepoint)) return false;
        return IsCjk(previous.Codepoint) || IsCjk(current.Codepoint);
    }

    static bool IsHiragana(int cp) => cp is >= 0x3041 and <= 0x309F;

    // A katakana word, the prolonged sound mark included; the middle dot between words is not.
    static bool IsKatakana(int cp) => cp is >= 0x30A1 and <= 0x30FA or >= 0x30FC and <= 0x30FF;

    static bool IsJapaneseLetter(int cp) =>
        IsHiragana(cp)
        || cp is >= 0x30A0 and <= 0x30FF                         // katakana and the prolonged sound mark
        || cp is >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3FFFF
        || cp is 0x3005 or 0x303B;                               // the iteration marks

    static bool IsIn(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp, StringComparison.Ordinal);

    /// Scripts written without spaces, where a line may break between any two characters.
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, bopomofo, ideographs
        or >= 0xAC00 and <= 0xD7AF        // hangul syllables
        or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
        or >= 0xFE30 and <= 0xFE4F        // compatibility forms
        or >= 0xFF00 and <= 0xFFEF        // full- and half-width forms
        or >= 0x20000 and <= 0x3FFFF;     // extension ideographs
}
