using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Dropling.Game.Progression;

/// The profile's JSON text: members in the record's order, numbers as JSON numbers, the pairs
/// as {"x":…,"y":…}. Reading takes members in any order and leaves missing ones at their
/// new-record values.
public static class PlayerDataJson
{
    public static string Write(PlayerData data)
    {
        // JSON has no NaN or infinity; a broken run time is stored as 0 rather than failing the save.
        if (!float.IsFinite(data.BestTimer)) data.BestTimer = 0;
        return JsonSerializer.Serialize(data, GameJson.Options);
    }

    // Records read off the game's thread as their answers arrive, keyed by the very string they
    // were read from: a board's thirty answers land in one frame, which then only picks them up.
    // Weak keys, so a text that is never read again takes its record with it.
    static readonly ConditionalWeakTable<string, PlayerData> Ahead = new();

    /// Reads `json` now, on any thread, for the next Read of that same string; a text that does
    /// not read is left for Read to report.
    public static void ReadAhead(string json)
    {
        var data = Parse(json, out _);
        if (data is not null) Ahead.AddOrUpdate(json, data);
    }

    /// The record, or null with the reason when the text is not a profile. Each call returns a
    /// record of its own: one read ahead is handed out once.
    public static PlayerData? Read(string json, out string reason)
    {
        if (json is not null && Ahead.TryGetValue(json, out var ready) && Ahead.Remove(json))
        {
            reason = "";
            return ready;
        }
        return Parse(json!, out reason);
    }

    static PlayerData? Parse(string json, out string reason)
    {
        reason = "";
        try
        {
            // Parsed once: the leaderboard reads a record per row, all in the frame their answers
            // land. Only a text that does not open as an object is parsed apart, to name its kind.
            if (!OpensAsObject(json))
            {
                using var doc = JsonDocument.Parse(json);
                reason = "not an object: " + doc.RootElement.ValueKind;
                return null;
            }
            var data = JsonSerializer.Deserialize<PlayerData>(json, GameJson.Options);
            if (data is null)
            {
                reason = "empty";
                return null;
            }
            Normalise(data);
            return data;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
        catch (ArgumentException e)
        {
            // Text with an unpaired surrogate cannot be read as JSON at all.
            reason = e.Message;
            return null;
        }
    }

    static bool OpensAsObject(string json)
    {
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (c is ' ' or '\t' or '\n' or '\r') continue;
            return c == '{';
        }
        return false;
    }

    /// Explicit nulls in the text become the new-record values, so no reader meets a null.
    static void Normalise(PlayerData d)
    {
        d.ID ??= "";
        d.Name ??= "";
        d.Timestamp ??= "";
        d.CountryCode ??= "";
        d.m_SkinStatus ??= [];
        d.AchievementStatus ??= [];
        d.UnLockMonsterTypes ??= [];
        d.UnLockMonsterTypes.RemoveAll(static t => t is null);
        if (!float.IsFinite(d.BestTimer)) d.BestTimer = 0;
    }
}

/// Writes profiles into a buffer of its own, reused from save to save: the same text as
/// PlayerDataJson.Write, as UTF-8, without a string or a new buffer per save. The members are
/// written by hand because the serializer's own write of a nested record allocates its stack on
/// every call; a test holds the two texts equal, so a member added to the record shows up there.
// The writer only fills a managed buffer and lives as long as its profile manager: nothing to release.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "managed buffer only")]
public sealed class PlayerDataWriter
{
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    readonly Utf8JsonWriter _writer;

    public PlayerDataWriter()
    {
        var options = GameJson.Options;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = options.Encoder, Indented = options.WriteIndented, MaxDepth = options.MaxDepth });
    }

    /// The last profile written; valid until the next Write.
    public ReadOnlySpan<byte> Written => _buffer.WrittenSpan;

    public ReadOnlySpan<byte> Write(PlayerData d)
    {
        if (!float.IsFinite(d.BestTimer)) d.BestTimer = 0;
        _buffer.ResetWrittenCount();
        var w = _writer;
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteString("ID"u8, d.ID);
        w.WriteString("Name"u8, d.Name);
        w.WriteNumber("CurSkin"u8, d.CurSkin);
        if (d.m_SkinStatus is { } skins)
        {
            w.WriteStartArray("m_SkinStatus"u8);
            for (int i = 0; i < skins.Count; i++) w.WriteNumberValue(skins[i]);
            w.WriteEndArray();
        }
        else w.WriteNull("m_SkinStatus"u8);
        if (d.AchievementStatus is { } pairs)
        {
            w.WriteStartArray("AchievementStatus"u8);
            for (int i = 0; i < pairs.Count; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("x"u8, pairs[i].x);
                w.WriteNumber("y"u8, pairs[i].y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        else w.WriteNull("AchievementStatus"u8);
        w.WriteNumber("BestLevel"u8, d.BestLevel);
        w.WriteNumber("Money"u8, d.Money);
        w.WriteString("Timestamp"u8, d.Timestamp);
        w.WriteNumber("BestTimer"u8, d.BestTimer);
        w.WriteNumber("AllMoney"u8, d.AllMoney);
        w.WriteNumber("Hit"u8, d.Hit);
        w.WriteString("CountryCode"u8, d.CountryCode);
        if (d.UnLockMonsterTypes is { } kinds)
        {
            w.WriteStartArray("UnLockMonsterTypes"u8);
            for (int i = 0; i < kinds.Count; i++) w.WriteStringValue(kinds[i]);
            w.WriteEndArray();
        }
        else w.WriteNull("UnLockMonsterTypes"u8);
        w.WriteBoolean("IsTrue"u8, d.IsTrue);
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }
}
