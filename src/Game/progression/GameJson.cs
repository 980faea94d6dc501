using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Dropling.Game.Progression;

/// The JSON rules of the tables and the profile: keys matched without regard to case, unknown
/// keys ignored, integer fields also read from strings holding a decimal integer.
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 16,
        // Names in every script stay readable in the stored text; HTML-significant characters
        // are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Converters = { new LenientStringConverter() },
    };
}

/// A spreadsheet service writes a cell that looks like a number as a number ("ID": 1, an English
/// cell "100"); a text field takes it as the text it was typed as, so one such cell does not
/// refuse the whole table. true/false read as "true"/"false" for the same reason.
public sealed class LenientStringConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => throw new JsonException("expected text, found " + reader.TokenType),
    };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// How much a table must hold to be used. A table that breaks them is refused whole.
public sealed class TableRules
{
    public static readonly TableRules Any = new();

    /// Keys every row must carry (matched without regard to case).
    public string[] RequiredKeys { get; init; } = [];
    /// A table with no row is unusable (the store needs a tier, the profile a first character).
    public bool NeedsRows { get; init; }
    /// Rows are looked up by ID as a row index, so ID must equal the row's position.
    public bool IdIsPosition { get; init; }
}

public static class TableJson
{
    /// Rows of a table, or null with the reason when the text is not a usable table.
    public static List<T>? Parse<T>(string json, TableRules rules, out string reason)
    {
        reason = "";
        try
        {
            using (var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = GameJson.Options.MaxDepth }))
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Array)
                {
                    reason = "not an array of rows: " + root.ValueKind;
                    return null;
                }
                int i = 0;
                foreach (var row in root.EnumerateArray())
                {
                    if (row.ValueKind != JsonValueKind.Object)
                    {
                        reason = "row " + i + " is not an object";
                        return null;
                    }
                    foreach (var key in rules.RequiredKeys)
                        if (!HasKey(row, key))
                        {
                            reason = "row " + i + " has no " + key;
                            return null;
                        }
                    i++;
                }
                if (i == 0 && rules.NeedsRows)
                {
                    reason = "no rows";
                    return null;
                }
            }
            var rows = JsonSerializer.Deserialize<List<T>>(json, GameJson.Options);
            if (rows is null)
            {
                reason = "no rows";
                return null;
            }
            for (int i = 0; i < rows.Count; i++)
            {
                if (rows[i] is null)
                {
                    reason = "row " + i + " is null";
                    return null;
                }
                BlankNullTexts(rows[i]!);
            }
            if (rules.IdIsPosition)
                for (int i = 0; i < rows.Count; i++)
                    if (IdOf(rows[i]!) != i)
                    {
                        reason = "row " + i + " has ID " + IdOf(rows[i]!);
                        return null;
                    }
            return rows;
        }
        catch (JsonException e)
        {
            reason = "not usable JSON: " + e.Message;
            return null;
        }
        catch (ArgumentException e)
        {
            // Text with an unpaired surrogate cannot be read as JSON at all.
            reason = "not usable JSON: " + e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A key or text escaping half of a surrogate pair ("\ud800") cannot be made a string.
            reason = "not usable JSON: " + e.Message;
            return null;
        }
    }

    // A cell written as null (or a key given twice, the second time null) reads as empty text, so
    // no screen meets a null.
    static void BlankNullTexts<T>(T row)
    {
        foreach (var f in TextFields<T>.All)
            if (f.GetValue(row) is null) f.SetValue(row, "");
    }

    static class TextFields<T>
    {
        public static readonly System.Reflection.FieldInfo[] All = Array.FindAll(
            typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance), f => f.FieldType == typeof(string));
    }

    static bool HasKey(JsonElement row, string key)
    {
        foreach (var p in row.EnumerateObject())
            if (string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind != JsonValueKind.Null)
                return true;
        return false;
    }

    static int IdOf(object row) => row switch
    {
        SkinRef s => s.ID,
        AchievementRef a => a.ID,
        StoreData d => d.ID,
        _ => -1,
    };
}
