using System.Numerics;
using Raylib_cs;

namespace Dropling.Desktop.Rendering;

/// Draws and measures text in canvas pixels. Language keys: "tw", "cn", "en", "jp".
public interface ITextRenderer
{
    void Draw(string text, Vector2 topLeft, float pixelSize, Color tint, string language);
    float Measure(string text, float pixelSize, string language);
    /// Breaks text into lines no wider than maxWidth: between words, and between any CJK characters.
    IReadOnlyList<string> Wrap(string text, float maxWidth, float pixelSize, string language);
}

/// raylib's built-in font: ASCII only, used when no font could be loaded.
public sealed class DefaultTextRenderer : ITextRenderer
{
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color tint, string language) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, pixelSize, pixelSize / 10, tint);

    public float Measure(string text, float pixelSize, string language) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, pixelSize, pixelSize / 10).X;

    public IReadOnlyList<string> Wrap(string text, float maxWidth, float pixelSize, string language) =>
        TextWrap.Wrap(text, maxWidth, s => Measure(s, pixelSize, language));
}

public static class TextWrap
{
    static bool IsCjk(char c) => c >= 0x2E80;

    public static IReadOnlyList<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            int i = 0;
            while (i < paragraph.Length)
            {
                // A token is one CJK character or a run of non-space Latin, with its trailing spaces.
                int j = i;
                if (IsCjk(paragraph[j])) j++;
                else
                {
                    while (j < paragraph.Length && paragraph[j] != ' ' && !IsCjk(paragraph[j])) j++;
                    while (j < paragraph.Length && paragraph[j] == ' ') j++;
                }
                if (j == i) j++;
                var token = paragraph[i..j];
                var candidate = line + token;
                if (line.Length > 0 && measure(candidate.TrimEnd()) > maxWidth)
                {
                    lines.Add(line.TrimEnd());
                    line = token.TrimStart();
                }
                else line = candidate;
                i = j;
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }
}
