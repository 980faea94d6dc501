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
/// checked against what was asked for. All languages are asked at once, on the first question,
/// so the processes run side by side.
public sealed class FontconfigLocator(ILogSink? log = null) : IFontLocator
{
    const string Format = "%{file}\\n%{index}\\n%{family}\\n%{lang}\\n";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    static readonly TextLanguage[] Languages = Enum.GetValues<TextLanguage>();

    Dictionary<TextLanguage, FontFaceRef?>? _found;
    bool _unavailable;

    public FontFaceRef? Find(TextLanguage language)
    {
        _found ??= FindAll();
        return _found.GetValueOrDefault(language);
    }

    static (string Family, string Style, string Lang) Wanted(TextLanguage language) => language switch
    {
        TextLanguage.TraditionalChinese => ("Noto Sans CJK TC", "Regular", "zh-tw"),
        TextLanguage.SimplifiedChinese => ("Noto Sans CJK SC", "Regular", "zh-cn"),
        TextLanguage.Japanese => ("Noto Sans CJK JP", "Regular", "ja"),
        _ => ("DejaVu Sans", "Book", "en"),
    };

    Dictionary<TextLanguage, FontFaceRef?> FindAll()
    {
        var found = new Dictionary<TextLanguage, FontFaceRef?>();
        var exact = new Pending?[Languages.Length];
        for (int i = 0; i < Languages.Length; i++)
        {
            var (family, style, _) = Wanted(Languages[i]);
            exact[i] = Start(family + ":style=" + style);
        }
        var byLang = new Pending?[Languages.Length];
        for (int i = 0; i < Languages.Length; i++)
        {
            var (family, _, lang) = Wanted(Languages[i]);
            var answer = Finish(exact[i]);
            if (answer is not null && answer.Families.Contains(family, StringComparer.OrdinalIgnoreCase))
                found[Languages[i]] = answer.Face;
            else
                byLang[i] = Start("sans-serif:lang=" + lang);
        }
        for (int i = 0; i < Languages.Length; i++)
        {
            if (found.ContainsKey(Languages[i])) continue;
            var answer = Finish(byLang[i]);
            var lang = Wanted(Languages[i]).Lang;
            found[Languages[i]] = answer is not null && answer.Langs.Contains(lang, StringComparer.OrdinalIgnoreCase) ? answer.Face : null;
        }
        return found;
    }

    sealed record Answer(FontFaceRef Face, string[] Families, string[] Langs);

    sealed record Pending(Process Process, Task<string> Output, Task<string> Errors);

    Pending? Start(string pattern)
    {
        if (_unavailable) return null;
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
            var process = Process.Start(start);
            if (process is null) { Unavailable("fc-match did not start"); return null; }
            return new Pending(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        }
        catch (Win32Exception e)
        {
            Unavailable("fc-match is not available (" + e.Message + ")");
            return null;
        }
    }

    Answer? Finish(Pending? pending)
    {
        if (pending is null) return null;
        using var process = pending.Process;
        if (!process.WaitForExit(Timeout))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            Unavailable("fc-match did not answer in time");
            return null;
        }
        var output = pending.Output.GetAwaiter().GetResult();
        _ = pending.Errors.GetAwaiter().GetResult();
        return process.ExitCode == 0 ? Parse(output) : null;
    }

    void Unavailable(string why)
    {
        if (_unavailable) return;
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
