using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Dropling.Tools.CountryNames;

/// Writes the country rows of the language table from the ICU data on this machine (the library
/// .NET itself uses on Linux), so the names are the ones CLDR gives and nobody types them.
///   dotnet run --project tools/CountryNames -- [path/to/LanguageJson.json]
/// Every row whose key is not a two-letter region code is kept as it is and in its order; the
/// region rows are replaced by fresh ones after them, sorted by code.
static class Program
{
    /// The table's columns and the ICU display locale each is written in.
    static readonly (string Column, string Locale)[] Columns =
    [
        ("tw", "zh_Hant_TW"),
        ("cn", "zh_Hans_CN"),
        ("en", "en"),
        ("jp", "ja"),
    ];

    static int Main(string[] args)
    {
        var path = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "src", "Game", "data", "GameTextAsset", "Language", "LanguageJson.json");
        Icu icu;
        try { icu = Icu.Open(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine("ICU not usable: " + e.Message + " (install libicu)");
            return 2;
        }

        var codes = icu.Countries();
        var rows = new JsonArray();
        if (File.Exists(path))
        {
            var old = JsonNode.Parse(File.ReadAllText(path)) as JsonArray ?? throw new InvalidDataException(path + " is not an array of rows");
            foreach (var row in old)
                if (row is JsonObject o && !IsRegionRow(o, codes, icu)) rows.Add(o.DeepClone());
        }
        int id = rows.Count;
        foreach (var code in codes)
        {
            var row = new JsonObject { ["ID"] = id++, ["DIC"] = code };
            foreach (var (column, locale) in Columns)
            {
                var name = icu.DisplayCountry("und_" + code, locale);
                if (name.Length == 0 || name == code) throw new InvalidDataException($"ICU has no {locale} name for {code}");
                row[column] = name;
            }
            rows.Add(row);
        }
        // IDs follow the row order, as a spreadsheet numbers them.
        for (int i = 0; i < rows.Count; i++) rows[i]!["ID"] = i;

        File.WriteAllText(path, Format(rows), new UTF8Encoding(false));
        Console.WriteLine($"{codes.Count} region rows from ICU {icu.Version}, {rows.Count} rows in all: {path}");
        return 0;
    }

    /// A region row: its key is one of ICU's codes and its English text is ICU's name for it. The
    /// interface row "NO" (the rank label) spells Norway's code but not its name, and is kept.
    static bool IsRegionRow(JsonObject row, List<string> codes, Icu icu)
    {
        var key = row["DIC"] is JsonValue k && k.TryGetValue(out string? s) ? s : "";
        if (key.Length != 2 || !codes.Contains(key)) return false;
        var en = row["en"] is JsonValue e && e.TryGetValue(out string? t) ? t : "";
        return en == icu.DisplayCountry("und_" + key, "en");
    }

    static string Format(JsonArray rows)
    {
        // One row a line: the table stays readable and a change shows as the lines it touches.
        var options = new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), WriteIndented = false };
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < rows.Count; i++)
        {
            sb.Append("  ").Append(rows[i]!.ToJsonString(options));
            sb.Append(i + 1 < rows.Count ? ",\n" : "\n");
        }
        return sb.Append("]\n").ToString();
    }

    static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dropling.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
