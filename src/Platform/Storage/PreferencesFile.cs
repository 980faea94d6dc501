using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dropling.Platform.Storage;

enum PreferenceKind : byte { Int, Float, String }

/// A string value is held either as a string or, when it was set as UTF-8, as those bytes (the
/// string is then made on the first read).
readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String, Utf8Text? Utf8 = null)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0, value);
    public static PreferenceValue Of(Utf8Text value) => new(PreferenceKind.String, 0, 0, null, value);

    public string Text => Utf8?.Text ?? String ?? "";
}

/// A text kept as UTF-8 in a buffer that is reused when the text changes.
sealed class Utf8Text
{
    byte[] _bytes = [];
    int _length;
    string? _text;

    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, _length);

    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Span);

    /// False when the text is already these bytes.
    public bool Set(ReadOnlySpan<byte> utf8)
    {
        if (Span.SequenceEqual(utf8)) return false;
        if (_bytes.Length < utf8.Length) _bytes = new byte[Math.Max(utf8.Length, _bytes.Length * 2)];
        utf8.CopyTo(_bytes);
        _length = utf8.Length;
        _text = null;
        return true;
    }
}

/// The preferences file's JSON form; each value carries its type:
/// { "format": 1, "values": { "Control_Mode": { "int": 1 }, "SE_Value": { "float": 0.8 }, "PlayerData": { "string": "…" } } }
/// Floats are written as the shortest text that reads back to the same bits; NaN and the
/// infinities, which JSON numbers cannot hold, as the strings "NaN", "Infinity" and "-Infinity".
static class PreferencesFile
{
    const int Format = 1;
    // Saves are padded with trailing white space to a multiple of this, so that most saves keep the
    // file's length and the durable rewrite stays a pure data flush.
    public const int PadTo = 4096;

    static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // Keeps names and texts in other scripts readable in the file; nothing here is ever put into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Encode(Dictionary<string, PreferenceValue> values, bool pad)
    {
        var buffer = new ArrayBufferWriter<byte>(PadTo);
        using var w = NewWriter(buffer);
        EncodeInto(values, buffer, w, pad);
        return buffer.WrittenSpan.ToArray();
    }

    public static Utf8JsonWriter NewWriter(ArrayBufferWriter<byte> buffer) => new(buffer, s_writerOptions);

    /// The file's bytes into <paramref name="buffer"/>, through a writer made for it by NewWriter:
    /// both are reused from save to save, so a save allocates nothing.
    public static void EncodeInto(Dictionary<string, PreferenceValue> values, ArrayBufferWriter<byte> buffer, Utf8JsonWriter w, bool pad)
    {
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("values");
            foreach (var (key, v) in values)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteNumber("int", v.Int); break;
                    case PreferenceKind.Float:
                        if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                        else w.WriteString("float", float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        if (v.Utf8 is { } utf8) w.WriteString("string"u8, utf8.Span);
                        else w.WriteString("string"u8, v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.Flush();
        int length = buffer.WrittenCount + 1;
        if (pad) length = (length + PadTo - 1) / PadTo * PadTo;
        var tail = buffer.GetSpan(length - buffer.WrittenCount)[..(length - buffer.WrittenCount)];
        tail[..^1].Fill((byte)' ');
        tail[^1] = (byte)'\n';
        buffer.Advance(tail.Length);
    }

    /// Null for anything that is not a complete file of ours: a truncated or garbled file must not be
    /// half-read, so one bad entry rejects the whole copy and the backup is tried instead.
    public static Dictionary<string, PreferenceValue>? Decode(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int f) || f != Format) return null;
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in list.EnumerateObject())
            {
                var value = DecodeValue(entry.Value);
                if (value is null) return null;
                values[entry.Name] = value.Value;
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // Escapes that do not make valid text (a lone surrogate escape) end up here.
            return null;
        }
    }

    static PreferenceValue? DecodeValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        PreferenceValue? value = null;
        foreach (var p in e.EnumerateObject())
        {
            if (value is not null) return null;
            value = p.Name switch
            {
                "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) => PreferenceValue.Of(i),
                "float" => DecodeFloat(p.Value),
                "string" when p.Value.ValueKind == JsonValueKind.String => PreferenceValue.Of(p.Value.GetString()!),
                _ => null,
            };
            if (value is null) return null;
        }
        return value;
    }

    static PreferenceValue? DecodeFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetSingle(out float f) && float.IsFinite(f) ? PreferenceValue.Of(f) : null;
        return e.ValueKind == JsonValueKind.String ? e.GetString() switch
        {
            "NaN" => PreferenceValue.Of(float.NaN),
            "Infinity" => PreferenceValue.Of(float.PositiveInfinity),
            "-Infinity" => PreferenceValue.Of(float.NegativeInfinity),
            _ => null,
        } : null;
    }
}
