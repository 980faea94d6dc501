using System.ComponentModel;
using System.Diagnostics;
using Dropling.Platform;

namespace Dropling.Desktop.Text;

/// One face of a font file: the file and, for a collection, the face's index in it.
public sealed record FontFaceRef(string Path, int Index, string Family);

/// Finds the face each language draws with; English's face is the Latin fallback of all.
public interface IFontLocator
{
    /// The face for a language, or null when the system has none.
    FontFaceRef? Find(TextLanguage language);
}

/// Asks fontconfig. The preferred family comes first; a face that fontconfig says covers the
/// language is the second choice. fc-match always answers with its best guess, so the answer is
/// checked against what was asked for.
public sealed class FontconfigLocator(ILogSink? log = null) : IFontLocator
{
    const string Format = "%{file}\\n%{index}\\n%{family}\\n%{lang}\\n";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    bool _unavailable;

    public FontFaceRef? Find(TextLanguage language)
    {
        var (family, style, lang) = language switch
        {
            TextLanguage.TraditionalChinese => ("Noto Sans CJK TC", "Regular", "zh-tw"),
            TextLanguage.SimplifiedChinese => ("Noto Sans CJK SC", "Regular", "zh-cn"),
            TextLanguage.Japanese => ("Noto Sans CJK JP", "Regular", "ja"),
            _ => ("DejaVu Sans", "Book", "en"),
        };
        var exact = Match(family + ":style=" + style);
        if (exact is not null && exact.Families.Contains(family, StringComparer.OrdinalIgnoreCase))
            return exact.Face;
        var byLang = Match("sans-serif:lang=" + lang);
        if (byLang is not null && byLang.Langs.Contains(lang, StringComparer.OrdinalIgnoreCase))
            return byLang.Face;
        return null;
    }

    sealed record Answer(FontFaceRef Face, string[] Families, string[] Langs);

    Answer? Match(string pattern)
    {
        if (_unavailable) return null;
        string output;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            // Fixed arguments, no shell: the pattern is one of ours.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(Format);
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) { Unavailable("fc-match did not start"); return null; }
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill();
                Unavailable("fc-match did not answer in time");
                return null;
            }
            output = stdout.GetAwaiter().GetResult();
            _ = stderr.GetAwaiter().GetResult();
            if (process.ExitCode != 0) return null;
        }
        catch (Win32Exception e)
        {
            Unavailable("fc-match is not available (" + e.Message + ")");
            return null;
        }
        return Parse(output);
    }

    void Unavailable(string why)
    {
        _unavailable = true;
        FontLog.Write(log, LogLevel.Info, "Fonts: " + why + "; looking no further through fontconfig");
    }

    static Answer? Parse(string output)
    {
        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0) return null;
        if (!int.TryParse(lines[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)) return null;
        var ext = Path.GetExtension(lines[0]).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) return null;
        var families = lines[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var langs = lines.Length > 3 ? lines[3].Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [];
        return new Answer(new FontFaceRef(lines[0], index, families.Length > 0 ? families[0] : Path.GetFileNameWithoutExtension(lines[0])), families, langs);
    }
}

/// A fixed table of faces, for tests and for a command-line override.
public sealed class FixedFontLocator(IReadOnlyDictionary<TextLanguage, FontFaceRef> faces) : IFontLocator
{
    public FontFaceRef? Find(TextLanguage language) => faces.TryGetValue(language, out var f) ? f : null;
}

static class FontLog
{
    public static void Write(ILogSink? sink, LogLevel level, string message)
    {
        if (sink is not null) { sink.Write(level, message); return; }
        switch (level)
        {
            case LogLevel.Warning: Log.Warning(message); break;
            case LogLevel.Error: Log.Error(message); break;
            default: Log.Info(message); break;
        }
    }
}
