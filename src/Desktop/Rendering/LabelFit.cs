using System.Numerics;
using System.Text;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Desktop.Rendering;

/// Where a label's text goes in its box: the lines and the whole pixel size they are drawn at.
/// The size is the label's own times the player's text scale; where the text would not fit the
/// box (wrapped, where the label wraps), it shrinks a step at a time, never below MinShare of the
/// label's own size. A text that does not fit even then is reported, not cut. A caption that is
/// one line at its own size stays one line at a larger one: it grows only as far as that allows,
/// rather than break a word or leave a lone character on a line of its own.
public static class LabelFit
{
    public const float LineSpacing = 1.25f, Step = 0.92f, MinShare = 0.6f;
    /// Rounding room: measured advances are fractional.
    const float Slack = 0.5f;

    public readonly record struct Result(float PixelSize, IReadOnlyList<string> Lines, bool Fits);

    /// A one-line label with a smallest size of its own (names, which any player may make long)
    /// shrinks down to that size and is then cut with "…"; every other label fits as below.
    public static Result Fit(ITextRenderer text, string s, bool wrap, Vector2 box, float ownPx, float minPx, float scale, string language)
    {
        if (wrap || minPx <= 0) return Fit(text, s, wrap, box, ownPx, scale, language);
        float px = MathF.Max(1, MathF.Round(ownPx * scale));
        var (size, line) = TextFit.Line(s, px, minPx, box.X, (t, p) => text.Measure(t, p, language));
        return new Result(size, [line], true);
    }

    public static Result Fit(ITextRenderer text, string s, bool wrap, Vector2 box, float ownPx, float scale, string language)
    {
        float px = MathF.Max(1, MathF.Round(ownPx * scale)), floor = ownPx * MinShare;
        if (wrap && scale > 1 && s.IndexOf('\n', StringComparison.Ordinal) < 0)
        {
            var own = Fit(text, s, wrap, box, ownPx, 1, language);
            if (own.Fits && own.Lines.Count == 1)
            {
                float best = own.PixelSize;
                for (float p = best + 1; p <= px; p++)
                {
                    if (text.Measure(s, p, language) > box.X + Slack || InkHeight(1, p) > box.Y + Slack) break;
                    best = p;
                }
                return new Result(best, [s], true);
            }
        }
        float tooLarge = 0;
        while (true)
        {
            var (lines, fits) = Try(text, s, wrap, box, px, language);
            float next = MathF.Floor(px * Step);
            if (fits)
            {
                // The steps may have jumped over sizes that fit: take the largest of them.
                for (float p = tooLarge - 1; p > px; p--)
                {
                    var (l2, f2) = Try(text, s, wrap, box, p, language);
                    if (f2) return new Result(p, l2, true);
                }
                return new Result(px, lines, true);
            }
            if (next < floor || next < 1) return new Result(px, lines, false);
            tooLarge = px;
            px = next;
        }
    }

    static (IReadOnlyList<string> Lines, bool Fits) Try(ITextRenderer text, string s, bool wrap, Vector2 box, float px, string language)
    {
        IReadOnlyList<string> lines = wrap ? text.Wrap(s, box.X, px, language) : [s];
        bool fits = Fits(text, lines, box, px, language);
        // A lone last character: break a little earlier so its neighbour keeps it company.
        for (int k = 1; wrap && !fits && k <= 2 && lines.Count > 1 && IsLone(lines[^1]); k++)
        {
            var earlier = text.Wrap(s, box.X - k * px, px, language);
            if (Fits(text, earlier, box, px, language)) return (earlier, true);
        }
        return (lines, fits);
    }

    /// The label as the renderer lays it out: its canvas box, its own size times its scale, in its
    /// language's face, at the player's text scale.
    public static Result Fit(ITextRenderer text, Label l, Engine engine)
    {
        var (_, box) = l.CanvasRect;
        return Fit(text, l.text, l.wrap, box, OwnPixelSize(l), l.minFontSize * l.gameObject.LossyScale.Y, engine.UI.TextScale, LanguageOf(l, engine));
    }

    public static float OwnPixelSize(Label l) => l.fontSize * l.gameObject.LossyScale.Y;

    public static string LanguageOf(Label l, Engine engine) => l.language.Length > 0 ? l.language : engine.TextLanguage;

    static bool IsLone(string line)
    {
        int letters = 0;
        foreach (var r in line.EnumerateRunes())
            if (!Rune.IsWhiteSpace(r) && !Rune.IsPunctuation(r) && ++letters > 1) return false;
        return true;
    }

    /// From the top of the first line's glyphs to the bottom of the last's.
    public static float InkHeight(int lines, float px) => lines <= 0 ? 0 : (lines - 1) * px * LineSpacing + px;

    static bool Fits(ITextRenderer text, IReadOnlyList<string> lines, Vector2 box, float px, string language)
    {
        if (InkHeight(lines.Count, px) > box.Y + Slack) return false;
        for (int i = 0; i < lines.Count; i++)
        {
            if (text.Measure(lines[i], px, language) > box.X + Slack) return false;
            // A character left alone on a line of its own ("受け取り済" over "み") reads badly:
            // a smaller size that keeps it with its word is better.
            if (i > 0 && IsLone(lines[i])) return false;
        }
        return true;
    }
}
