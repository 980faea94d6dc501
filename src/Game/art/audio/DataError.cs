/*
 * Reads settings out of parsed JSON objects and checks them, and defines the exception by which
 * unusable sound data is reported. A caller wraps an element in JsonFields, fetches its settings
 * by key and calls RejectUnknown last. Each fetch records its key in a shared set, so any property
 * left over was never understood. Failures are thrown as DataError with the object's place in
 * front, and AudioLibrary.LoadNow logs that message and returns null.
 */
using System.Globalization;
using System.Text.Json;

namespace Dropling.Game.Art.Audio;

/// A sound or score file that cannot be used; the message says where and why.
sealed class DataError(string message) : Exception(message);

/// Reads one JSON object, checks ranges and rejects settings it does not know, so a typo in a
/// sound file is reported instead of silently falling back to a default.
sealed class JsonFields
{
    readonly JsonElement _obj;
    readonly string _where;
    readonly HashSet<string> _read = [];

    public JsonFields(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new DataError(where + ": expected an object");
        _obj = element;
        _where = where;
    }

    public string Where => _where;

    /// <summary>
    /// Does not record the key, so a setting that is only tested here is still refused by
    /// RejectUnknown.
    /// </summary>
    public bool Has(string key) => _obj.TryGetProperty(key, out _);

    public double Number(string key, double fallback, double min, double max) =>
        OptionalNumber(key, min, max) ?? fallback;

    /// <summary>
    /// Null means the key is absent; a JSON null counts as present and is refused, as it is not a
    /// number.
    /// </summary>
    public double? OptionalNumber(string key, double min, double max)
    {
        if (!Get(key, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Number) throw new DataError($"{_where}: \"{key}\" must be a number");
        return CheckRange(e.GetDouble(), key, min, max, _where);
    }

    public bool Flag(string key)
    {
        if (!Get(key, out var e)) return false;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new DataError($"{_where}: \"{key}\" must be true or false"),
        };
    }

    public string? Text(string key)
    {
        if (!Get(key, out var e)) return null;
        if (e.ValueKind != JsonValueKind.String) throw new DataError($"{_where}: \"{key}\" must be a text");
        return e.GetString();
    }

    /// <summary>
    /// The child keeps its own record of read keys, so its RejectUnknown must be called separately
    /// from the parent's.
    /// </summary>
    public JsonFields? Child(string key, string where) => Get(key, out var e) ? new JsonFields(e, where) : null;

    public JsonElement.ArrayEnumerator? Array(string key)
    {
        if (!Get(key, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Array) throw new DataError($"{_where}: \"{key}\" must be a list");
        return e.EnumerateArray();
    }

    public void RejectUnknown()
    {
        foreach (var p in _obj.EnumerateObject())
            if (!_read.Contains(p.Name)) throw new DataError($"{_where}: unknown setting \"{p.Name}\"");
    }

    public static double CheckRange(double v, string what, double min, double max, string where)
    {
        // Both bounds are allowed values. NaN needs its own test, since it compares false with
        // either bound.
        if (double.IsNaN(v) || v < min || v > max)
            throw new DataError(string.Create(CultureInfo.InvariantCulture,
                $"{where}: \"{what}\" is {v}, expected {min} to {max}"));
        return v;
    }

    bool Get(string key, out JsonElement e)
    {
        _read.Add(key);
        return _obj.TryGetProperty(key, out e);
    }
}
